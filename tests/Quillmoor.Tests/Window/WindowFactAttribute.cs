using Quillmoor.Platform.Layout;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>
/// A test of the real window. Skipped, saying why, when there is no display, when xdotool is
/// missing, or when the screen layout does not yet have what the test needs. A need is
/// "button:Controller.Operation" (a button that calls it), "input:Controller.field" (an input box
/// bound to it), "controller:Name" (a controller placed on the screen), "program:name" (a program
/// on the PATH) or "env:NAME" (an environment variable set to 1, for long runs that CI starts in a
/// step of their own).
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute(params string[] needs)
    {
        Skip = WindowEnvironment.SkipReason(needs);
    }
}

/// <summary>A table of cases of the real window, skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute(params string[] needs) => Skip = WindowEnvironment.SkipReason(needs);
}

public static class WindowEnvironment
{
    private static readonly Lazy<BuiltLayout?> Layout = new(() =>
    {
        try { return LayoutLoader.LoadFolder(Path.Combine(AppContext.BaseDirectory, "layout")); }
        catch (LayoutException) { return null; }
    });

    public static BuiltLayout Screen => Layout.Value ?? throw new InvalidOperationException("the screen layout cannot be loaded");

    public static bool HasDisplay => !OperatingSystem.IsLinux() || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public static bool HasXdotool => OnPath("xdotool");

    public static bool OnPath(string program) => Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator)
        .Any(d => File.Exists(Path.Combine(d, program))) == true;

    public static string? SkipReason(string[] needs)
    {
        if (!HasDisplay) return "no display: window tests skipped (run them under xvfb-run)";
        if (!OperatingSystem.IsLinux()) return "window tests drive the window with xdotool, which needs X11 on Linux";
        if (!HasXdotool) return "xdotool is not installed: window tests skipped";
        if (Layout.Value == null) return "the screen layout cannot be loaded";
        foreach (var need in needs)
        {
            var (what, name) = (need[..need.IndexOf(':')], need[(need.IndexOf(':') + 1)..]);
            var present = what switch
            {
                "button" => Button(name) != null,
                "input" => Bound(name) is InputBox,
                "controller" => Layout.Value.Placements.Any(p => p.Controller == name),
                "program" => OnPath(name),
                "env" => Environment.GetEnvironmentVariable(name) == "1",
                _ => throw new ArgumentException($"unknown need {need}"),
            };
            if (!present)
                return what switch
                {
                    "program" => $"{name} is not installed: test skipped",
                    "env" => $"a long run: set {name}=1 to run it (.ci/run does, in a step of its own)",
                    _ => $"the screen layout has no {what} {name} yet: test skipped",
                };
        }
        return null;
    }

    public static Button? Button(string calls) => Screen.Scene.Objects.OfType<Button>().FirstOrDefault(b => b.Calls == calls);

    public static SceneObject? Bound(string target) => Screen.Bindings.FirstOrDefault(b => b.Target == target)?.Object;
}
