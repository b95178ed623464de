/*
 * Runs scripts through ScenarioRunner and checks the exit code, the printed lines and the game
 * time. The code is 0 when the script holds, 1 when a check fails, and 2 when the script is
 * refused, stopped or interrupted. The whole script is parsed before its first command runs, so a
 * mistake in it prints a single line, while a command that fails during the run is followed by a
 * summary. Tests that need no server go through Run; the settle and interruption tests build their
 * own runner against loopback servers.
 */
using Quillmoor.Desktop.Headless;
using Quillmoor.Tests.Faults;
using Quillmoor.Tests.Network;
using Quillmoor.Tests.Support;

namespace Quillmoor.Tests;

/// <summary>The headless runner's own behaviour: its messages for scripts that cannot run or fail, and how `settle` moves game time.</summary>
public class ScenarioRunnerTests
{
    /// <summary>
    /// Game time of one frame when the script sets no frametime, in seconds; used to turn an
    /// expected frame count into a time.
    /// </summary>
    private const double Frame = 1.0 / 60;
    /// <summary>
    /// Given for both hosts where a test does not depend on an answer from either.
    /// </summary>
    private const string Unreachable = "http://127.0.0.1:9";

    /// <summary>
    /// Runs one script in a runner of its own, so no state passes between cases. Line ends are
    /// normalised to LF, because a StringWriter uses the platform's, and the expected texts can
    /// then be the same on each system.
    /// </summary>
    private static (int Code, string Output) Run(string script)
    {
        var output = new StringWriter();
        using var runner = new ScenarioRunner(null, output, new Dictionary<string, string> { ["texthost"] = Unreachable, ["mailrelay"] = Unreachable });
        var code = runner.RunText(script);
        return (code, output.ToString().Replace("\r\n", "\n"));
    }

    /// <summary>A script with a mistake anywhere is refused before anything runs, naming the first bad line.</summary>
    [Theory]
    [InlineData("bogus", "line 1: unknown command bogus")]
    [InlineData("\"start\"", "line 1: unknown command start")]
    [InlineData("# a comment\n\nstart now", "line 3: start takes 0 argument(s)")]
    [InlineData("frame 1 2", "line 1: frame takes 0 to 1 argument(s)")]
    [InlineData("expect", "line 1: expect takes 1 to 4 argument(s)")]
    [InlineData("pref int k", "line 1: pref takes 3 argument(s)")]
    [InlineData("culture no_such!culture", "line 1: unknown culture no_such!culture")]
    [InlineData("now 2025-13-01T00:00:00", "line 1: now needs YYYY-MM-DDTHH:MM:SS")]
    [InlineData("seed x", "line 1: seed needs a whole number")]
    [InlineData("pref int k 1.5", "line 1: 1.5 is not an int")]
    [InlineData("pref float k \"1\"", "line 1: 1 is not a float")]
    [InlineData("pref float k 1,5", "line 1: 1,5 is not a float")]
    [InlineData("pref string k abc", "line 1: a string value must be quoted")]
    [InlineData("pref bool k 1", "line 1: unknown kind bool")]
    [InlineData("setting proxy x", "line 1: unknown setting proxy")]
    [InlineData("frametime 0", "line 1: frametime needs a number of seconds")]
    [InlineData("wait -1", "line 1: wait needs a number of seconds")]
    [InlineData("wait 1/0", "line 1: wait needs a number of seconds")]
    [InlineData("frame -1", "line 1: frame needs a count")]
    [InlineData("press Home", "line 1: press needs Controller.Operation")]
    [InlineData("type A.b text", "line 1: type needs a quoted text")]
    [InlineData("key enter", "line 1: unknown key enter")]
    [InlineData("expect label A.b text", "line 1: expect label is written wrongly")]
    [InlineData("expect shown A.b c", "line 1: expect shown is written wrongly")]
    [InlineData("expect saved int k", "line 1: expect saved is written wrongly")]
    [InlineData("expect saved int k x", "line 1: x is not an int")]
    [InlineData("expect nolog text", "line 1: expect nolog is written wrongly")]
    [InlineData("expect match A.b \"(\"", "line 1: bad regular expression: Invalid pattern '(' at offset 1. Not enough )'s.")]
    [InlineData("expect logcount \"x\" y", "line 1: expect logcount needs a text and a count")]
    [InlineData("expect logcount x 1", "line 1: expect logcount needs a text and a count")]
    [InlineData("expect cards x", "line 1: expect cards needs a count")]
    [InlineData("expect cards T x", "line 1: expect cards needs a count")]
    [InlineData("expect colour A.b", "line 1: unknown check colour")]
    [InlineData("type A.b \"abc", "line 1: a text has no closing quote")]
    [InlineData("type A.b \"a\\q\"", "line 1: unknown escape \\q in a text")]
    [InlineData("type A.b \"a\\", "line 1: a text ends in a lone backslash")]
    [InlineData("type A.b \"a\"b", "line 1: a text must be followed by a blank")]
    [InlineData("pr\"ess", "line 1: a quote inside a word")]
    // Bad syntax anywhere is found before a bad command earlier in the script.
    [InlineData("bogus\ntype A.b \"x", "line 2: a text has no closing quote")]
    [InlineData("start\nframe\nbogus", "line 3: unknown command bogus")]
    public void A_script_that_cannot_run_is_refused_with_one_line(string script, string message)
    {
        var (code, output) = Run(script);
        Assert.Equal(2, code);
        // The output must equal this one line. A summary after it would mean that the run had
        // begun, even in the case where a valid start and frame stand before the bad line.
        Assert.Equal($"scenario: {message}\n", output);
    }

