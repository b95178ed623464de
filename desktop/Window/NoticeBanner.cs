/*
 * Steps through a list of messages by index, one at a time; the banner is gone once the index
 * reaches the list's count. Draw sizes the box to the current message and stores its rectangle,
 * which the hit tests read, so they answer for the last drawn frame. The list is held, not copied,
 * so a message added later shows too.
 */
using System.Numerics;
using Quillmoor.Platform.Scene;
using Raylib_cs;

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
    private Rectangle shownAt;

    public NoticeBanner(List<string> notices) => this.notices = notices;

    public bool Showing => dismissed < notices.Count;
    public bool Contains(Vector2 p) => Showing && Rects.Contains(shownAt, p);
    /// <summary>Whether the point lies where the banner was last drawn, shown or not.</summary>
    public bool WasAt(Vector2 p) => Rects.Contains(shownAt, p);
    public void Dismiss() => dismissed++;

    public void Draw(TextPainter text, Xform screen)
    {
        if (!Showing) return;
        var message = notices[dismissed];
        text.Glyphs.Want(message, false);
        var dpi = text.Dpi;
        var width = 418f;
        var block = text.Layout(this, message, false, TextStyle.FontSize * screen.S * dpi, (width - 32) * screen.S * dpi);
        // Layout works in device pixels, so its height is divided back to logical units before the
        // padding and hint strip are added: 40 pixels at dpi 2 and scale 1 give 20 + 16 + 26 = 62.
        var height = block.Height / dpi / screen.S + 16 + 26;
        shownAt = Rects.Snap(screen.Map(16, 56, width, height), dpi);
        // Raylib takes roundness as a fraction of half the shorter side, here the height while it
        // is below the width: a radius of 12 on a height of 62 gives 24 / 62, about 0.39.
        var roundness = Math.Min(1, 2 * 12 * screen.S / shownAt.Height);
        var segments = Rects.CornerSegments(12 * screen.S, dpi);
        Raylib.DrawRectangleRounded(shownAt, roundness, segments, new Color(0x2A, 0x1C, 0x22, 0xF8));
        Raylib.DrawRectangleRoundedLinesEx(shownAt, roundness, segments, Math.Max(1, screen.S), new Color(0xF2, 0x6D, 0x6D, 0xFF));
        var inner = screen.Map(32, 64, width - 32, height - 16);
        text.Draw(block, inner, new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, 0, false), SceneRenderer.Col(TextStyle.TextColor));
        var hint = text.Layout(hintKey, "Click to dismiss", false, HintStyle.FontSize * screen.S * dpi, 0);
        text.Draw(hint, screen.Map(32, 56 + height - 26, width - 48, 20), new TextPlacement(TextAlign.Right, VerticalAlign.Middle, 0, 0, false), SceneRenderer.Col(HintStyle.TextColor));
    }
}
