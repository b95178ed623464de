namespace Quillmoor.Desktop;

/// <summary>The app in a desktop window.</summary>
public static class WindowHost
{
    public static int Run(CommandLine options)
    {
        Console.Error.WriteLine("The desktop window is not available in this build; run a scenario with --headless --script FILE.");
        return 2;
    }
}