    /// <summary>
    /// A --prefs that can never be a folder stops the script before anything runs, with a line that
    /// names it, and leaves what is there alone; the app itself refuses to start on it in the same way.
    /// </summary>
    [Theory]
    [InlineData("a file", "is a file, not a folder")]
    [InlineData("a link to nothing", "is a link to {0}, which does not exist")]
    [InlineData("a path below a file", "cannot be made: {0} is a file, not a folder")]
    public void A_prefs_path_that_cannot_be_a_folder_is_refused_with_one_line(string what, string reason)
    {
        using var dir = new TempFolder();
        var script = dir.File("s.scn");
        File.WriteAllText(script, "start\nexpect cards 0\n");
        var file = dir.File("notes.txt");
        // The content serves as a marker: reading it back at the end shows that the refused path
        // did not replace or empty the file.
        File.WriteAllText(file, "mine");
        var nowhere = dir.File("gone");
        // prefs is the path handed to the runner, and named is the path the message must mention
        // in place of {0}. For a plain file the reason has no {0}, so named stays empty and is
        // ignored by the formatting.
        string prefs, named;
        switch (what)
        {
            case "a file": (prefs, named) = (file, ""); break;
            case "a link to nothing":
                prefs = dir.File("data");
                // The target is never created, so the link dangles. Making a folder through it
                // would bring the target into being, which the checks on nowhere would notice.
                File.CreateSymbolicLink(prefs, nowhere);
                named = nowhere;
                break;
            // The parent of the wanted folder is a file, and the message has to name that file as
            // the cause as well as the path asked for.
            default: (prefs, named) = (Path.Combine(file, "data"), file); break;
        }
        var output = new StringWriter();

        // The script itself is valid and would pass in a usable folder, so the exit code 2 can
        // come only from the prefs path.
        var code = ScenarioRunner.RunFile(script, prefs, output, new Dictionary<string, string> { ["texthost"] = Unreachable, ["mailrelay"] = Unreachable });

        Assert.Equal(2, code);
        Assert.Equal($"scenario: --prefs {prefs} {string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, named)}\n", output.ToString().Replace("\r\n", "\n"));
        Assert.Equal("mine", File.ReadAllText(file));
        Assert.False(Path.Exists(nowhere));
        // The app is built on the same path without the runner and must give the same reason.
        // Contains is used because its message is worded differently around that reason.
        var refused = Assert.Throws<Quillmoor.Platform.StartupException>(() => new LiveApp(prefs, Unreachable, Unreachable));
        Assert.Contains(string.Format(System.Globalization.CultureInfo.InvariantCulture, reason, named), refused.Message);
        // Checked again because the attempt to start the app could also have created the link's
        // target.
        Assert.False(Path.Exists(nowhere));
    }

