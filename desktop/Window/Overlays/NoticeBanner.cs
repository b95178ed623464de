using System.Numerics;
using Quillmoor.Platform.Scene;
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Messages about the start (a saved game that could not be read) shown as a banner below the
/// screen's headers until the user clicks it away.
/// </summary>
public sealed class NoticeBanner
{
    private const float Width = 418, HintHeight = 26;
    private static readonly Style TextStyle = Style.Default with { FontSize = 14, Wrap = true, VAlign = VerticalAlign.Top, TextColor = 0xE8ECF4FF };
    private static readonly Style HintStyle = Style.Default with { FontSize = 12, Align = TextAlign.Right, TextColor = 0x8A94A8FF };
    private readonly List<string> notices;
    private readonly object hintKey = new();
    private int dismissed;
    private Rect shownAt;

    public NoticeBanner(List<string> notices) => this.notices = notices;

    public bool Showing => dismissed < notices.Count;
    public bool Contains(Vector2 p) => Showing && Rects.Contains(shownAt, p);
    /// <summary>Whether the point lies where the banner was last drawn, shown or not.</summary>
    public bool WasAt(Vector2 p) => Rects.Contains(shownAt, p);
    public void Dismiss() => dismissed++;

    /// <summary>Where the banner begins, in the logical screen's units.</summary>
    public float Top { get; set; } = NoticePlace.Gap;

    /// <summary>The message showing now laid out, and the banner's height in the logical screen's units.</summary>
    private (TextBlock Block, float Height) Place(TextShaper text, Xform screen, float dpi)
    {
        var block = text.Layout(this, notices[dismissed], false, TextStyle.FontSize * screen.S * dpi, (Width - 32) * screen.S * dpi);
        return (block, block.Height / dpi / screen.S + 16 + HintHeight);
    }

    /// <summary>How far the banner reaches below <see cref="Top"/>, in the logical screen's units; 0 when it does not show.</summary>
    public float Height(TextShaper text, Xform screen, float dpi) => Showing ? Place(text, screen, dpi).Height : 0;

    /// <summary>Where the banner is drawn now, in the window's units; empty when it does not show.</summary>
    public Rect Measure(TextShaper text, Xform screen, float dpi) =>
        Showing ? Rects.Snap(screen.Map(16, Top, Width, Place(text, screen, dpi).Height), dpi) : default;

    public void Draw(Painter paint, TextShaper text, Xform screen)
    {
        if (!Showing) return;
        var dpi = paint.Dpi;
        var (block, height) = Place(text, screen, dpi);
        shownAt = Rects.Snap(screen.Map(16, Top, Width, height), dpi);
        var radius = 12 * screen.S;
        paint.FillRound(shownAt, radius, 0xF26D6DFF);
        paint.FillRound(Rects.Inset(shownAt, Math.Max(1, screen.S)), radius - Math.Max(1, screen.S), 0x2A1C22FF);
        var inner = screen.Map(32, Top + 8, Width - 32, height - 16);
        text.Draw(paint.Canvas, block, Toasts.Pixels(inner, dpi), new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, 0, false), TextStyle.TextColor);
        var hint = text.Layout(hintKey, "Click to dismiss", false, HintStyle.FontSize * screen.S * dpi, 0);
        text.Draw(paint.Canvas, hint, Toasts.Pixels(screen.Map(32, Top + height - HintHeight, Width - 48, 20), dpi), new TextPlacement(TextAlign.Right, VerticalAlign.Middle, 0, 0, false), HintStyle.TextColor);
    }

    /// <summary>Where the banner was last drawn, in the window's units.</summary>
    public Rect Drawn => shownAt;
}
