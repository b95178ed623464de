using System.Diagnostics;
using System.Globalization;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>What a <see cref="ScenarioPlayer"/> needs from its host before it can play on.</summary>
public enum ScenarioStep
{
    /// <summary>
    /// A <c>start</c>: the host opens an app run with the player's set-up (<see cref="ScenarioPlayer.Culture"/>,
    /// <see cref="ScenarioPlayer.ClockStart"/>, <see cref="ScenarioPlayer.Seed"/>, <see cref="ScenarioPlayer.Settings"/>)
    /// and hands it over with <see cref="ScenarioPlayer.Open"/> or <see cref="ScenarioPlayer.Adopt"/>.
    /// </summary>
    Start,

    /// <summary>One frame of the running app: <see cref="ScenarioPlayer.RunFrame"/>, or its two halves around the host's own call.</summary>
    Frame,

    /// <summary>
    /// <c>settle</c> waits for web requests in flight: the host lets some real time pass, with no frame and
    /// the game clock standing still, and asks again.
    /// </summary>
    Idle,

    /// <summary>A <c>shot</c>: a window saves what it shows now as <see cref="ScenarioPlayer.ShotFile"/>; no frame runs for it.</summary>
    Shot,

    /// <summary>
    /// A window's key (<c>key tab</c>): the host presses <see cref="ScenarioPlayer.Key"/> through its own
    /// input in the next frame, which it runs before asking again.
    /// </summary>
    Key,

    /// <summary>The commands given to <see cref="ScenarioPlayer.Load"/> are all played.</summary>
    Finished,
}