    /// <summary>A command that cannot act where it stands ends the script there, after what ran before it.</summary>
    [Theory]
    [InlineData("start\nseed 1", "line 2: seed must come before start")]
    [InlineData("start\npref int k 1", "line 2: pref must come before start")]
    [InlineData("settle", "line 1: settle needs a running app (start first)")]
    [InlineData("wait 1", "line 1: wait needs a running app (start first)")]
    [InlineData("start\nstop\nstop", "line 3: stop needs a running app (start first)")]
    [InlineData("expect pref int k 1", "line 1: expect needs a running app (start first)")]
    [InlineData("expect cards 0", "line 1: expect needs a running app (start first)")]
    [InlineData("expect label Mainscript.balance1 \"x\"", "line 1: Mainscript.balance1: no app is running")]
    [InlineData("start\nexpect label Nope.x \"\"", "line 2: no object is bound to Nope.x")]
    [InlineData("start\npress Nope.Op", "line 2: no button of the layout calls Nope.Op")]
    [InlineData("start\ntype Mainscript.balance1 \"x\"", "line 2: Mainscript.balance1 is not an input box")]
    [InlineData("start\nexpect label Buttonscript.Home \"x\"", "line 2: Buttonscript.Home is not a label")]
    public void A_command_out_of_place_stops_the_script_with_its_line(string script, string message)
    {
        // Unlike a parse mistake, the script has begun, so the summary is printed too. An expect
        // that cannot be carried out stops the script and is not counted: "expect cards 0" without
        // an app still gives 0 expectations and code 2, not a failed check with code 1.
        var (code, output) = Run(script);
        Assert.Equal(2, code);
        Assert.Equal($"scenario: {message}\nscenario: 0 expectations, 0 failed\n", output);
    }

    /// <summary>Each failed check prints the script line, what it wanted and what it found; texts as JSON strings.</summary>
    [Theory]
    [InlineData("pref string name \"a<\u00e9\"\nstart\nexpect pref string name \"b\\n\"",
        "line 3: expect pref string name \"b\\n\": expected string \"b\\n\", found string \"a\\u003C\\u00E9\"")]
    [InlineData("pref float f 1.1\nstart\nexpect pref float f 1.2",
        "line 3: expect pref float f 1.2: expected float 1.2 (0x3F99999A), found float 1.1 (0x3F8CCCCD)")]
    [InlineData("pref int n 3\nstart\n  expect   saved int n 4  ", "line 3: expect   saved int n 4: expected int 4, found int 3")]
    [InlineData("start\nexpect pref int nokey 1", "line 2: expect pref int nokey 1: expected int 1, found nothing")]
    [InlineData("pref int n 3\nstart\nexpect missing n", "line 3: expect missing n: expected nothing, found int 3")]
    [InlineData("start\nexpect logcount \"zzz\" 2", "line 2: expect logcount \"zzz\" 2: expected 2 lines, found 0 lines")]
    [InlineData("start\nexpect log \"zzz\"", "line 2: expect log \"zzz\": expected such a line, found 0 lines")]
    [InlineData("start\nexpect cards 3", "line 2: expect cards 3: expected 3 cards, found 0 cards")]
    [InlineData("pref float zan1 1.1\nstart\nexpect cards daskm1miner 0", "line 3: expect cards daskm1miner 0: expected 0 cards, found 1 cards")]
    [InlineData("start\nexpect shown Buttonscript.Quit", "line 2: expect shown Buttonscript.Quit: expected shown, found hidden")]
    [InlineData("start\nexpect match Withdrawscript.error \"x|y\"", "line 2: expect match Withdrawscript.error \"x|y\": expected \"x|y\", found \"\"")]
    public void A_failed_check_prints_what_was_expected_and_found(string script, string line)
    {
        var (code, output) = Run(script);
        Assert.Equal(1, code);
        Assert.Equal($"{line}\nscenario: 1 expectations, 1 failed\n", output);
    }

