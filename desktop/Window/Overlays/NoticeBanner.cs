using System.Numerics;
using Quillmoor.Platform.Scene;
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Messages about the start (a saved game that could not be read) shown as a banner at the top of
/// the screen until the user clicks it away.
/// </summary>
public sealed class NoticeBanner
{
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

    public void Draw(Painter paint, TextShaper text, Xform screen)
    {
        if (!Showing) return;
        var message = notices[dismissed];
        var dpi = paint.Dpi;
        var width = 418f;
        var block = text.Layout(this, message, false, TextStyle.FontSize * screen.S * dpi, (width - 32) * screen.S * dpi);
        var height = block.Height / dpi / screen.S + 16 + 26;
        shownAt = Rects.Snap(screen.Map(16, 56, width, height), dpi);
        var radius = 12 * screen.S;
        paint.FillRound(shownAt, radius, 0xF26D6DFF);
        paint.FillRound(Rects.Inset(shownAt, Math.Max(1, screen.S)), radius - Math.Max(1, screen.S), 0x2A1C22FF);
        var inner = screen.Map(32, 64, width - 32, height - 16);
        text.Draw(paint.Canvas, block, Toasts.Pixels(inner, dpi), new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, 0, false), TextStyle.TextColor);
        var hint = text.Layout(hintKey, "Click to dismiss", false, HintStyle.FontSize * screen.S * dpi, 0);
        text.Draw(paint.Canvas, hint, Toasts.Pixels(screen.Map(32, 56 + height - 26, width - 48, 20), dpi), new TextPlacement(TextAlign.Right, VerticalAlign.Middle, 0, 0, false), HintStyle.TextColor);
    }

    /// <summary>Where the banner was last drawn, in the window's units.</summary>
    public Rect Drawn => shownAt;
}
