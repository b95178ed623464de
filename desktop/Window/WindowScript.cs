using System.Globalization;
using Quillmoor.Desktop.Headless;
using Quillmoor.Platform.Runtime;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Plays a scenario script in the real window, through the same <see cref="ScenarioPlayer"/> as the
/// headless runner, one window frame at a time. The commands before <c>start</c> set up the run
/// (culture, clock, seed, record values, settings); the later ones are played as the headless runner
/// plays them: presses and typing act at once, between frames; the app's frames run on the script's
/// game clock (so <c>wait 3</c> is three seconds of game time, and a script gives the same screens on
/// any machine); a window frame in which the script wants no app frame (a shot, a key about to go
/// down, <c>settle</c> waiting for the network) runs none. <c>shot FILE.png</c> saves the window as it
/// shows the app at that point, and the window's own keys (<c>key tab</c>) go through the window's
/// input, one key a frame, each pressed in a frame of its own. Checks are counted as the headless
/// runner counts them; the last line printed is <c>scenario: N expectations, F failed</c>.
/// </summary>
public sealed class WindowScript
{
    private const string OneRun = "the window plays one app run, started once and ended by the script's end or stop";
    private readonly ScenarioPlayer player;
    private readonly string shotFolder;
    private readonly TextWriter output;
    private readonly Func<AppRun>? openRun;
    private readonly List<string> keysNext = new();
    private readonly List<string> keysNow = new();
    private AppRun? hostRun;
    private bool keyFrame;
    private bool frameRan;
    private double frameTime;

    private WindowScript(ScenarioPlayer player, string shotFolder, TextWriter output, Func<AppRun>? openRun)
    {
        this.player = player;
        this.shotFolder = shotFolder;
        this.output = output;
        this.openRun = openRun;
    }

    public CultureInfo Culture => player.Culture;
    /// <summary>The wall clock at start: the script's <c>now</c>, else the real clock when the script was read. It advances with game time.</summary>
    public DateTime? Now => player.ClockStart;
    public int? Seed => player.Seed;
    public Dictionary<string, string> Settings => player.Settings;
    public int Expectations => player.Expectations;
    public int Failed => player.Failed;
    /// <summary>The script has nothing more to play: the window closes with a normal exit.</summary>
    public bool Finished { get; private set; }
    /// <summary>A line that cannot be played stopped the script.</summary>
    public bool Broken { get; private set; }
    /// <summary>Whether the host runs an app frame in this window frame, at <see cref="NextFrameTime"/> with its input.</summary>
    public bool FrameDue { get; private set; }
    /// <summary>Game time of the last frame.</summary>
    public double Time => player.Time;
    /// <summary>Where to save the window once this frame is drawn, or null.</summary>
    public string? ShotDue { get; private set; }
    /// <summary>The run the script plays: the host's, later one that the script opened itself; null after a stop, a crash or a quit.</summary>
    public AppRun? Run => player.Run;

    /// <summary>
    /// Reads a script and plays its set-up commands, up to its first <c>start</c>. A script with a
    /// mistake there, one that never starts the app, or (without <paramref name="openRun"/>) one that
    /// starts it again or crashes it is refused with a <see cref="ScenarioException"/>.
    /// </summary>
    /// <param name="prefsFolder">The record folder of the run.</param>
    /// <param name="openRun">
    /// Opens a further app run on the same record, with this script's <see cref="Culture"/>,
    /// <see cref="Now"/>, <see cref="Seed"/> and <see cref="Settings"/>, for a <c>start</c> after a stop or
    /// crash (the script runs its start steps and ends it). Without it the window plays one run.
    /// </param>
    public static WindowScript Load(string path, string? shots, string prefsFolder, TextWriter output, Func<AppRun>? openRun = null)
    {
        var commands = ScenarioParser.ParseForWindow(File.ReadAllText(path));
        var starts = commands.OfType<StartCommand>().ToList();
        if (starts.Count == 0) throw new ScenarioException(commands.Count > 0 ? commands[^1].At.Number : 1, "the script never starts the app");
        if (openRun == null && commands.FirstOrDefault(c => c is CrashCommand || c is StartCommand && c != starts[0]) is { } again)
            throw new ScenarioException(again.At.Number, $"{again.At.Word}: {OneRun}");
        var folder = shots != null ? Path.GetFullPath(shots) : Path.GetDirectoryName(Path.GetFullPath(path))!;
        var script = new WindowScript(new ScenarioPlayer(prefsFolder, output) { HostLine = WindowLine }, folder, output, openRun);
        script.player.Load(commands);
        for (var step = script.player.Next(); step != ScenarioStep.Start; step = script.player.Next())
        {
            // Before the start nothing runs: there are no frames, and nothing to draw or to key into.
            if (step is ScenarioStep.Shot) throw new ScenarioException(script.player.At.Number, $"{script.player.At.Word} needs a running app (start first)");
        }
        return script;
    }