    /// <summary>
    /// However long the answers take in real time, `settle` runs one frame per round of hand-overs and
    /// one more, so the game time after it is the same on a fast machine, a slow one and a loaded one.
    /// </summary>
    [Theory]
    [InlineData("texts answered at once", 0, 0, "start\nsettle", 2)]
    [InlineData("texts answered after 400 ms", 400, 0, "start\nsettle", 2)]
    [InlineData("texts answered after 400 ms, settled after 3 frames", 400, 0, "start\nframe 3\nsettle", 5)]
    [InlineData("nothing in flight", 0, 0, "start\nsettle\nsettle", 3)]
    [InlineData("a withdrawal after the texts, relay answering after 400 ms", 0, 400,
        "pref float balbit 50\nstart\nsettle\ntype Withdrawscript.amount \"10\"\nframe\npress Withdrawscript.WithdrawalPayment\nsettle", 2 + 1 + 2)]
    [InlineData("two withdrawals, each sent at once, relay answering after 300 ms", 0, 300,
        "pref float balbit 50\nstart\nsettle\ntype Withdrawscript.amount \"10\"\nframe\npress Withdrawscript.WithdrawalPayment\npress Withdrawscript.WithdrawalPayment\nsettle", 2 + 1 + 2)]
    public void Settle_gives_the_same_game_time_however_long_the_answers_take(string what, int textDelayMs, int relayDelayMs, string script, int frames)
    {
        // The delays are real time and must not show in the game time. Starting adds no frame, so
        // start and settle take 2: one for the round that hands over the texts and one more. A
        // second settle with nothing in flight adds only the one, giving 3. In 2 + 1 + 2 the
        // middle 1 is the frame after typing and the last 2 settle the withdrawal; two withdrawals
        // sent together share one round, so they cost the same.
        using var texts = LoopbackServer.Replies(Reply.Text("a text"));
        texts.Delay = TimeSpan.FromMilliseconds(textDelayMs);
        using var relay = LoopbackServer.Replies(Reply.Text("0"));
        relay.Delay = TimeSpan.FromMilliseconds(relayDelayMs);
        var output = new StringWriter();
        using var runner = new ScenarioRunner(null, output, new Dictionary<string, string>
        {
            ["texthost"] = texts.BaseUrl,
            ["mailrelay"] = relay.BaseUrl,
        });

        Assert.True(runner.RunText(script) == 0, $"{what}: {output}");

        // Game time is a floating-point number of seconds, so it is compared with a tolerance far
        // smaller than a frame rather than for equality.
        Assert.True(Math.Abs(runner.Time - frames * Frame) < 1e-9, $"{what}: game time {runner.Time * 60} frames, expected {frames}");
        // Shows that settle ended because no routine was still waiting on work, not merely after
        // the right number of frames.
        Assert.Equal(0, runner.App!.Screen!.Routines.WaitingOnWork);
        // Shows that the served text got as far as the screen, so the answer was handed over and
        // not just received.
        Assert.Equal("a text", ((Quillmoor.Platform.Scene.Label)runner.App.Screen.Bound["Mainscript.supply"]).Text);
    }

    /// <summary>An interruption (SIGINT, SIGTERM) while settle waits on a server that never answers ends the script at once with the normal exit.</summary>
    [Fact]
    public async Task An_interruption_ends_a_settle_that_waits_without_counting_it_failed()
    {
        using var server = new FaultyServer(FaultyServer.Fault.NeverAnswers);
        var output = new StringWriter();
        using var runner = new ScenarioRunner(null, output, new Dictionary<string, string> { ["texthost"] = server.BaseUrl, ["mailrelay"] = Unreachable });
        // The script runs on another task because settle blocks there while the server stays
        // silent, and this thread has to be free to interrupt it.
        var run = Task.Run(() => runner.RunText("start\nsettle\nexpect cards 0"));
        // Interrupting before the five requests are out could hit the script before settle has
        // anything to wait for. The limit turns a start that never asks into a failure with a
        // message instead of a hang.
        Assert.True(SpinWait.SpinUntil(() => server.Requests == 5, TimeSpan.FromSeconds(30)), "the five texts were never asked for");

        runner.Interrupt();

        // Code 2 together with 0 expectations shows that the expect after settle was never
        // reached. If the interruption did not end the wait, WaitAsync would throw after 60 s
        // instead of blocking the test run.
        Assert.Equal(2, await run.WaitAsync(TimeSpan.FromSeconds(60)));
        Assert.Equal("scenario: interrupted; the app made its normal exit\nscenario: 0 expectations, 0 failed\n", output.ToString().Replace("\r\n", "\n"));
        // The printed line only claims a normal exit; the app's own log confirms that it went
        // through its stop.
        Assert.Contains("Quillmoor stopped.", File.ReadAllText(Path.Combine(runner.Folder, "quillmoor.log")));
    }
}
