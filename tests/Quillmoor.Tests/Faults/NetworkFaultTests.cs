using System.Diagnostics;
using Quillmoor.Platform.Storage;
using Quillmoor.Tests.Support;
using static Quillmoor.Tests.Faults.FaultyServer;

namespace Quillmoor.Tests.Faults;

/// <summary>
/// A text host and mail relay that misbehave: the screen goes on running its frames and its mining
/// tick while the requests hang, the log says what went wrong, and the booked withdrawal is kept.
/// </summary>
public class NetworkFaultTests
{
    private static readonly IReadOnlyList<string> TextPaths = AppTexts.Paths;
    private static readonly IEnumerable<string> TextLabels = AppTexts.Shown.Select(t => t.Label);
    private const float N9Rate = 0.00045f;
    /// <summary>The never-answering server is given up after this; the app's own limit is 30 s.</summary>
    private static readonly TimeSpan ShortLimit = TimeSpan.FromSeconds(3);

    [Theory]
    [InlineData(Fault.NeverAnswers, "no complete answer within 3 s")]
    [InlineData(Fault.ClosesMidBody, "the answer was broken off: ")]
    [InlineData(Fault.TenMegabytes, "the answer is larger than 1048576 bytes and was not read")]
    public void The_screen_runs_on_the_log_says_what_happened_and_the_withdrawal_is_kept(Fault fault, string reason)
    {
        using var server = new FaultyServer(fault);
        using var dir = new TempFolder();
        using var app = new LiveApp(dir.Path, server.BaseUrl, server.BaseUrl, fault == Fault.NeverAnswers ? ShortLimit : null);
        app.Run.Prefs.SetFloat("balbit", 10);
        app.Start();
        var laidOut = TextLabels.Select(f => app.Label(f).Text).ToList();
        app.Frame(("Withdrawscript.amount", "10"));
        app.Press("Withdrawscript.WithdrawalPayment");
        app.Press("Purchasescript.RentMinerN9");
        Assert.Equal("Withdraw has been successfull, Fee Node: 4 QMX.", app.Label("Withdrawscript.error").Text);
        // The five texts and the withdrawal went out: each is on its way, or (on a busy machine) has
        // already failed and been handed back in the frame, which logged its line.
        var handedBack = app.Log().Count(l => l.StartsWith($"GET {server.BaseUrl}/", StringComparison.Ordinal) || l.StartsWith($"POST {server.BaseUrl}/", StringComparison.Ordinal));
        Assert.Equal(6, app.InFlight + handedBack);

        var post = $"POST {server.BaseUrl}/mailulx/mail.php failed: ";
        var watch = Stopwatch.StartNew();
        while ((!Done(app.Log(), server.BaseUrl, post) || app.Time < 5) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            app.Frame();
            Thread.Sleep(1);
        }
        var log = app.Log();
        foreach (var path in TextPaths)
            Assert.Contains(log, l => l.StartsWith($"GET {server.BaseUrl}{path} failed: {reason}", StringComparison.Ordinal));
        Assert.Contains("Error, ", log);
        Assert.Contains(log, l => l.StartsWith(post + reason, StringComparison.Ordinal));
        Assert.DoesNotContain("Email sent successfully.", log);
        Assert.Empty(app.Failures());
        Assert.Equal(laidOut, TextLabels.Select(f => app.Label(f).Text));
        AssertCredited(app);

        // Nothing is lost: the deduction and the form are in the record on disk, and the form waits.
        var saved = new RecordFile(dir.Path).Read();
        Assert.Null(saved.Problem);
        Assert.Equal(0f, saved.Values["balbit"].Float);
        Assert.Contains("\"coins\":\"10 QMX\"", saved.Values["outbox"].Text);
        Assert.Equal("1 withdrawal waiting to be sent", app.Label("Withdrawscript.waiting").Text);
    }

    /// <summary>
    /// Requests that hang do not hold the frames up: five seconds of frames run, each credited by the
    /// tick, while all six requests are still out. Their time limit is far longer than the frames can
    /// take on any machine, so they are certainly still hanging when the frames are done.
    /// </summary>
    [Fact]
    public void Frames_and_the_tick_go_on_while_every_request_hangs()
    {
        using var server = new FaultyServer(Fault.NeverAnswers);
        using var dir = new TempFolder();
        using var app = new LiveApp(dir.Path, server.BaseUrl, server.BaseUrl, TimeSpan.FromHours(1));
        app.Run.Prefs.SetFloat("balbit", 10);
        app.Start();
        app.Frame(("Withdrawscript.amount", "10"));
        app.Press("Withdrawscript.WithdrawalPayment");
        app.Press("Purchasescript.RentMinerN9");
        Assert.Equal(6, app.InFlight);

        while (app.Time < 5) app.Frame();

        Assert.Equal(300, app.Frames);
        Assert.Equal(6, app.InFlight);
        AssertCredited(app);
        Assert.Empty(app.Failures());
        Assert.DoesNotContain(app.Log(), l => l.StartsWith("GET ", StringComparison.Ordinal) || l.StartsWith("POST ", StringComparison.Ordinal));
        Assert.Equal("1 withdrawal waiting to be sent", app.Label("Withdrawscript.waiting").Text);
    }

