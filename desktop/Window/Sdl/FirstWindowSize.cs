namespace Quillmoor.Desktop.Window.Sdl;

/// <summary>
/// The size of the first window, in window units: the logical screen at the display's content
/// scale, made smaller where that would not fit the display's work area with the window's frame,
/// always keeping the logical screen's width to height.
/// </summary>
public static class FirstWindowSize
{
    /// <summary>Room left for the window manager's frame, in window units at 1x: the borders and the title bar.</summary>
    public const int FrameWidth = 16, FrameHeight = 56;

    /// <param name="width">The logical screen's width (450 for the portrait screen).</param>
    /// <param name="height">The logical screen's height (800).</param>
    /// <param name="scale">Content scale in window units: 2 where the system asks for double size and window units are device pixels (X11, Windows at 200%); 1 where window units are already scaled (Wayland, macOS).</param>
    /// <param name="usableWidth">The display's work area, in window units.</param>
    /// <param name="usableHeight">The display's work area, in window units.</param>
    public static (int Width, int Height) Fit(int width, int height, float scale, int usableWidth, int usableHeight)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (!(scale > 0) || float.IsInfinity(scale)) scale = 1;
        var wantWidth = width * (double)scale;
        var wantHeight = height * (double)scale;
        var shrink = 1.0;
        // A display that reports no work area (0 x 0) leaves the wanted size as it is.
        if (usableWidth > 0 && usableHeight > 0)
        {
            var roomWidth = Math.Max(1, usableWidth - FrameWidth * (double)scale);
            var roomHeight = Math.Max(1, usableHeight - FrameHeight * (double)scale);
            shrink = Math.Min(1, Math.Min(roomWidth / wantWidth, roomHeight / wantHeight));
        }
        // Rounded down, so that shrinking never rounds past the room there is.
        var w = Math.Max(1, (int)Math.Floor(wantWidth * shrink));
        var h = Math.Max(1, (int)Math.Floor(wantHeight * shrink));
        // The ratio is the logical screen's as nearly as whole units allow: the side that rounding
        // changed most is derived from the other one.
        var fromWidth = (int)Math.Round(w * (double)height / width);
        if (fromWidth <= h) h = Math.Max(1, fromWidth);
        else w = Math.Max(1, (int)Math.Round(h * (double)width / height));
        return (w, h);
    }
}
