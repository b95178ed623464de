using System.Diagnostics;
using System.Globalization;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Plays a scenario script in the real window. The commands before <c>start</c> set up the run
/// (culture, clock, seed, record values, settings); the later ones are played frame by frame:
/// presses and typing go into the frame's input as clicks and keys do, the frames run on a game
/// clock of their own (so <c>wait 3</c> is three seconds of game time, and a script gives the same
/// screens on any machine), and <c>shot FILE.png</c> saves the window as it is drawn at that point.
/// Checks are counted as the headless runner counts them; the last line printed is
/// <c>scenario: N expectations, F failed</c>.
/// </summary>
public sealed class WindowScript
{
    private static readonly TimeSpan SettleLimit = TimeSpan.FromSeconds(10);
    private readonly IReadOnlyList<ScenarioCommand> commands;
    private readonly string shotFolder;
    private readonly TextWriter output;
    private readonly SimulatedFrames frames = new();
    private int next;
    private int framesLeft;
    private double waitUntil = double.NaN;
    private Stopwatch? settling;
    private bool settleFrame;
    private bool backNext;
    private readonly List<string> keysNext = new();
    private readonly List<string> keysNow = new();

    private WindowScript(IReadOnlyList<ScenarioCommand> commands, string shotFolder, TextWriter output)
    {
        this.commands = commands;
        this.shotFolder = shotFolder;
        this.output = output;
    }

    public CultureInfo Culture { get; private set; } = CultureInfo.GetCultureInfo("en-US");
    /// <summary>The wall clock at start, when the script sets it.</summary>
    public DateTime? Now { get; private set; }
    public int? Seed { get; private set; }
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public int Expectations { get; private set; }
    public int Failed { get; private set; }
    /// <summary>The script has nothing more to play: the window closes with a normal exit.</summary>
    public bool Finished { get; private set; }
    /// <summary>A line that cannot be played stopped the script.</summary>
    public bool Broken { get; private set; }
    /// <summary>Game time of the last frame.</summary>
    public double Time => frames.Time;
    /// <summary>Where to save the window once this frame is drawn, or null.</summary>
    public string? ShotDue { get; private set; }

    /// <summary>
    /// Reads a script and plays its set-up commands. A script with a mistake, or one that the window
    /// cannot play (a second start, a crash), is refused with a <see cref="ScenarioException"/>.
    /// </summary>
    public static WindowScript Load(string path, string? shots, string prefsFolder, TextWriter output)
    {
        var commands = ScenarioParser.ParseForWindow(File.ReadAllText(path));
        var folder = shots != null ? Path.GetFullPath(shots) : Path.GetDirectoryName(Path.GetFullPath(path))!;
        var script = new WindowScript(commands, folder, output);
        var started = false;
        foreach (var c in commands)
        {
            switch (c)
            {
                case StartCommand when started:
                case CrashCommand:
                    throw new ScenarioException(c.At.Number, $"{c.At.Word}: the window plays one app run, started once and ended by the script's end or stop");
                case StartCommand:
                    started = true;
                    script.next = commands.ToList().IndexOf(c) + 1;
                    break;
                case CultureCommand x when !started: script.Culture = x.Culture; break;
                case NowCommand x when !started: script.Now = x.Start; break;
                case SeedCommand x when !started: script.Seed = x.Seed; break;
                case SettingCommand x when !started: script.Settings[x.Name] = x.Value; break;
                case PrefCommand x when !started: WritePref(prefsFolder, x.Key, x.Value); break;
                case CultureCommand or NowCommand or SeedCommand or SettingCommand or PrefCommand:
                    throw new ScenarioException(c.At.Number, $"{c.At.Word} must come before start");
                case FrameTimeCommand x when !started: script.frames.SetLength(x.Seconds); break;
                default:
                    if (!started) throw new ScenarioException(c.At.Number, $"{c.At.Word} needs a running app (start first)");
                    break;
            }
        }
        if (!started) throw new ScenarioException(commands.Count > 0 ? commands[^1].At.Number : 1, "the script never starts the app");
        return script;
    }

    private static void WritePref(string folder, string key, PrefValue value)
    {
        var file = new RecordFile(folder);
        var values = file.Read().Values;
        values[key] = value;
        file.Write(values);
    }

    /// <summary>The keys (tab, shift+tab, enter, space) that go down in this frame, taken once.</summary>
    public List<string> TakeKeys()
    {
        keysNow.Clear();
        keysNow.AddRange(keysNext);
        keysNext.Clear();
        return keysNow;
    }

    /// <summary>The game time of the next frame.</summary>
    public double NextFrameTime()
    {
        // While settle waits for the network, the game clock stands still, as in the headless runner.
        if (settling != null && !settleFrame) return frames.Time;
        return frames.Next();
    }

    /// <summary>
    /// Plays the commands that come before the next frame: what they press, type and key goes into
    /// <paramref name="input"/>. Stops at a command that waits for frames, and at a shot.
    /// </summary>
    public void BeforeFrame(AppRun run, FrameInput input)
    {
        ShotDue = null;
        if (backNext) input.BackKeyDown = true;
        backNext = false;
        if (Waiting(run)) return;
        while (!Finished && next < commands.Count)
        {
            var c = commands[next++];
            try
            {
                if (Play(c, run, input)) return;
            }
            catch (ScenarioException e)
            {
                output.WriteLine($"scenario: {e.Message}");
                Broken = true;
                Finished = true;
                return;
            }
        }
        Finished = true;
    }

