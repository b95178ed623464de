using Quillmoor.Desktop.Headless;

namespace Quillmoor.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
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
        return WindowHost.Run(options);
    }
}
