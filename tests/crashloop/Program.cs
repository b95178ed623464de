/*
 * Turns the command line into settings, prepares a record folder and hands both to a Loop, whose
 * Run returns the fault count. Summary and Kills are read after Run has returned. The exit code is
 * 0 without faults, 1 with faults and 2 for bad arguments, which are refused before any folder is
 * created or deleted.
 */
using System.Diagnostics;
using System.Globalization;

namespace Quillmoor.CrashLoop;

/// <summary>
/// Runs the real program on one record again and again, each time with a scenario of rentals,
/// top-ups and withdrawals against a loopback relay that often fails, kills it with SIGKILL at a
/// random moment and checks the record it left. Prints "N kills, F faults".
/// </summary>
public static class Program
{
    private const string Usage = "usage: crashloop --app PATH/Quillmoor.dll [--kills 300] [--seed N] [--max-delay-ms 400] [--folder DIR] [--keep]";

    public static int Main(string[] args)
    {
        string? app = null, folder = null;
        // The mask clears the sign bit, since TickCount can be negative and --seed takes digits
        // only.
        int kills = 300, seed = Environment.TickCount & int.MaxValue, maxDelay = 400;
        var keep = false;
        try
        {
            for (var i = 0; i < args.Length; i++)
            {
                // Advances the loop's own i, so a value is not read again as an option; at the end
                // of args i stays put and the message names the option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                // NumberStyles.None admits digits only: "-5" raises FormatException and
                // "3000000000" OverflowException, both caught below.
                int Number() => int.Parse(Next(), NumberStyles.None, CultureInfo.InvariantCulture);
                switch (args[i])
                {
                    case "--app": app = Path.GetFullPath(Next()); break;
                    case "--kills": kills = Number(); break;
                    case "--seed": seed = Number(); break;
                    case "--max-delay-ms": maxDelay = Number(); break;
                    case "--folder": folder = Path.GetFullPath(Next()); break;
                    case "--keep": keep = true; break;
                    default: throw new ArgumentException("unknown argument " + args[i]);
                }
            }
            if (app == null || !File.Exists(app)) throw new ArgumentException("--app must name the built Quillmoor.dll");
            // A non-empty folder is refused because a run without faults deletes it whole.
            if (folder != null && Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
                throw new ArgumentException($"{folder} is not empty; the loop needs a record folder of its own");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (folder == null)
        {
            folder = Path.Combine(Path.GetTempPath(), "quillmoor-crashloop-" + seed.ToString(CultureInfo.InvariantCulture));
            // The same seed gives the same path, so leftovers of an earlier run must go first.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
        Directory.CreateDirectory(folder);
        var loop = new Loop(app, folder, seed, maxDelay);
        var faults = loop.Run(kills);
        Console.WriteLine(loop.Summary());
        Console.WriteLine($"{loop.Kills} kills, {faults} faults");
        if (faults == 0 && !keep) Directory.Delete(folder, recursive: true);
        else Console.WriteLine("record folder kept: " + folder);
        return faults == 0 ? 0 : 1;
    }
}
