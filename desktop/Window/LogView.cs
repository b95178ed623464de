using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Scene;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>The latest debug log lines over the whole window, toggled with F12; the wheel scrolls back.</summary>
public sealed class LogView
{
    private const int Keep = 400;
    private readonly DebugLog log;
    private long seenWritten = -1;
    private string joined = "";
    private float scrollBack;

    public LogView(DebugLog log) => this.log = log;

    public bool Open { get; private set; }

    public void Toggle()
    {
        Open = !Open;
        scrollBack = 0;
    }

    public void Wheel(float amount) => scrollBack = Math.Max(0, scrollBack + amount * 48);

    public void Draw(TextPainter text, float windowW, float windowH, float scale)
    {
        if (!Open) return;
        if (log.Written != seenWritten)
        {
            seenWritten = log.Written;
            joined = string.Join("\n", log.Latest(Keep).Select(e => e.Stamped));
            text.Glyphs.Want(joined, false);
        }
        var dpi = text.Dpi;
        // Nearly opaque, so that nothing of the screen or its notices reads through the lines.
        Raylib.DrawRectangleRec(new Rectangle(0, 0, windowW, windowH), new Color(5, 8, 15, 250));
        var s = Math.Clamp(scale, 0.75f, 2f);
        var pad = 12 * s;
        var titleKey = this as object;
        var title = text.Layout(typeof(LogView), "Debug log — F12 closes", true, 14 * s * dpi, 0);
        text.Draw(title, new Rectangle(pad, pad, windowW - 2 * pad, 20 * s), new TextPlacement(TextAlign.Left, VerticalAlign.Middle, 0, 0, true), new Color(0xF5, 0xB9, 0x42, 0xFF));
        // The header has a band and a rule of its own: the oldest line shown, cut by the top of the
        // scrolled text, stays clear of it.
        var header = pad + 28 * s;
        Raylib.DrawRectangleRec(new Rectangle(0, header - 3 * s, windowW, Math.Max(1, s)), new Color(0x2A, 0x35, 0x50, 0xFF));
        var box = new Rectangle(pad, header + 4 * s, windowW - 2 * pad, windowH - 2 * pad - 32 * s);
        if (joined.Length == 0 || box.Width <= 0 || box.Height <= 0) return;
        var block = text.Layout(titleKey, joined, false, 12 * s * dpi, box.Width * dpi);
        var overflow = Math.Max(0, block.Height - box.Height * dpi);
        scrollBack = Math.Min(scrollBack, overflow / dpi);
        Raylib.BeginScissorMode((int)box.X, (int)box.Y, (int)box.Width, (int)Math.Ceiling(box.Height));
        text.Draw(block, box, new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, overflow - scrollBack * dpi, false), new Color(0xE8, 0xEC, 0xF4, 0xFF));
        Raylib.EndScissorMode();
    }
}
