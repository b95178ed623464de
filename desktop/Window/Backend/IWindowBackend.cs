namespace Quillmoor.Desktop.Window;

/// <summary>Where the window's pixels are painted: a block of 32-bit pixels in the window's device pixels.</summary>
public readonly record struct SurfacePixels(nint Pixels, int Width, int Height, int Pitch, bool Bgra);

/// <summary>
/// The one seam between the window's own code and the library that opens windows: the window,
/// its events in order, its pixels, and what the desktop offers beside them (clipboard, input
/// methods, pointer shapes). Everything here is in the window's own types.
/// </summary>
public interface IWindowBackend : IDisposable
{
    /// <summary>The window's size in window units (what pointer positions are given in).</summary>
    (int Width, int Height) Size { get; }

    /// <summary>Device pixels per window unit (2 on a double-density display where the system scales the window).</summary>
    float PixelDensity { get; }

    /// <summary>The scale the display asks content to be drawn at (1.5 at 150%); it includes <see cref="PixelDensity"/>.</summary>
    float DisplayScale { get; }

    /// <summary>Whether the window can be seen at all: false when hidden or minimised.</summary>
    bool Visible { get; }

    /// <summary>Adds every event waiting, oldest first, to <paramref name="into"/>; returns without waiting.</summary>
    void Poll(List<WindowEvent> into);

    /// <summary>Waits for an event, at most <paramref name="seconds"/>; true when one came.</summary>
    bool Wait(double seconds);

    /// <summary>
    /// Reads back what the window shows on the screen, the surface's size from its top left, and gives
    /// <paramref name="use"/>'s answer about it; false where the window system lets no program read it
    /// (then only the surface can be looked at). For checks, not for frames.
    /// </summary>
    bool ReadShown(Func<SurfacePixels, long> use, out long result)
    {
        result = 0;
        return false;
    }

    /// <summary>Sleeps for <paramref name="seconds"/> whatever comes meanwhile; events wait in the queue for the next poll.</summary>
    void Sleep(double seconds);

    /// <summary>The window's pixels to paint into, valid until the next call of this or a resize; false when there are none now.</summary>
    bool TryGetSurface(out SurfacePixels surface);

    /// <summary>Shows these parts of the painted pixels on the screen.</summary>
    void Present(ReadOnlySpan<PixelRect> parts);

    /// <summary>Shows all of the painted pixels.</summary>
    void PresentAll();

    string? GetClipboardText();
    void SetClipboardText(string text);

    /// <summary>Text input on (with the input method), and where the caret stands, in window units.</summary>
    void StartTextInput(Rect caretArea, int cursorOffset);
    void StopTextInput();

    void SetCursor(CursorKind cursor);

    /// <summary>The window's icon, from straight RGBA pixels, row by row.</summary>
    void SetIcon(ReadOnlySpan<byte> rgba, int width, int height);

    void SetMinimumSize(int width, int height);
}
