using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using Quillmoor.Desktop.Headless;

namespace Quillmoor.Desktop;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // Where a start that fails can say so: a terminal, or else (a start from the desktop's menu) a message box as well.
        var onTerminal = !Console.IsErrorRedirected;
        if (OperatingSystem.IsWindows())
        {
            onTerminal = ParentConsole.Attach();
            // Lines that go to a pipe or a file are UTF-8, as on the other systems, rather than the
            // console's code page, which has no ✓ or →; a console shows them in its own way.
            if (Console.IsOutputRedirected) Console.SetOut(Utf8(Console.OpenStandardOutput()));
            if (Console.IsErrorRedirected) Console.SetError(Utf8(Console.OpenStandardError()));
        }
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(CommandLine.Help);
            return 0;
        }
        if (options.ShowVersion)
        {
            Console.Out.WriteLine(CommandLine.VersionText);
            return 0;
        }
        if (options.Headless)
        {
            if (options.Script == null)
            {
                Console.Error.WriteLine("--headless needs --script FILE.");
                return 2;
            }
            return ScenarioRunner.RunFile(options.Script, options.Prefs, Console.Out, options.Settings, options.LayoutReport);
        }
        return WindowHost.Run(options, onTerminal);
    }

    private static StreamWriter Utf8(Stream stream) => new(stream, new System.Text.UTF8Encoding(false)) { AutoFlush = true };

    /// <summary>
    /// On Windows the program is built as a windowed program, so that a double click opens no console
    /// window; such a program starts with no console of its own. Started from a terminal, it writes to
    /// the terminal's console instead: its standard output and error, when the terminal did not already
    /// hand it a pipe or a file, are opened again on the console of the process that started it.
    /// </summary>
    [SupportedOSPlatform("windows")]
    private static partial class ParentConsole
    {
        private const uint AttachParentProcess = unchecked((uint)-1);
        private const int StdOutputHandle = -11;
        private const int StdErrorHandle = -12;

        /// <summary>Gives whether standard error now reaches a console that the player sees.</summary>
        public static bool Attach()
        {
            var outGiven = Given(StdOutputHandle);
            var errorGiven = Given(StdErrorHandle);
            if (outGiven && errorGiven) return !Console.IsErrorRedirected;
            // No parent console (a double click, a shortcut): there is nowhere to write, and nothing to do.
            if (!AttachConsole(AttachParentProcess)) return errorGiven && !Console.IsErrorRedirected;
            if (!outGiven) Console.SetOut(OnConsole());
            if (!errorGiven) Console.SetError(OnConsole());
            return !errorGiven || !Console.IsErrorRedirected;
        }

        /// <summary>Whether the process was started with a pipe, file or console for this stream.</summary>
        private static bool Given(int which)
        {
            var handle = GetStdHandle(which);
            return handle != IntPtr.Zero && handle != new IntPtr(-1);
        }

        private static StreamWriter OnConsole() =>
            new(new FileStream("CONOUT$", FileMode.Open, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };

        [LibraryImport("kernel32.dll", SetLastError = true)]
        [return: MarshalAs(UnmanagedType.Bool)]
        private static partial bool AttachConsole(uint processId);

        [LibraryImport("kernel32.dll")]
        private static partial IntPtr GetStdHandle(int which);
    }
}
