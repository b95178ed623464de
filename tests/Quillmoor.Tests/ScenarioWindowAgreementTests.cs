using System.Globalization;
using Quillmoor.Desktop;
using Quillmoor.Desktop.Headless;
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;

namespace Quillmoor.Tests;

/// <summary>
/// Every scenario file gives the same report played headless and played the way the window plays
/// it: frame by frame, one input a frame, nothing drawn.
/// </summary>
public class ScenarioWindowAgreementTests
{
    private const string Unreachable = "http://127.0.0.1:9";
    private static readonly Dictionary<string, string> Hosts = new() { ["texthost"] = Unreachable, ["mailrelay"] = Unreachable };

    [Theory]
    [MemberData(nameof(ScenarioFileTests.Files), MemberType = typeof(ScenarioFileTests))]
    public void A_scenario_file_gives_the_same_report_in_the_window_as_headless(string file)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "scenarios", file);
        var headless = Headless(path);
        var window = WindowStyle(path);
        Assert.True(headless.Lines.SequenceEqual(window.Lines) && headless.Code == window.Code,
            $"headless (exit {headless.Code}):\n{string.Join('\n', headless.Lines)}\n---\nwindow (exit {window.Code}):\n{string.Join('\n', window.Lines)}");
    }

    private static (int Code, List<string> Lines) Headless(string path)
    {
        using var folder = new TempFolder();
        var output = new StringWriter();
        int code;
        using (var runner = new ScenarioRunner(folder.File("record"), output, Hosts)) code = runner.RunText(File.ReadAllText(path));
        return (code, Lines(output));
    }

    private static List<string> Lines(StringWriter output) =>
        output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToList();

    /// <summary>
    /// Plays a script as the window host does, without a window: one input a frame, the script's keys
    /// taken at the start of each frame, the app's frame run only when the script wants one, a shot
    /// taken (here: nothing drawn) in a frame of its own. A script of several runs gets a way to open
    /// them; one of a single run plays on the host's run alone, as in the window.
    /// </summary>
    private static (int Code, List<string> Lines) WindowStyle(string path)
    {
        using var folder = new TempFolder();
        var record = folder.File("record");
        var output = new StringWriter();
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
            return (2, Lines(output));
        }
        var run = Open();
        try
        {
            run.Start();
            for (var frame = 0; frame < 1_000_000; frame++)
            {
                // The files of tests/scenarios are read for the headless runner: they press no window keys.
                Assert.Empty(script.TakeKeys());
                var input = new FrameInput();
                script.BeforeFrame(run, input);
                if (script is { Finished: true, ShotDue: null }) return (script.Close(), Lines(output));
                if (script.FrameDue) script.Run!.Frame(script.NextFrameTime(), input);
                if (script is { ShotDue: not null, Finished: true }) return (script.Close(), Lines(output));
            }
            throw new InvalidOperationException("the script never ended");
        }
        finally
        {
            run.Exit();
        }
    }
}