/// <summary>
/// Plays scenario commands against the app and counts their checks: the one interpreter of the
/// scenario language, shared by the headless runner and the window. It plays the commands that
/// act at once (presses, typing, checks, stop, crash) itself, between frames, and hands back to its
/// host whatever the host has to do: open a run, run a frame, let time pass, save a shot, press a key.
/// The headless runner answers in a tight loop on the simulated clock; a window answers one window
/// frame at a time. Either way a script sees the same frames at the same game times, so it gives
/// the same report. A command that cannot be played throws a <see cref="ScenarioException"/>.
/// </summary>
public sealed class ScenarioPlayer
{
    /// <summary>How long <c>settle</c> waits in real time for the background work to finish.</summary>
    public static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);

    private readonly string folder;
    private readonly TextWriter output;
    private readonly SimulatedFrames frames = new();
    private readonly List<string> logLines = new();

    /// <summary>Tells the lines that the host writes about itself (the window's), which are not the app's and which the script does not see.</summary>
    public Func<string, bool>? HostLine { get; set; }
    private IReadOnlyList<ScenarioCommand> commands = [];
    private int next;
    private ScriptLine startAt;
    private DateTime? startTime;
    private bool backNext;
    private int logSeen;

    // The command in progress over several frames: frame N, wait or settle.
    private int framesLeft;
    private double waitUntil = double.NaN;
    private Stopwatch? settling;
    private ScriptLine settleAt;

    /// <param name="folder">The record folder: <c>pref</c> writes into it, <c>expect saved</c> reads it.</param>
    /// <param name="output">Where failed checks and <c>dump</c> are printed.</param>
    /// <param name="settings">The settings before the script's own <c>setting</c> lines.</param>
    public ScenarioPlayer(string folder, TextWriter output, IReadOnlyDictionary<string, string>? settings = null)
    {
        this.folder = folder;
        this.output = output;
        Settings = new Dictionary<string, string>(settings ?? new Dictionary<string, string>(), StringComparer.Ordinal);
    }

    public CultureInfo Culture { get; private set; } = CultureInfo.GetCultureInfo("en-US");
    public int? Seed { get; private set; }
    public Dictionary<string, string> Settings { get; }
    /// <summary>The local wall clock at the start of the run that <see cref="ScenarioStep.Start"/> asks for: <c>now</c>, else the real clock then.</summary>
    public DateTime ClockStart { get; private set; }
    /// <summary>The run being played, or null before <c>start</c> and after its end.</summary>
    public AppRun? Run { get; private set; }
    public int Expectations { get; private set; }
    public int Failed { get; private set; }
    /// <summary>Game time of the last frame of the current run (0 before the first one).</summary>
    public double Time => frames.Time;
    /// <summary>The file of the last <see cref="ScenarioStep.Shot"/>, as the script names it.</summary>
    public string? ShotFile { get; private set; }
    /// <summary>The key of the last <see cref="ScenarioStep.Key"/>.</summary>
    public string? Key { get; private set; }
    /// <summary>The line of the command played last.</summary>
    public ScriptLine At { get; private set; }

    /// <summary>Commands to play next; what the earlier ones set up (the run, the clock, the counts) stays.</summary>
    public void Load(IReadOnlyList<ScenarioCommand> script)
    {
        commands = script;
        next = 0;
        framesLeft = 0;
        waitUntil = double.NaN;
        settling = null;
    }

    /// <summary>Plays commands until one needs the host, and says what it needs.</summary>
    public ScenarioStep Next()
    {
        if (Continuing() is { } step) return step;
        while (next < commands.Count)
        {
            if (Play(commands[next++]) is { } s) return s;
        }
        return ScenarioStep.Finished;
    }

    /// <summary>The next step of the command in progress, or null when it is done.</summary>
    private ScenarioStep? Continuing()
    {
        if (framesLeft > 0)
        {
            // After the app has ended itself (the quit panel), frames have nothing to run.
            if (Run != null)
            {
                framesLeft--;
                return ScenarioStep.Frame;
            }
            framesLeft = 0;
        }
        if (!double.IsNaN(waitUntil))
        {
            if (Run != null && Time < waitUntil - 1e-9) return ScenarioStep.Frame;
            waitUntil = double.NaN;
        }
        if (settling != null) return Settling();
        return null;
    }

    /// <summary>
    /// <c>settle</c>: waits in real time, with the game clock standing still, until all background work
    /// has finished; then one frame hands the outcomes over. Work started by a routine in that frame is
    /// waited for in the same way. One more frame lets the per-frame steps see what the routines did.
    /// The game time spent is so the same however long the network takes.
    /// </summary>
    private ScenarioStep? Settling()
    {
        if (Run?.Screen is { Routines.WaitingOnWork: > 0 } screen)
        {
            if (screen.Routines.WorkInFlight == 0) return ScenarioStep.Frame;
            if (settling!.Elapsed <= SettleLimit) return ScenarioStep.Idle;
            settling = null;
            Fail(settleAt, "no web request in flight", $"{screen.Routines.WaitingOnWork} still waiting after {SettleLimit.TotalSeconds:0} s");
            return null;
        }
        settling = null;
        return Run != null ? ScenarioStep.Frame : null;
    }

    /// <summary>Plays one command; gives what it needs from the host, or null when it is done.</summary>
    private ScenarioStep? Play(ScenarioCommand command)
    {
        var at = command.At;
        At = at;
        switch (command)
        {
            case CultureCommand c: NotRunning(at); Culture = c.Culture; break;
            case NowCommand c: NotRunning(at); startTime = c.Start; break;
            case SeedCommand c: NotRunning(at); Seed = c.Seed; break;
            case SettingCommand c: NotRunning(at); Settings[c.Name] = c.Value; break;
            case PrefCommand c: NotRunning(at); WritePref(at, c.Key, c.Value); break;
            case StartCommand:
                NotRunning(at);
                frames.Restart();
                ClockStart = startTime ?? DateTime.Now;
                startAt = at;
                return ScenarioStep.Start;
            case FrameTimeCommand c: frames.SetLength(c.Seconds); break;
            case FrameCommand c:
                framesLeft = c.Count;
                return Continuing();
            case WaitCommand c:
                waitUntil = Time + c.Seconds;
                Running(at);
                return Continuing();
            case SettleCommand:
                Running(at);
                settling = Stopwatch.StartNew();
                settleAt = at;
                return Continuing();
            case PressCommand c: Press(at, c.Operation); break;
            case TypeCommand c: TypeInto(at, c.Field, c.Text); break;
            case BackKeyCommand: Running(at); backNext = true; break;
            case KeyCommand c:
                Running(at);
                Key = c.Key;
                return ScenarioStep.Key;
            case ReloadCommand:
                Running(at);
                try { Run!.Reload(); }
                catch (StartupException e) { throw new ScenarioException(at.Number, e.Message); }
                break;
            case StopCommand: Running(at); ExitRun(); break;
            case CrashCommand: Running(at); Run!.Abandon(); EndRun(); break;
            case DumpCommand: output.WriteLine(Dump()); break;
            case ShotCommand c:
                ShotFile = c.File;
                return ScenarioStep.Shot;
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
                var found = Run!.Prefs.TryGet(c.Key, out var v) ? (PrefValue?)v : null;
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
                var has = Run!.Prefs.TryGet(c.Key, out var v);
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
                var cards = Run!.Screen!.Scene.Cards;
                var found = c.Template == null ? cards.Count() : cards.Count(card => card.Source!.Name == c.Template);
                Count(at, found == c.Count, $"{c.Count} cards", $"{found} cards");
                break;
            }
            default:
                throw new InvalidOperationException($"the player cannot play {command.GetType().Name}");
        }
        return null;
    }

    /// <summary>
    /// Answers <see cref="ScenarioStep.Start"/>: opens the run with <paramref name="open"/> and runs its
    /// start steps. A start that fails stops the script at the <c>start</c> line.
    /// </summary>
    public void Open(Func<AppRun> open)
    {
        AppRun? opened = null;
        try
        {
            opened = open();
            Adopt(opened);
            opened.Start();
        }
        catch (StartupException e)
        {
            CollectLog();
            opened?.Abandon();
            Run = null;
            throw new ScenarioException(startAt.Number, e.Message);
        }
        catch (ArgumentException e)
        {
            opened?.Abandon();
            Run = null;
            throw new ScenarioException(startAt.Number, e.Message);
        }
    }

    /// <summary>Answers <see cref="ScenarioStep.Start"/> with a run that the host opened and started itself.</summary>
    public void Adopt(AppRun run)
    {
        Run = run;
        logSeen = 0;
    }

    /// <summary>Runs the frame that <see cref="ScenarioStep.Frame"/> asks for (a key's frame too).</summary>
    public void RunFrame(FrameInput input)
    {
        var time = BeginFrame(input);
        Run?.Frame(time, input);
        EndFrame();
    }

    /// <summary>
    /// The first half of <see cref="RunFrame"/>, for a host that runs the app's frame itself: puts the
    /// back key into <paramref name="input"/> when the script pressed it, and gives the frame's game time.
    /// </summary>
    public double BeginFrame(FrameInput input)
    {
        if (backNext) input.BackKeyDown = true;
        backNext = false;
        return frames.Next();
    }

    /// <summary>The second half of <see cref="RunFrame"/>: a run that asked to quit in the frame makes its normal exit.</summary>
    public void EndFrame() => AfterOperation();

    /// <summary>The normal exit of the running app, if one runs.</summary>
    public void ExitRun()
    {
        Run?.Exit();
        EndRun();
    }

    /// <summary>Prints the closing line and gives the exit status: 2 when the script broke off, 1 when a check failed, else 0.</summary>
    public int Report(bool brokeOff)
    {
        output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
        return brokeOff ? 2 : Failed > 0 ? 1 : 0;
    }

    /// <summary>The whole state as one JSON object on one line.</summary>
    public string Dump()
    {
        CollectLog();
        return StateDump.Write(Run?.Screen, Run?.Prefs.Values, new RecordFile(folder), logLines);
    }

    private void AfterOperation()
    {
        if (Run is { QuitRequested: true }) ExitRun();
    }

    private void EndRun()
    {
        CollectLog();
        Run = null;
    }

    private void CollectLog()
    {
        if (Run == null) return;
        var entries = Run.Log.Entries();
        for (var i = logSeen; i < entries.Count; i++)
            if (HostLine?.Invoke(entries[i].Text) != true) logLines.Add(entries[i].Text);
        logSeen = entries.Count;
    }

    private int LogCount(string text)
    {
        CollectLog();
        return logLines.Count(x => x == text);
    }

    private void NotRunning(ScriptLine at)
    {
        if (Run != null) throw new ScenarioException(at.Number, $"{at.Word} must come before start");
    }

    private void Running(ScriptLine at)
    {
        if (Run == null) throw new ScenarioException(at.Number, $"{at.Word} needs a running app (start first)");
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

    /// <summary>A press acts at once, between frames, at the game time of the last frame.</summary>
    private void Press(ScriptLine at, string operation)
    {
        Running(at);
        if (!Run!.Screen!.Operations.TryGetValue(operation, out var button))
            throw new ScenarioException(at.Number, $"no button of the layout calls {operation}");
        Run.Screen.Scheduler.SetTime(Time);
        Run.Screen.Press(button);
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
        if (Run?.Screen == null) throw new ScenarioException(at.Number, $"{name}: no app is running");
        return Run.Screen.Bound.TryGetValue(name, out var o) ? o : throw new ScenarioException(at.Number, $"no object is bound to {name}");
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
}
