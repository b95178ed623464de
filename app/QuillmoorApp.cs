using System.Reflection;
using Quillmoor.Platform.Runtime;

namespace app;

/// <summary>What the runtime needs to know of the app: its controllers and where its screen layout lies.</summary>
public static class QuillmoorApp
{
    /// <summary>Every controller class of the app, in the order of their per-frame steps.</summary>
    public static IReadOnlyList<Type> ControllerTypes { get; } = typeof(QuillmoorApp).Assembly.GetTypes()
        .Where(t => t.IsSubclassOf(typeof(Controller)) && !t.IsAbstract && t.GetCustomAttribute<ScreenControllerAttribute>() != null)
        .OrderBy(t => t.GetCustomAttribute<ScreenControllerAttribute>()!.Order)
        .ToList();

    /// <summary>The screen layout copied beside the program.</summary>
    public static string LayoutFolder => Path.Combine(AppContext.BaseDirectory, "screen");
}
