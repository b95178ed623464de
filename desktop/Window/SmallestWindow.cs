using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// How small the window may be made: as small as keeps the screen's smallest text at least
/// <see cref="ReadablePixels"/> tall at the display's content scale (the whole screen is scaled
/// alike, so nothing else gets cramped first), and never larger than the first window, which
/// already fits the display's work area.
/// </summary>
public static class SmallestWindow
{
    /// <summary>The least height of text, in pixels at normal density, that is still read without effort.</summary>
    public const float ReadablePixels = 9;

    /// <summary>The smallest text that the window draws over the screen (the banner's hint, the debug log's lines).</summary>
    public const float SmallestOverlayText = 12;

    /// <param name="scene">The laid-out screen: its width and height, and its texts' sizes.</param>
    /// <param name="contentScale">Content scale in window units: 2 where the system asks for double size and window units are device pixels.</param>
    /// <param name="first">The first window's size in window units.</param>
    public static (int Width, int Height) For(SceneGraph scene, float contentScale, (int Width, int Height) first)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var smallest = SmallestOverlayText;
        foreach (var o in scene.Objects)
            if (o is Label && o.Style.FontSize > 0) smallest = Math.Min(smallest, o.Style.FontSize);
        return For(scene.Width, scene.Height, smallest, contentScale, first);
    }

    public static (int Width, int Height) For(float width, float height, float smallestText, float contentScale, (int Width, int Height) first)
    {
        if (!(contentScale > 0) || float.IsInfinity(contentScale)) contentScale = 1;
        var scale = ReadablePixels / smallestText * contentScale;
        var w = (int)Math.Ceiling(width * scale);
        var h = (int)Math.Ceiling(height * scale);
        return (Math.Max(1, Math.Min(w, first.Width)), Math.Max(1, Math.Min(h, first.Height)));
    }
}
