using System.Reflection;
using Quillmoor.Platform.Settings;

namespace Quillmoor.Desktop;

/// <summary>The program's command line.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: Quillmoor [--prefs FOLDER] [--font FILE.ttf] [--screenshot FILE.png] [--frames N] [--layout-report FILE] [--script FILE [--shots FOLDER]] [--redraw-check SECONDS] [--frame-stats SECONDS] [--text-host URL] [--mail-relay URL]\n" +
        "       Quillmoor --headless --script FILE [--prefs FOLDER] [--layout-report FILE] [--text-host URL] [--mail-relay URL]";

    /// <summary>What --help prints: the usage and what each argument does.</summary>
    public const string Help = Usage + "\n\n" +
        "Quillmoor, the mining game, in its window; with --headless, a scenario script played without one.\n\n" +
        "  --prefs FOLDER          keep the saved game in FOLDER instead of the user's data folder\n" +
        "  --text-host URL         where the five texts come from: a host name or a base address\n" +
        "  --mail-relay URL        where withdrawal requests are sent: a host name or a base address\n" +
        "  --headless              no window: play --script FILE on a simulated clock\n" +
        "  --script FILE           play a scenario script (in the window, or with --headless)\n" +
        "  --shots FOLDER          where a script's shots go (else beside the script)\n" +
        "  --screenshot FILE.png   save the window after --frames frames, then exit\n" +
        "  --frames N              draw N frames, then exit (60 with --screenshot)\n" +
        "  --layout-report FILE    write where the buttons and boxes are, whenever that changes\n" +
        "  --redraw-check SECONDS  now and then compare the kept screen with one painted afresh\n" +
        "  --frame-stats SECONDS   log what frames cost\n" +
        "  --font FILE.ttf         draw with this font\n" +
        "  -h, --help              show this help, then exit\n" +
        "  --version               show the version, then exit";

    /// <summary>--help or -h: print <see cref="Help"/> and end.</summary>
    public bool ShowHelp { get; private set; }
    /// <summary>--version: print <see cref="VersionText"/> and end.</summary>
    public bool ShowVersion { get; private set; }

    /// <summary>Whether something other than a player drives the window (a script, a screenshot, a number of frames) and reads its output.</summary>
    public bool Driven => Script != null || ExitAfterFrames;

    /// <summary>"Quillmoor 1.0.0", and the commit the program was built from where the build knew it.</summary>
    public static string VersionText
    {
        get
        {
            var version = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
                ?? typeof(CommandLine).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";
            var plus = version.IndexOf('+', StringComparison.Ordinal);
            if (plus < 0) return "Quillmoor " + version;
            var commit = version[(plus + 1)..];
            return $"Quillmoor {version[..plus]} (commit {commit[..Math.Min(12, commit.Length)]})";
        }
    }

    public bool Headless { get; private set; }
    public string? Script { get; private set; }
    public string? Prefs { get; private set; }
    public string? Font { get; private set; }
    public string? Screenshot { get; private set; }
    /// <summary>Where a window script's relative <c>shot</c> files go (else beside the script).</summary>
    public string? Shots { get; private set; }
    public int Frames { get; private set; } = 60;
    /// <summary>Where to write the regions of the screen the pointer can act on, whenever they change.</summary>
    public string? LayoutReport { get; private set; }
    /// <summary>Seconds between checks of the kept screen against one painted afresh; 0 for none.</summary>
    public double RedrawCheck { get; private set; }
    /// <summary>Seconds between log lines on what frames cost; 0 for none.</summary>
    public double FrameStats { get; private set; }
    /// <summary>The window closes after <see cref="Frames"/> frames: with --frames, and with --screenshot (after 60 by default).</summary>
    public bool ExitAfterFrames => framesGiven || Screenshot != null;
    private bool framesGiven;
    /// <summary>Settings given on the command line, by setting name.</summary>
    public Dictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);

    public static CommandLine? Parse(string[] args, out string? error)
    {
        var c = new CommandLine();
        error = null;
        for (var i = 0; i < args.Length; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"{args[i]} needs a value.");
                return args[++i];
            }
            double Seconds(string name) =>
                double.TryParse(Value(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0
                    ? v : throw new ArgumentException($"{name} needs a number of seconds above 0.");
            try
            {
                switch (args[i])
                {
                    case "--help" or "-h": c.ShowHelp = true; break;
                    case "--version": c.ShowVersion = true; break;
                    case "--headless": c.Headless = true; break;
                    case "--script": c.Script = Value(); break;
                    case "--prefs": c.Prefs = Value(); break;
                    case "--font": c.Font = Value(); break;
                    case "--screenshot": c.Screenshot = Value(); break;
                    case "--shots": c.Shots = Value(); break;
                    case "--frames":
                        if (!int.TryParse(Value(), out var n) || n < 1) throw new ArgumentException("--frames needs a whole number above 0.");
                        c.Frames = n;
                        c.framesGiven = true;
                        break;
                    case "--layout-report": c.LayoutReport = Value(); break;
                    case "--redraw-check":
                        c.RedrawCheck = Seconds("--redraw-check");
                        break;
                    case "--frame-stats": c.FrameStats = Seconds("--frame-stats"); break;
                    case "--text-host": c.Settings[SettingNames.TextHost] = Value(); break;
                    case "--mail-relay": c.Settings[SettingNames.MailRelay] = Value(); break;
                    default: throw new ArgumentException($"Unknown argument {args[i]}.");
                }
            }
            catch (ArgumentException e)
            {
                error = e.Message;
                return null;
            }
        }
        return c;
    }
}
