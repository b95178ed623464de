/*
 * Runs the web client against loopback servers and checks what a request holds once it has ended:
 * outcome, status, body and error text. Requests end in the background, so the tests pass them
 * through Finished, which blocks until the completion callback has run, and only then read the
 * results. Most failures are checked by their full error line, which names the method, the address
 * and the reason. The last test joins the client to the scheduler and shows on which thread and in
 * which frame a waiting routine goes on.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Quillmoor.Platform.Net;
using Quillmoor.Platform.Timing;
using WebClient = Quillmoor.Platform.Net.WebClient;
using WebRequest = Quillmoor.Platform.Net.WebRequest;

namespace Quillmoor.Tests.Network;

/// <summary>The web client against a real server on loopback.</summary>
public class WebClientTests
{
    /// <summary>
    /// Upper bound for one request in these tests. It lies far above the 300 ms limit of the
    /// timeout test, but below the client's default of 30 s, so a hanging request fails here first.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Blocks the calling thread until the request reports its end, and fails the test with the
    /// method and address if it does not. The same request is returned so that calls can be
    /// chained.
    /// </summary>
    private static WebRequest Finished(WebRequest request)
    {
        using var done = new ManualResetEventSlim();
        request.WhenDone(done.Set);
        Assert.True(done.Wait(Patience), $"{request.Method} {request.Address} did not end within {Patience}");
        return request;
    }

    /// <summary>
    /// The server is disposed on return, which is possible only because Finished has already waited
    /// for the whole answer.
    /// </summary>
    private static WebRequest GetOnce(Reply reply, long limit = WebClient.DefaultBodyLimit)
    {
        using var server = LoopbackServer.Start(_ => reply);
        return Finished(new WebClient().Get(new Uri(server.BaseUrl + "/t.txt"), limit));
    }

    /// <summary>
    /// Each row holds a label for the failure message, the bytes sent, the content type and the
    /// text expected. In windows-1252 the byte 0x80 is the euro sign and 0x93 and 0x94 are curly
    /// quotes; read as UTF-8 they would be invalid, so that row proves the named charset is used.
    /// </summary>
    public static TheoryData<string, byte[], string?, string> Bodies() => new()
    {
        { "utf-8 named", Encoding.UTF8.GetBytes("Grüße ☃"), "text/plain; charset=utf-8", "Grüße ☃" },
        { "ISO-8859-1 named", Encoding.Latin1.GetBytes("Règles à 5 °C, déjà"), "text/plain; charset=ISO-8859-1", "Règles à 5 °C, déjà" },
        { "windows-1252 named", [0x80, 0x20, 0x93, 0x61, 0x94], "text/plain; charset=windows-1252", "€ “a”" },
        { "no charset is UTF-8", Encoding.UTF8.GetBytes("naïve"), "text/plain", "naïve" },
        { "no content type is UTF-8", Encoding.UTF8.GetBytes("naïve"), null, "naïve" },
        { "byte order mark is not text", [0xEF, 0xBB, 0xBF, (byte)'0'], "text/plain", "0" },
        { "unknown charset falls back to UTF-8", Encoding.UTF8.GetBytes("ß"), "text/plain; charset=x-no-such-set", "ß" },
        { "empty body", [], "text/plain", "" },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public void Body_is_decoded_in_the_named_character_set(string why, byte[] body, string? contentType, string expected)
    {
        var r = GetOnce(new Reply(200, body, contentType));
        Assert.True(r.Succeeded, why + ": " + r.Error);
        Assert.Equal(expected, r.Body);
        Assert.Equal("", r.Error);
        Assert.Equal(200, r.Status);
    }

    /// <summary>
    /// The body is kept although the request failed, so a caller can still read what the server
    /// said. The 302 row has no Location header, so its reason ends after the status text.
    /// </summary>
    [Theory]
    [InlineData(404, "", "HTTP 404 Not Found")]
    [InlineData(500, "relay down", "HTTP 500 Internal Server Error")]
    [InlineData(302, "moved", "HTTP 302 Found")]
    public void A_status_other_than_2xx_fails_and_keeps_the_body(int status, string body, string reason)
    {
        using var server = LoopbackServer.Start(_ => Reply.Text(body, status));
        var r = Finished(new WebClient().Get(new Uri(server.BaseUrl + "/a/b.txt")));
        Assert.Equal(WebOutcome.ProtocolError, r.Outcome);
        Assert.Equal(status, r.Status);
        Assert.Equal(body, r.Body);
        Assert.Equal($"GET {server.BaseUrl}/a/b.txt failed: {reason}", r.Error);
    }

    [Fact]
    public void A_redirected_text_request_is_not_followed()
    {
        // The Location is relative, and the error line must show it resolved against the server's
        // address. Had the client followed it, the second reply would have given a success and a
        // second request.
        using var server = LoopbackServer.Start(r => r.Path == "/texts/supply.txt"
            ? Reply.Text("", 301) with { Headers = [KeyValuePair.Create("Location", "/supply.txt")] }
            : Reply.Text("elsewhere"));
        var r = Finished(new WebClient().Get(new Uri(server.BaseUrl + "/texts/supply.txt")));
        Assert.Equal(WebOutcome.ProtocolError, r.Outcome);
        Assert.Equal(301, r.Status);
        Assert.Equal($"GET {server.BaseUrl}/texts/supply.txt failed: HTTP 301 Moved Permanently, redirected to {server.BaseUrl}/supply.txt", r.Error);
        Assert.Single(server.Requests);
    }

    [Fact]
    public void No_server_is_a_connection_error_with_an_empty_body()
    {
        var port = LoopbackServer.NoListener;
        var r = Finished(new WebClient().PostForm(new Uri($"http://127.0.0.1:{port}/mailulx/mail.php"), [KeyValuePair.Create("a", "b")]));
        Assert.Equal(WebOutcome.ConnectionError, r.Outcome);
        Assert.Equal("", r.Body);
        // Status 0 means that no HTTP answer arrived at all.
        Assert.Equal(0, r.Status);
        Assert.StartsWith($"POST http://127.0.0.1:{port}/mailulx/mail.php failed: ", r.Error);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// The default limit is 1024 * 1024 = 1048576 bytes and is inclusive: exactly that size passes,
    /// one byte more is refused. A chunked answer announces no length in advance, so there the
    /// limit has to hold while the body is being read.
    /// </summary>
    [Theory]
    [InlineData(1024 * 1024, false, true)]
    [InlineData(1024 * 1024 + 1, false, false)]
    [InlineData(1024 * 1024, true, true)]
    [InlineData(1024 * 1024 + 1, true, false)]
    [InlineData(10 * 1024 * 1024, true, false)]
    public void A_body_over_the_limit_is_refused(int size, bool chunked, bool accepted)
    {
        var body = new byte[size];
        Array.Fill(body, (byte)'x');
        var r = GetOnce(new Reply(200, body, "text/plain", chunked));
        if (accepted)
        {
            Assert.True(r.Succeeded, r.Error);
            Assert.Equal(size, r.Body.Length);
        }
        else
        {
            Assert.Equal(WebOutcome.DataError, r.Outcome);
            Assert.Equal("", r.Body);
            Assert.EndsWith("failed: the answer is larger than 1048576 bytes and was not read", r.Error);
        }
    }

    /// <summary>The log line names the limit the same way whatever the machine's culture (no "0,3 s").</summary>
    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public void A_server_that_never_answers_is_given_up_after_the_time_limit(string culture)
    {
        using var scope = new CultureScope(culture);
        // Port 0 lets the system pick a free port. Connections are accepted but never answered, so
        // the request can end only by its time limit.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = LoopbackPort.Of(silent);
        var accepted = new List<TcpClient>();
        var accepting = Task.Run(async () =>
        {
            // The loop ends when Stop makes the pending accept throw; these two exceptions are the
            // normal way out.
            try { while (true) accepted.Add(await silent.AcceptTcpClientAsync()); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
        try
        {
            var r = Finished(new WebClient(TimeSpan.FromMilliseconds(300)).Get(new Uri($"http://127.0.0.1:{port}/slow.txt")));
            Assert.Equal(WebOutcome.ConnectionError, r.Outcome);
            Assert.Equal($"GET http://127.0.0.1:{port}/slow.txt failed: no complete answer within 0.3 s", r.Error);
        }
        finally
        {
            silent.Stop();
            foreach (var c in accepted) c.Dispose();
        }
        Assert.Equal(TimeSpan.FromSeconds(30), new WebClient().Timeout);
    }

    [Fact]
    public void A_form_is_posted_url_encoded_in_the_order_of_its_fields()
    {
        using var server = LoopbackServer.Start(_ => Reply.Text("0"));
        var fields = new[] { KeyValuePair.Create("zeta", "1 2"), KeyValuePair.Create("alpha", "é&=+/<br>"), KeyValuePair.Create("empty", "") };
        var r = Finished(new WebClient().PostForm(new Uri(server.BaseUrl + "/mailulx/mail.php"), fields));
        Assert.True(r.Succeeded, r.Error);
        Assert.Equal("0", r.Body);
        var got = Assert.Single(server.Requests);
        Assert.Equal("POST", got.Method);
        Assert.Equal("/mailulx/mail.php", got.Path);
        Assert.Equal("application/x-www-form-urlencoded", got.ContentType);
        // Shows the encoding: a space becomes +, é becomes its two UTF-8 bytes %C3%A9, and a
        // literal + becomes %2B so that it cannot be taken for a space. The empty field is still
        // sent, and zeta stays before alpha.
        Assert.Equal("zeta=1+2&alpha=%C3%A9%26%3D%2B%2F%3Cbr%3E&empty=", got.Raw);
    }

    [Fact]
    public void A_routine_waiting_for_a_request_resumes_on_the_main_thread_in_the_frame_after_it_ended()
    {
        using var server = LoopbackServer.Start(_ => Reply.Text("hello"));
        var scheduler = new Scheduler();
        var log = new List<string>();
        var routines = new Routines(scheduler, log.Add);
        var mainThread = Environment.CurrentManagedThreadId;
        WebRequest? request = null;
        string? seen = null;
        int? resumedOn = null;
        IEnumerator<object?> Fetch()
        {
            request = new WebClient().Get(new Uri(server.BaseUrl + "/hello.txt"));
            yield return request;
            seen = request.Body;
            resumedOn = Environment.CurrentManagedThreadId;
        }
        // Start runs the routine up to its first yield before returning, so request is already set
        // on the next lines and the routine counts as waiting.
        routines.Start(Fetch());
        Assert.Equal(1, routines.WaitingOnWork);
        Finished(request!);
        // The request has ended, yet the routine has not moved: completion alone must not run it
        // on a background thread.
        Assert.Null(seen);
        Assert.Equal(1, routines.WaitingOnWork);
        // This call stands for the next frame. It resumes the routine on the calling thread, which
        // is why resumedOn must equal mainThread.
        scheduler.RunDue(0.016, e => log.Add(e.Message));
        Assert.Equal("hello", seen);
        Assert.Equal(mainThread, resumedOn);
        Assert.Equal(0, routines.WaitingOnWork);
        Assert.Empty(log);
    }
}
