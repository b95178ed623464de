/*
 * Checks what the app shows, logs and requests when its start-up texts arrive, fail or are too
 * large. Each test sets up a text host, or a port without a listener, and calls StartAndSettle,
 * which returns the label texts as they stood before the requests were settled. Those texts are
 * the baseline: a label whose fetch failed must still equal its entry, while a successful fetch
 * must have replaced it with the body. The log is then checked for the matching body or error
 * line.
 */
using Quillmoor.Tests.Support;
using System.Text;

namespace Quillmoor.Tests.Network;

/// <summary>The five texts fetched at start, through the headless runner against a loopback text host.</summary>
public class RemoteTextTests
{
    /// <summary>
    /// Pairs each request path with the label that shows its text, so the same list serves the
    /// label, request and log checks.
    /// </summary>
    private static readonly IReadOnlyList<(string Path, string Field)> Texts = AppTexts.Shown;

    /// <summary>Starts the app on the text host, keeps the laid-out texts, and lets the requests end.</summary>
    private static Dictionary<string, string> StartAndSettle(HeadlessSession app, string textHost)
    {
        // The mail relay points at a port without a listener, so the session has no working relay
        // and the text host sees only the text requests.
        app.Run($"""
            setting texthost {textHost}
            setting mailrelay http://127.0.0.1:{LoopbackServer.NoListener}
            start
            """);
        // Must be read before "settle": afterwards the labels may already hold fetched bodies, and
        // a comparison with them would prove nothing.
        var laidOut = Texts.ToDictionary(t => t.Field, t => app.Label(t.Field));
        app.Run("settle");
        return laidOut;
    }

    [Fact]
    public void One_path_failing_leaves_its_label_and_the_four_others_show_their_bodies()
    {
        using var host = LoopbackServer.Paths(new Dictionary<string, Reply>
        {
            ["/quillmoor/supply.txt"] = Reply.Text("Supply: 21 million QMX"),
            ["/quillmoor/info.txt"] = Reply.Text("Season two has begun"),
            ["/quillmoor/rules.txt"] = Reply.Text("no such file", 404),
            ["/quillmoor/privacy/privacy.txt"] = Reply.Text("We keep nothing."),
            ["/quillmoor/terms/terms.txt"] = Reply.Text("Play fair."),
        });
        using var app = new HeadlessSession();
        var laidOut = StartAndSettle(app, host.BaseUrl);

        Assert.Equal("Supply: 21 million QMX", app.Label("Mainscript.supply"));
        Assert.Equal("Season two has begun", app.Label("Mainscript.textItem"));
        // An HTTP error counts as a failure although it carries a body: the label keeps its
        // laid-out text, and "no such file" must not reach the log either.
        Assert.Equal(laidOut["Mainscript.rules"], app.Label("Mainscript.rules"));
        Assert.Equal("We keep nothing.", app.Label("Mainscript.privacy"));
        Assert.Equal("Play fair.", app.Label("Mainscript.terms"));
        app.Run($"""
            expect log "Supply: 21 million QMX"
            expect log "Play fair."
            expect logcount "GET {host.BaseUrl}/quillmoor/rules.txt failed: HTTP 404 Not Found" 1
            expect nolog "no such file"
            """);
        var requests = host.Requests;
        // Both sides are sorted because the order of arrival is not part of the check; equal lists
        // still mean that each path was requested exactly once.
        Assert.Equal(Texts.Select(t => t.Path).Order(), requests.Select(r => r.Path).Order());
        Assert.All(requests, r => Assert.Equal("GET", r.Method));
        Assert.All(requests, r => Assert.Empty(r.Body));
    }

    [Fact]
    public void Bodies_are_taken_as_they_come_in_their_character_set_up_to_one_mebibyte()
    {
        var lines = "First line\nsecond line\r\n\nlast line without a break";
        // Ten mebibytes sent chunked carry no Content-Length, so the client cannot learn the size
        // from the headers. The terms body below declares its length and is 1048577 bytes, just
        // one over the limit of 1048576, which tests the exact boundary.
        var huge = new byte[10 * 1024 * 1024];
        Array.Fill(huge, (byte)'z');
        using var host = LoopbackServer.Paths(new Dictionary<string, Reply>
        {
            ["/quillmoor/supply.txt"] = Reply.Text(""),
            ["/quillmoor/info.txt"] = Reply.Text(lines),
            ["/quillmoor/rules.txt"] = new(200, Encoding.Latin1.GetBytes("Règles : 5 °C, déjà vu, Ærø"), "text/plain; charset=ISO-8859-1"),
            ["/quillmoor/privacy/privacy.txt"] = new(200, huge, "text/plain", Chunked: true),
            ["/quillmoor/terms/terms.txt"] = new(200, new byte[1024 * 1024 + 1], "text/plain"),
        });
        using var app = new HeadlessSession();
        var laidOut = StartAndSettle(app, host.BaseUrl);

        // An empty body is a success, not a failure: it clears the label instead of leaving the
        // laid-out text.
        Assert.Equal("", app.Label("Mainscript.supply"));
        Assert.Equal(lines, app.Label("Mainscript.textItem"));
        Assert.Equal("Règles : 5 °C, déjà vu, Ærø", app.Label("Mainscript.rules"));
        Assert.Equal(laidOut["Mainscript.privacy"], app.Label("Mainscript.privacy"));
        Assert.Equal(laidOut["Mainscript.terms"], app.Label("Mainscript.terms"));
        app.Run($"""
            expect logcount "" 1
            expect log "Règles : 5 °C, déjà vu, Ærø"
            expect logcount "GET {host.BaseUrl}/quillmoor/privacy/privacy.txt failed: the answer is larger than 1048576 bytes and was not read" 1
            expect logcount "GET {host.BaseUrl}/quillmoor/terms/terms.txt failed: the answer is larger than 1048576 bytes and was not read" 1
            """);
        // The multi-line body is one log entry, line breaks and all.
        Assert.Contains(lines, app.LogLines());
    }

    /// <summary>
    /// With the host refusing connections, the labels stay as laid out and the balance still grows.
    /// The first tick gives 0.00045, and three more give 4 × 0.00045 = 0.0018.
    /// </summary>
    [Fact]
    public void An_unreachable_host_gives_five_error_lines_and_the_app_works_on()
    {
        var closed = LoopbackServer.NoListener;
        using var app = new HeadlessSession();
        // Set before StartAndSettle runs "start", so the app begins with this value.
        app.Run("pref float zan1 1.4");
        var laidOut = StartAndSettle(app, $"http://127.0.0.1:{closed}");
        foreach (var (path, field) in Texts)
        {
            Assert.Equal(laidOut[field], app.Label(field));
            // A count of exactly 1 for each path means that a refused request is logged once, with
            // no second error line from a repeated attempt.
            app.Run($"expect logcount \"GET http://127.0.0.1:{closed}{path} failed: Connection refused (127.0.0.1:{closed})\" 1");
        }
        // Settling takes two frames of game time however long the refusals take, and the tick at 0 s
        // credits the N9 slot once; three more seconds are three more ticks, each rounded to five places
        // by the frame that follows it.
        app.Run("""
            expect pref float balbit 0.00045
            wait 3
            expect cards daskm9miner 1
            expect pref float balbit 0.0018
            expect label Mainscript.balance1 "0.0018 QMX"
            """);
    }
}
