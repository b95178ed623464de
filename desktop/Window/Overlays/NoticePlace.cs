using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Where notices go: below every header and tab bar of the look's list that shows, so that what
/// names the screen, and the tabs the player may want next, stay in sight and clickable.
/// </summary>
public static class NoticePlace
{
    /// <summary>The room between a header and the notice below it, and between two notices, in the logical screen's units.</summary>
    public const float Gap = 6;

    /// <summary>The top of the first notice, in the logical screen's units.</summary>
    public static float Top(WindowLook look, Func<string, SceneObject?> find)
    {
        var bottom = 0f;
        foreach (var name in look.NoticesBelow)
            if (find(name) is { ShownInHierarchy: true } o)
                bottom = Math.Max(bottom, o.ScreenRect.Y + o.ScreenRect.Height);
        return bottom + Gap;
    }
}