    /// <summary>
    /// A server that closes each connection as soon as it has read the request is asked for every
    /// text once and gets the send button's form once: the app sends nothing again, and neither does
    /// the HTTP layer under it, which would send a request without a body up to three times more.
    /// The layer sends again before it reports the failure, so once the six failures are logged,
    /// every request that went out has reached the server.
    /// </summary>
    [Fact]
    public void A_request_whose_connection_is_closed_without_an_answer_goes_out_once()
    {
        using var server = new FaultyServer(Fault.ClosesWithoutAnswer);
        using var dir = new TempFolder();
        using var app = new LiveApp(dir.Path, server.BaseUrl, server.BaseUrl);
        app.Start();
        app.Frame();
        app.Press("Withdrawscript.SentEmailButton");
        var post = $"POST {server.BaseUrl}/mailulx/mail.php failed: ";
        var watch = Stopwatch.StartNew();
        while (!Done(app.Log(), server.BaseUrl, post) && watch.Elapsed < TimeSpan.FromSeconds(20))
        {
            app.Frame();
            Thread.Sleep(1);
        }
        Assert.Equal(TextPaths.Select(p => "GET " + p).Append("POST /mailulx/mail.php").Order(), server.Targets.Order());
        var log = app.Log();
        foreach (var path in TextPaths)
            Assert.Contains($"GET {server.BaseUrl}{path} failed: the connection was closed before an answer came", log);
        Assert.Contains(post + "the connection was closed before an answer came", log);
        Assert.Empty(app.Failures());
    }

    /// <summary>
    /// A relay that drops a connection it will not serve, its request unread, as a server past its
    /// connection limits does, resets it. The HTTP layer would send the form again on a new
    /// connection; it goes out once, and the log line names a closed connection rather than the
    /// layer's "An error occurred while sending the request", which says nothing of the cause.
    /// </summary>
    [Fact]
    public void A_form_whose_connection_is_reset_before_an_answer_goes_out_once_and_the_log_says_why()
    {
        using var server = new FaultyServer(Fault.ResetsWithoutAnswer);
        var request = Finished(new Quillmoor.Platform.Net.WebClient().PostForm(new Uri(server.BaseUrl + "/mailulx/mail.php"), [new("apps", "a@b"), new("coins", "20 QMX")]));
        Assert.Equal(Quillmoor.Platform.Net.WebOutcome.ConnectionError, request.Outcome);
        Assert.Equal($"POST {server.BaseUrl}/mailulx/mail.php failed: the connection was closed before an answer came", request.Error);
        Assert.Equal(1, server.Requests);
    }

    /// <summary>
    /// A relay that keeps a connection open after its answer and resets it when the next request
    /// comes on it, as a server does whose time limit for an idle connection runs out just then.
    /// Sent on such a kept connection, a form failed with the HTTP layer's "An error occurred while
    /// sending the request", and the layer does not send a form again; the app's next attempt, ten
    /// seconds later, got through. Every request has a connection of its own, so the form is
    /// accepted at once.
    /// </summary>
    [Fact]
    public void A_form_sent_after_an_answer_on_a_kept_connection_goes_on_a_connection_of_its_own()
    {
        using var server = new FaultyServer(Fault.ResetsKeptConnection);
        var client = new Quillmoor.Platform.Net.WebClient();
        var text = Finished(client.Get(new Uri(server.BaseUrl + "/quillmoor/info.txt")));
        Assert.True(text.Succeeded, text.Error);
        var form = Finished(client.PostForm(new Uri(server.BaseUrl + "/mailulx/mail.php"), [new("apps", "a@b"), new("coins", "20 QMX")]));
        Assert.True(form.Succeeded, form.Error);
        Assert.Equal("0", form.Body);
        Assert.Equal((2, 2), (server.Connections, server.Requests));
    }

    private static Quillmoor.Platform.Net.WebRequest Finished(Quillmoor.Platform.Net.WebRequest request)
    {
        using var done = new ManualResetEventSlim();
        request.WhenDone(done.Set);
        Assert.True(done.Wait(TimeSpan.FromSeconds(20)), $"{request.Method} {request.Address} did not end");
        return request;
    }

    private static bool Done(List<string> log, string baseUrl, string post) =>
        log.Any(l => l.StartsWith(post, StringComparison.Ordinal))
        && TextPaths.All(p => log.Any(l => l.StartsWith($"GET {baseUrl}{p} failed: ", StringComparison.Ordinal)));

    /// <summary>The N9 slot rented after the first tick has been credited once by every later tick.</summary>
    private static void AssertCredited(LiveApp app)
    {
        var ticks = Math.Floor(app.Time);
        Assert.True(ticks >= 5, $"only {app.Frames} frames ran");
        Assert.Equal(ticks * N9Rate, app.Run.Prefs.GetFloat("balbit"), 6);
    }
}
