using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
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
    /// <summary>How long <c>settle</c> waits in real time for the background work to finish.</summary>
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    private readonly TextWriter output;
    private readonly string folder;
    private readonly bool ownsFolder;
    /// <summary>Why the record folder given can never be one (a file, a link to nothing); the script does not run.</summary>
    private readonly string? folderProblem;
    private readonly Dictionary<string, string> settings;
    private readonly List<string> logLines = new();
    private readonly SimulatedFrames frames = new();
    private readonly IRandomSource? random;
    private CultureInfo culture = CultureInfo.GetCultureInfo("en-US");
    private DateTime? startTime;
    private int? seed;
    private AppRun? run;
    private bool backNext;
    private int logSeen;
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

    public int Expectations { get; private set; }
    public int Failed { get; private set; }
    public string Folder => folder;
    public AppRun? App => run;
    /// <summary>Game time of the current run.</summary>
    public double Time => frames.Time;

    public static int RunFile(string path, string? prefs, TextWriter output, IReadOnlyDictionary<string, string>? settings = null)
    {
        string text;
        try { text = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            output.WriteLine($"scenario: cannot read {path}: {e.Message}");
            return 2;
        }
        using var runner = new ScenarioRunner(prefs, output, settings);
        // SIGINT and SIGTERM end the scenario through the app's normal exit, which saves the record.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => { c.Cancel = true; runner.Interrupt(); });
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => { c.Cancel = true; runner.Interrupt(); });
        return runner.RunText(text);
    }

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
        try
        {
            foreach (var c in commands)
            {
                Execute(c);
                if (interrupted) break;
            }
            if (interrupted)
            {
                run?.Exit();
                EndRun();
                output.WriteLine("scenario: interrupted; the app made its normal exit");
                output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
                return 2;
            }
        }
        catch (ScenarioException e)
        {
            output.WriteLine($"scenario: {e.Message}");
            output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
            return 2;
        }
        output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
        return Failed > 0 ? 1 : 0;
    }

    private void Execute(ScenarioCommand command)
    {
        var at = command.At;
        switch (command)
        {
            case CultureCommand c: NotRunning(at); culture = c.Culture; break;
            case NowCommand c: NotRunning(at); startTime = c.Start; break;
            case SeedCommand c: NotRunning(at); seed = c.Seed; break;
            case SettingCommand c: NotRunning(at); settings[c.Name] = c.Value; break;
            case PrefCommand c: NotRunning(at); WritePref(at, c.Key, c.Value); break;
            case StartCommand: Start(at); break;
            case FrameTimeCommand c: frames.SetLength(c.Seconds); break;
            case FrameCommand c:
                // After the app has ended itself (the quit panel), frames have nothing to run.
                for (var i = 0; i < c.Count && run != null && !interrupted; i++) Frame();
                break;
            case WaitCommand c:
                var until = Time + c.Seconds;
                Running(at);
                while (run != null && !interrupted && Time < until - 1e-9) Frame();
                break;
            case SettleCommand: Settle(at); break;
            case PressCommand c: Press(at, c.Operation); break;
            case TypeCommand c: TypeInto(at, c.Field, c.Text); break;
            case BackKeyCommand: Running(at); backNext = true; break;
            case ReloadCommand:
                Running(at);
                try { run!.Reload(); }
                catch (StartupException e) { throw new ScenarioException(at.Number, e.Message); }
                break;
            case StopCommand: Running(at); run!.Exit(); EndRun(); break;
            case CrashCommand: Running(at); run!.Abandon(); EndRun(); break;
            case DumpCommand: output.WriteLine(Dump()); break;
            // Nothing is drawn without a window, so there is nothing to save.
            case ShotCommand: break;
            case ExpectLabel c:
            {
                var label = LabelAt(at, c.Field);
                Count(at, label.Text == c.Text, StateDump.Quote(c.Text), StateDump.Quote(label.Text));
                break;
            }
            case ExpectMatch c:
            {
                var label = LabelAt(at, c.Field);
                Count(at, c.Whole.IsMatch(label.Text), StateDump.Quote(c.Pattern), StateDump.Quote(label.Text));
                break;
            }
            case ExpectShown c:
            {
                var obj = Bound(at, c.Field);
                Count(at, obj.Shown == c.Shown, c.Shown ? "shown" : "hidden", obj.Shown ? "shown" : "hidden");
                break;
            }
            case ExpectValue { OnDisk: false } c:
            {
                Running(at);
                var found = run!.Prefs.TryGet(c.Key, out var v) ? (PrefValue?)v : null;
                Count(at, found is { } f && f.SameAs(c.Value), StateDump.Show(c.Value), found is { } g ? StateDump.Show(g) : "nothing");
                break;
            }
            case ExpectValue c:
            {
                var read = new RecordFile(folder).Read();
                var found = read.Problem == null && read.Values.TryGetValue(c.Key, out var v) ? (PrefValue?)v : null;
                Count(at, found is { } f && f.SameAs(c.Value), StateDump.Show(c.Value), read.Problem ?? (found is { } g ? StateDump.Show(g) : "nothing"));
                break;
            }
            case ExpectMissing c:
            {
                Running(at);
                var has = run!.Prefs.TryGet(c.Key, out var v);
                Count(at, !has, "nothing", has ? StateDump.Show(v) : "nothing");
                break;
            }
            case ExpectLog c:
            {
                var n = LogCount(c.Text);
                Count(at, c.Present ? n > 0 : n == 0, c.Present ? "such a line" : "no such line", $"{n} lines");
                break;
            }
            case ExpectLogCount c:
            {
                var n = LogCount(c.Text);
                Count(at, n == c.Count, $"{c.Count} lines", $"{n} lines");
                break;
            }
            case ExpectCards c:
            {
                Running(at);
                var cards = run!.Screen!.Scene.Cards;
                var found = c.Template == null ? cards.Count() : cards.Count(card => card.Source!.Name == c.Template);
                Count(at, found == c.Count, $"{c.Count} cards", $"{found} cards");
                break;
            }
            default:
                throw new InvalidOperationException($"the runner cannot play {command.GetType().Name}");
        }
    }

    private void NotRunning(ScriptLine at)
    {
        if (run != null) throw new ScenarioException(at.Number, $"{at.Word} must come before start");
    }

    private void Running(ScriptLine at)
    {
        if (run == null) throw new ScenarioException(at.Number, $"{at.Word} needs a running app (start first)");
    }

    private void WritePref(ScriptLine at, string key, PrefValue value)
    {
        var file = new RecordFile(folder);
        var values = file.Read().Values;
        values[key] = value;
        try { file.Write(values); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ScenarioException(at.Number, $"the record in {folder} cannot be written: {e.Message}");
        }
    }

    private void Start(ScriptLine at)
    {
        NotRunning(at);
        frames.Restart();
        var clockStart = startTime ?? DateTime.Now;
        var numbers = random ?? (seed is { } s ? new SystemRandom(s) : new SystemRandom());
        try
        {
            var options = AppSetup.Options(folder, culture, numbers, t => new SimulatedWallClock(clockStart, t), Console.Error, settings);
            run = AppRun.Open(options);
            logSeen = 0;
            run.Start();
        }
        catch (StartupException e)
        {
            CollectLog();
            run?.Abandon();
            run = null;
            throw new ScenarioException(at.Number, e.Message);
        }
        catch (ArgumentException e)
        {
            run?.Abandon();
            run = null;
            throw new ScenarioException(at.Number, e.Message);
        }
    }

    private void EndRun()
    {
        CollectLog();
        run = null;
    }

    private void CollectLog()
    {
        if (run == null) return;
        var entries = run.Log.Entries();
        for (var i = logSeen; i < entries.Count; i++) logLines.Add(entries[i].Text);
        logSeen = entries.Count;
    }

    private int LogCount(string text)
    {
        CollectLog();
        return logLines.Count(x => x == text);
    }

    /// <summary>Runs the next frame of the running app; the app may end itself in it.</summary>
    private void Frame()
    {
        if (interrupted) return;
        var input = new FrameInput { BackKeyDown = backNext };
        backNext = false;
        run!.Frame(frames.Next(), input);
        AfterOperation();
    }

    private void AfterOperation()
    {
        if (run is { QuitRequested: true })
        {
            run.Exit();
            EndRun();
        }
    }

    /// <summary>
    /// Waits in real time, with the game clock standing still, until all background work has
    /// finished; then runs one frame to hand the outcomes over. Work started by a routine in that
    /// frame is waited for in the same way. One more frame lets the per-frame steps see what the
    /// routines did. The game time spent is so the same however long the network takes.
    /// </summary>
    private void Settle(ScriptLine at)
    {
        Running(at);
        var waited = Stopwatch.StartNew();
        while (run?.Screen is { Routines.WaitingOnWork: > 0 } screen && !interrupted)
        {
            while (screen.Routines.WorkInFlight > 0 && !interrupted)
            {
                if (waited.Elapsed > SettleLimit)
                {
                    Fail(at, "no web request in flight", $"{screen.Routines.WaitingOnWork} still waiting after {SettleLimit.TotalSeconds:0} s");
                    return;
                }
                Thread.Sleep(1);
            }
            Frame();
        }
        if (run != null) Frame();
    }

    private void Press(ScriptLine at, string operation)
    {
        Running(at);
        if (!run!.Screen!.Operations.TryGetValue(operation, out var button))
            throw new ScenarioException(at.Number, $"no button of the layout calls {operation}");
        run.Screen.Scheduler.SetTime(Time);
        run.Screen.Press(button);
        AfterOperation();
    }

    private void TypeInto(ScriptLine at, string field, string text)
    {
        Running(at);
        if (Bound(at, field) is not InputBox box) throw new ScenarioException(at.Number, $"{field} is not an input box");
        box.Text = box.MaxLength > 0 && text.Length > box.MaxLength ? text[..box.MaxLength] : text;
    }

    private SceneObject Bound(ScriptLine at, string name)
    {
        if (run?.Screen == null) throw new ScenarioException(at.Number, $"{name}: no app is running");
        return run.Screen.Bound.TryGetValue(name, out var o) ? o : throw new ScenarioException(at.Number, $"no object is bound to {name}");
    }

    private Label LabelAt(ScriptLine at, string name) =>
        Bound(at, name) as Label ?? throw new ScenarioException(at.Number, $"{name} is not a label");

    private void Count(ScriptLine at, bool ok, string expected, string found)
    {
        Expectations++;
        if (!ok) Fail(at, expected, found);
    }

    private void Fail(ScriptLine at, string expected, string found)
    {
        Failed++;
        output.WriteLine($"line {at.Number}: {at.Source}: expected {expected}, found {found}");
    }

    /// <summary>The whole state as one JSON object on one line.</summary>
    public string Dump()
    {
        CollectLog();
        return StateDump.Write(run?.Screen, run?.Prefs.Values, new RecordFile(folder), logLines);
    }

    public void Dispose()
    {
        run?.Abandon();
        run = null;
        if (ownsFolder)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }
}
