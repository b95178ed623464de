using System.Runtime.InteropServices;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Services;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// Drives the real app without a window, on a simulated clock, from a scenario script, and
/// checks what it shows. Exit status 0 when every expectation held, 1 when any failed,
/// 2 when the script cannot run.
/// </summary>
public sealed class ScenarioRunner : IDisposable
{
    private readonly TextWriter output;
    private readonly string folder;
    private readonly bool ownsFolder;
    private readonly Dictionary<string, string> settings;
    private readonly IRandomSource? random;
    private ScenarioPlayer? played;
    /// <summary>Why the record folder given can never be one (a file, a link to nothing); the script does not run.</summary>
    private readonly string? folderProblem;
    private volatile bool interrupted;

    /// <param name="random">Random numbers for every run of the script instead of the seeded ones (for tests that need a draw to repeat).</param>
    public ScenarioRunner(string? prefsFolder, TextWriter output, IReadOnlyDictionary<string, string>? settings = null, IRandomSource? random = null)
    {
        this.output = output;
        this.random = random;
        this.settings = new Dictionary<string, string>(settings ?? new Dictionary<string, string>(), StringComparer.Ordinal);
        if (prefsFolder != null)
        {
            folder = Path.GetFullPath(prefsFolder);
            if (DataFolder.Unusable(folder) is { } unusable) folderProblem = $"--prefs {folder} {unusable}";
        }
        else
        {
            folder = Path.Combine(Path.GetTempPath(), "quillmoor-scenario-" + Guid.NewGuid().ToString("N"));
            ownsFolder = true;
        }
        if (folderProblem != null) return;
        // A folder that cannot be made here (a read-only disk) is the app's to report when it starts:
        // it runs with a notice that progress cannot be saved.
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>The interpreter of the script, kept across <see cref="RunText"/> calls with the run it plays.</summary>
    private ScenarioPlayer Player => played ??= new ScenarioPlayer(folder, output, settings);

    public int Expectations => Player.Expectations;
    public int Failed => Player.Failed;
    public string Folder => folder;
    public AppRun? App => Player.Run;
    /// <summary>Game time of the current run.</summary>
    public double Time => Player.Time;

    public static int RunFile(string path, string? prefs, TextWriter output, IReadOnlyDictionary<string, string>? settings = null, string? layoutReport = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"scenario: cannot read {path}: {e.Message}");
            return 2;
        }
        using var runner = new ScenarioRunner(prefs, output, settings);
        using var report = layoutReport != null ? new HeadlessLayoutReport(layoutReport) : null;
        runner.LayoutReport = report;
        // SIGINT and SIGTERM end the scenario through the app's normal exit, which saves the record.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; runner.Interrupt(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; runner.Interrupt(); });
        return runner.RunText(text);
    }

    /// <summary>Where the screen is laid out after each frame, as a window of its size would show it; none by default.</summary>
    public HeadlessLayoutReport? LayoutReport { get; set; }

    /// <summary>Asks the runner to stop at the next frame with a normal exit of the app.</summary>
    public void Interrupt() => interrupted = true;

    /// <summary>Runs a whole script and prints the closing line. Gives the exit status.</summary>
    public int RunText(string text)
    {
        IReadOnlyList<ScenarioCommand> commands;
        try { commands = ScenarioParser.Parse(text); }
        catch (ScenarioException e)
        {
            output.WriteLine($"scenario: {e.Message}");
            return 2;
        }
        if (folderProblem != null)
        {
            output.WriteLine($"scenario: {folderProblem}");
            return 2;
        }
        Player.Load(commands);
        try
        {
            while (!interrupted && Play(Player.Next())) { }
            if (interrupted)
            {
                Player.ExitRun();
                output.WriteLine("scenario: interrupted; the app made its normal exit");
                return Player.Report(brokeOff: true);
            }
        }
        catch (ScenarioException e)
        {
            output.WriteLine($"scenario: {e.Message}");
            return Player.Report(brokeOff: true);
        }
        return Player.Report(brokeOff: false);
    }

    /// <summary>Does what the player asks for; false when the script is played.</summary>
    private bool Play(ScenarioStep step)
    {
        switch (step)
        {
            case ScenarioStep.Start: Player.Open(OpenRun); return true;
            case ScenarioStep.Frame:
                Player.RunFrame(new FrameInput());
                LayoutReport?.After(Player.Run);
                return true;
            // Background work in flight: real time passes, the game clock stands still.
            case ScenarioStep.Idle: Thread.Sleep(1); return true;
            // Nothing is drawn without a window, so there is nothing to save.
            case ScenarioStep.Shot: return true;
            case ScenarioStep.Finished: return false;
            default: throw new InvalidOperationException($"the headless runner cannot play {step}");
        }
    }

    private AppRun OpenRun()
    {
        var clockStart = Player.ClockStart;
        var numbers = random ?? (Player.Seed is { } s ? new SystemRandom(s) : new SystemRandom());
        var options = AppSetup.Options(folder, Player.Culture, numbers, t => new SimulatedWallClock(clockStart, t), Console.Error, Player.Settings);
        return AppRun.Open(options);
    }

    /// <summary>The whole state as one JSON object on one line.</summary>
    public string Dump() => Player.Dump();

    public void Dispose()
    {
        played?.Run?.Abandon();
        if (ownsFolder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
