using Quillmoor.Desktop;
using Quillmoor.Desktop.Headless;
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;

namespace Quillmoor.Tests;

/// <summary>
/// A script gives the same report played headless and played the way the window plays it: frame
/// by frame, one input a frame, shots in window frames that run no app frame, nothing drawn.
/// </summary>
public class ScenarioWindowAgreementTests
{
    private const string Unreachable = "http://127.0.0.1:9";
    private static readonly Dictionary<string, string> Hosts = new() { ["texthost"] = Unreachable, ["mailrelay"] = Unreachable };

    /// <summary>What a script printed, its exit status, the game time it ended at and the shots it asked for.</summary>
    private sealed record Report(int Code, List<string> Lines, double Time, List<string> Shots)
    {
        public override string ToString() => $"exit {Code} at game time {Time}:\n{string.Join('\n', Lines)}";
    }

    [Theory]
    [MemberData(nameof(ScenarioFileTests.Files), MemberType = typeof(ScenarioFileTests))]
    public void A_scenario_file_gives_the_same_report_in_the_window_as_headless(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "scenarios", file);
        var headless = Headless(path);
        var window = WindowStyle(path);
        Agree(headless, window);
        Assert.Empty(window.Shots);
    }

    private const string Panels = "pref int IsFirst 1\npref int IsSecond 1\npref int IsThird 1\npref float zan1 1.1\npref float balbit 1\nframetime 0.5\n";

    /// <summary>
    /// The window's own ways: shots (which run no frame), settle (whose waits for the network run
    /// none either), the back key, a stop and a quit with checks after them.
    /// </summary>
    [Theory]
    [InlineData("shots and settle", Panels + """
        start
        shot a.png
        settle
        shot b.png
        expect pref float balbit 1.00004
        frame 2
        shot c.png
        expect pref float balbit 1.0000601
        press Buttonscript.QuitButton
        key back
        shot d.png
        frame
        expect hidden Buttonscript.Quit
        expect saved float balbit 1
        stop
        expect saved float balbit 1.00006
        expect log "Quillmoor stopped."
        shot e.png
        """, 5, 0, "scenario: 6 expectations, 0 failed")]
    [InlineData("quit, then checks", Panels + """
        start
        frame
        press Buttonscript.QuitButton
        shot q.png
        press Buttonscript.QuitButtonOK
        frame 3
        expect saved float balbit 1.00002
        expect logcount "Quillmoor stopped." 1
        expect missing name
        """, 1, 2, "scenario: 2 expectations, 0 failed")]
    [InlineData("a failed check and a broken line", Panels + """
        start
        wait 1.2
        shot a.png
        expect pref float balbit 1
        expect label Mainscript.balance1 "1.00004 QMX"
        press Nobody.Nothing
        expect cards 0
        """, 1, 2, "scenario: 2 expectations, 1 failed")]
    public void The_window_plays_its_shots_and_checks_as_headless_plays_them(string what, string script, int shots, int code, string closing)
    {
        using var folder = new TempFolder();
        var path = folder.File("play.scn");
        File.WriteAllText(path, script.ReplaceLineEndings("\n"));
        var headless = Headless(path);
        var window = WindowStyle(path);
        Agree(headless, window);
        Assert.True(headless.Code == code && headless.Lines[^1] == closing, $"{what}: {headless}");
        Assert.True(window.Shots.Count == shots, $"{what}: {window.Shots.Count} shots");
    }

    /// <summary>The window plays one app run: a second start or a crash is refused before anything runs.</summary>
    [Theory]
    [InlineData("start\nframe\nstop\nstart\n", "line 4: start: the window plays one app run, started once and ended by the script's end or stop")]
    [InlineData("start\ncrash\n", "line 2: crash: the window plays one app run, started once and ended by the script's end or stop")]
    [InlineData("pref int IsFirst 1\n", "line 1: the script never starts the app")]
    [InlineData("shot a.png\nstart\n", "line 1: shot needs a running app (start first)")]
    public void A_script_the_window_cannot_play_is_refused_at_load(string script, string message)
    {
        using var folder = new TempFolder();
        var path = folder.File("play.scn");
        File.WriteAllText(path, script);
        var e = Assert.Throws<ScenarioException>(() => WindowScript.Load(path, null, folder.Path, TextWriter.Null));
        Assert.Equal(message, e.Message);
    }

    private static void Agree(Report headless, Report window) =>
        Assert.True(headless.Lines.SequenceEqual(window.Lines) && headless.Code == window.Code && Math.Abs(headless.Time - window.Time) < 1e-9,
            $"headless {headless}\n---\nwindow {window}");

    private static Report Headless(string path)
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        using var runner = new ScenarioRunner(folder.File("record"), output, Hosts);
        var code = runner.RunText(File.ReadAllText(path));
        return new Report(code, Lines(output), runner.Time, []);
    }

    private static List<string> Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>
    /// Plays a script as the window host does, without a window: one input a frame, the script's keys
    /// taken at the start of each frame, the app's frame run only when the script wants one, a shot
    /// taken (here: noted, nothing drawn) once its frame is done. A script of several runs gets a way
    /// to open them; one of a single run plays on the host's run alone, as in the window.
    /// </summary>
    private static Report WindowStyle(string path)
    {
        using var folder = new TempFolder();
        var record = folder.File("record");
        var output = new StringWriter();
        var shots = new List<string>();
        var commands = ScenarioParser.ParseForWindow(File.ReadAllText(path));
        var runs = commands.Count(c => c is StartCommand or CrashCommand) > 1;
        WindowScript? script = null;
        AppRun Open()
        {
            var settings = new Dictionary<string, string>(script!.Settings, StringComparer.Ordinal);
            foreach (var (k, v) in Hosts) settings[k] = v;
            return AppRun.Open(AppSetup.Options(record, script.Culture, script.Seed is { } seed ? new SystemRandom(seed) : new SystemRandom(),
                t => script.Now is { } start ? new SimulatedWallClock(start, t) : new SystemWallClock(), null, settings));
        }
        try
        {
            Directory.CreateDirectory(record);
            script = WindowScript.Load(path, folder.File("shots"), record, output, runs ? Open : null);
        }
        catch (ScenarioException e)
        {
            output.WriteLine($"scenario: {e.Message}");
            return new Report(2, Lines(output), 0, shots);
        }
        var run = Open();
        try
        {
            run.Start();
            for (var frame = 0; frame < 1_000_000; frame++)
            {
                // These scripts are read for the headless runner too: they press no window keys.
                Assert.Empty(script.TakeKeys());
                var input = new FrameInput();
                script.BeforeFrame(run, input);
                if (script is { Finished: true, ShotDue: null }) return new Report(script.Close(), Lines(output), script.Time, shots);
                if (script.FrameDue) script.Run!.Frame(script.NextFrameTime(), input);
                if (script.ShotDue is { } shot)
                {
                    shots.Add(Path.GetFileName(shot));
                    if (script.Finished) return new Report(script.Close(), Lines(output), script.Time, shots);
                }
            }
            throw new InvalidOperationException("the script never ended");
        }
        finally
        {
            run.Exit();
        }
    }
}