    /// <summary>Whether a command still waits: for frames, for game time or for the network.</summary>
    private bool Waiting(AppRun run)
    {
        if (framesLeft > 0) return framesLeft-- > 0;
        if (!double.IsNaN(waitUntil))
        {
            if (frames.Time < waitUntil - 1e-9) return true;
            waitUntil = double.NaN;
        }
        if (settling != null)
        {
            if (settleFrame)
            {
                settling = null;
                settleFrame = false;
                return false;
            }
            if (run.Screen is { Routines.WaitingOnWork: > 0 } screen && screen.Routines.WorkInFlight == 0)
                return true;
            if (run.Screen is { Routines.WorkInFlight: > 0 })
            {
                if (settling.Elapsed <= SettleLimit) return true;
                Fail(commands[next - 1].At, "no web request in flight", $"still waiting after {SettleLimit.TotalSeconds:0} s");
            }
            // Nothing waits any more: one more frame lets the per-frame steps see what the routines did.
            settleFrame = true;
            return true;
        }
        return false;
    }

    /// <summary>Plays one command; true when it waits for the next frame.</summary>
    private bool Play(ScenarioCommand command, AppRun run, FrameInput input)
    {
        var at = command.At;
        var screen = run.Screen!;
        switch (command)
        {
            case FrameTimeCommand c: frames.SetLength(c.Seconds); return false;
            case FrameCommand c:
                if (c.Count == 0) return false;
                framesLeft = c.Count - 1;
                return true;
            case WaitCommand c:
                waitUntil = frames.Time + c.Seconds;
                return frames.Time < waitUntil - 1e-9;
            case SettleCommand:
                settling = Stopwatch.StartNew();
                return true;
            case PressCommand c:
                input.Presses.Add(screen.Operations.TryGetValue(c.Operation, out var button)
                    ? button : throw new ScenarioException(at.Number, $"no button of the layout calls {c.Operation}"));
                return false;
            case TypeCommand c:
                if (Bound(screen, at, c.Field) is not InputBox box) throw new ScenarioException(at.Number, $"{c.Field} is not an input box");
                input.TextEdits.Add((box, box.MaxLength > 0 && c.Text.Length > box.MaxLength ? c.Text[..box.MaxLength] : c.Text));
                return false;
            case BackKeyCommand:
                // The back key goes down in the frame after the one that is about to run.
                backNext = true;
                return false;
            case KeyCommand c:
                // One key a frame, as typed: the next one waits for the frame that this one acts in.
                keysNext.Add(c.Key);
                return true;
            case ShotCommand c:
                ShotDue = Path.IsPathRooted(c.File) ? c.File : Path.Combine(shotFolder, c.File);
                return true;
            case ReloadCommand:
                try { run.Reload(); }
                catch (StartupException e) { throw new ScenarioException(at.Number, e.Message); }
                return true;
            case StopCommand:
                Finished = true;
                return true;
            case DumpCommand:
                output.WriteLine(StateDump.Write(screen, run.Prefs.Values, new RecordFile(run.Record.Folder), LogLines(run)));
                return false;
            case ExpectLabel c:
                Check(at, Text(screen, at, c.Field) is var t && t == c.Text, StateDump.Quote(c.Text), StateDump.Quote(t));
                return false;
            case ExpectMatch c:
                Check(at, Text(screen, at, c.Field) is var m && c.Whole.IsMatch(m), StateDump.Quote(c.Pattern), StateDump.Quote(m));
                return false;
            case ExpectShown c:
                var shown = Bound(screen, at, c.Field).Shown;
                Check(at, shown == c.Shown, c.Shown ? "shown" : "hidden", shown ? "shown" : "hidden");
                return false;
            case ExpectLog c:
                var n = LogLines(run).Count(l => l == c.Text);
                Check(at, c.Present ? n > 0 : n == 0, c.Present ? "such a line" : "no such line", $"{n} lines");
                return false;
            case ExpectCards c:
                var found = screen.Scene.Cards.Count(card => c.Template == null || card.Source!.Name == c.Template);
                Check(at, found == c.Count, $"{c.Count} cards", $"{found} cards");
                return false;
            default:
                throw new ScenarioException(at.Number, $"{at.Source} is not played in the window; run it with --headless");
        }
    }

    private static SceneObject Bound(AppScreen screen, ScriptLine at, string name) =>
        screen.Bound.TryGetValue(name, out var o) ? o : throw new ScenarioException(at.Number, $"no object is bound to {name}");

    private static string Text(AppScreen screen, ScriptLine at, string name) =>
        (Bound(screen, at, name) as Label ?? throw new ScenarioException(at.Number, $"{name} is not a label")).Text;

    private static List<string> LogLines(AppRun run) => run.Log.Entries().Select(e => e.Text).ToList();

    private void Check(ScriptLine at, bool ok, string expected, string found)
    {
        Expectations++;
        if (!ok) Fail(at, expected, found);
    }

    private void Fail(ScriptLine at, string expected, string found)
    {
        Failed++;
        output.WriteLine($"line {at.Number}: {at.Source}: expected {expected}, found {found}");
    }

    /// <summary>Prints the closing line and gives the exit status: 0 all held, 1 some failed, 2 the script broke off.</summary>
    public int Close()
    {
        output.WriteLine($"scenario: {Expectations} expectations, {Failed} failed");
        return Broken ? 2 : Failed > 0 ? 1 : 0;
    }
}