    /// <summary>A line that the window writes about itself, in the run's log but not of the app: a script sees the same log in the window as headless.</summary>
    private static bool WindowLine(string line) => line.StartsWith("Window: ", StringComparison.Ordinal);

    /// <summary>The keys (tab, shift+tab, enter, space, f12) that go down in this frame, taken once.</summary>
    public List<string> TakeKeys()
    {
        keysNow.Clear();
        keysNow.AddRange(keysNext);
        keysNext.Clear();
        return keysNow;
    }

    /// <summary>
    /// Plays the commands that come before this window frame's app frame, stopping at one that needs the
    /// window: an app frame (<see cref="FrameDue"/>, for which the script puts its back key into
    /// <paramref name="input"/>), a shot (<see cref="ShotDue"/>), a key, or time for the network. The
    /// first call takes <paramref name="run"/>, the run the host opened and started for the script.
    /// </summary>
    public void BeforeFrame(AppRun run, FrameInput input)
    {
        ShotDue = null;
        FrameDue = false;
        // What the last frame did: an app that asked to quit in it makes its normal exit, and the script plays on.
        if (frameRan) player.EndFrame();
        frameRan = false;
        if (Finished) return;
        if (hostRun == null)
        {
            hostRun = run;
            player.Adopt(run);
        }
        try
        {
            if (keyFrame)
            {
                // The key taken at the start of this window frame acts in this frame.
                keyFrame = false;
                Frame(input);
                return;
            }
            while (true)
            {
                switch (player.Next())
                {
                    case ScenarioStep.Frame:
                        Frame(input);
                        return;
                    case ScenarioStep.Idle:
                        return;
                    case ScenarioStep.Shot:
                        ShotDue = Path.IsPathRooted(player.ShotFile!) ? player.ShotFile : Path.Combine(shotFolder, player.ShotFile!);
                        return;
                    case ScenarioStep.Key:
                        keysNext.Add(player.Key!);
                        keyFrame = true;
                        return;
                    case ScenarioStep.Start:
                        // Load refuses a second start unless it has a way to open the run.
                        player.Open(openRun!);
                        break;
                    default:
                        Finished = true;
                        return;
                }
            }
        }
        catch (ScenarioException e)
        {
            output.WriteLine($"scenario: {e.Message}");
            Broken = true;
            Finished = true;
        }
    }

    private void Frame(FrameInput input)
    {
        frameTime = player.BeginFrame(input);
        FrameDue = true;
        frameRan = true;
    }

    /// <summary>The game time of this window frame's app frame (<see cref="FrameDue"/>); the game clock stands still in a frame without one.</summary>
    public double NextFrameTime() => FrameDue ? frameTime : player.Time;

    /// <summary>
    /// Prints the closing line and gives the exit status: 0 all held, 1 some failed, 2 the script broke
    /// off. A run that the script opened itself makes its normal exit here; the host ends its own.
    /// </summary>
    public int Close()
    {
        if (frameRan) player.EndFrame();
        frameRan = false;
        if (player.Run != null && player.Run != hostRun) player.ExitRun();
        return player.Report(Broken);
    }
}
