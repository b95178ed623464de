using Quillmoor.Platform.Runtime;

namespace app;

/// <summary>What the runtime needs to know of the app: its controllers and where its screen layout lies.</summary>
public static class QuillmoorApp
{
    /// <summary>
    /// Every controller of the app, in the order of their start and per-frame steps. This list is
    /// the only place that names them: nothing looks for controllers in the assembly.
    /// </summary>
    public static IReadOnlyList<ControllerKind> Controllers { get; } =
    [
        ControllerKind.Of<Mainscript>(),
        ControllerKind.Of<Purchasescript>(),
        ControllerKind.Of<Withdrawscript>(),
        ControllerKind.Of<Buttonscript>(),
        ControllerKind.Of<Scroll>(),
    ];

    /// <summary>The screen layout copied beside the program.</summary>
    public static string LayoutFolder => Path.Combine(AppContext.BaseDirectory, "layout");
}
