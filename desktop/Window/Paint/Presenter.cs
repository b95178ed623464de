namespace Quillmoor.Desktop.Window;

/// <summary>What a frame brings to the decision of what to show: all in device pixels.</summary>
public readonly record struct PresentFrame(
    int Width,
    int Height,
    bool Visible,
    bool Resized,
    bool Exposed,
    PixelRect Painted,
    PixelRect Overlays,
    bool OverlaysChanged,
    bool Whole);

/// <summary>
/// Decides, frame by frame, which part of the window to make anew and show: the kept screen's
/// part that was painted, and the place of what is drawn over it (notices, the banner, the log)
/// where that came, went or changed. A hidden window shows nothing and is shown whole when it
/// comes back; a resize or an exposure shows it whole; a frame in which nothing changed shows
/// nothing at all.
/// </summary>
public sealed class Presenter
{
    private bool wasHidden;
    private bool first = true;
    private PixelRect lastOverlays;

    /// <summary>The part of the window to compose and present this frame; empty for none.</summary>
    public PixelRect Plan(in PresentFrame f)
    {
        if (!f.Visible && !f.Whole)
        {
            wasHidden = true;
            return default;
        }
        var all = new PixelRect(0, 0, f.Width, f.Height);
        PixelRect part;
        if (first || wasHidden || f.Resized || f.Exposed || f.Whole) part = all;
        else
        {
            part = f.Painted;
            // What is drawn over the screen: where it was and where it is now, when it changed.
            if (f.OverlaysChanged) part = Rects.Union(part, Rects.Union(lastOverlays, f.Overlays));
        }
        first = false;
        wasHidden = false;
        lastOverlays = f.Overlays;
        return Rects.Clamp(part, f.Width, f.Height);
    }
}
