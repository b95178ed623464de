using Quillmoor.Platform.Settings;

namespace Quillmoor.Desktop;

/// <summary>The program's command line.</summary>
public sealed class CommandLine
{
    public const string Usage =
        "usage: Quillmoor [--prefs FOLDER] [--font FILE.ttf] [--screenshot FILE.png] [--frames N] [--layout-report FILE] [--script FILE [--shots FOLDER]] [--redraw-check SECONDS] [--frame-stats SECONDS] [--text-host URL] [--mail-relay URL]\n" +
        "       Quillmoor --headless --script FILE [--prefs FOLDER] [--layout-report FILE] [--text-host URL] [--mail-relay URL]";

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
