using Quillmoor.Platform.Logging;
using Quillmoor.Platform.Scene;
using Quillmoor.Desktop.Window.Text;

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

    /// <summary>Whether the lines shown changed since the last <see cref="Draw"/>.</summary>
    public bool Changed => Open && log.Written != seenWritten;

    public void Draw(Painter paint, TextShaper text, float windowW, float windowH, float scale)
    {
        if (!Open) return;
        if (log.Written != seenWritten)
        {
            seenWritten = log.Written;
            joined = string.Join("\n", log.Latest(Keep).Select(e => e.Stamped));
        }
        var dpi = paint.Dpi;
        // Nearly opaque, so that nothing of the screen or its notices reads through the lines.
        paint.FillRect(new Rect(0, 0, windowW, windowH), 0x05080FFA);
        var s = Math.Clamp(scale, 0.75f, 2f);
        var pad = 12 * s;
        var title = text.Layout(typeof(LogView), "Debug log — F12 closes", true, 14 * s * dpi, 0);
        text.Draw(paint.Canvas, title, Toasts.Pixels(new Rect(pad, pad, windowW - 2 * pad, 20 * s), dpi), new TextPlacement(TextAlign.Left, VerticalAlign.Middle, 0, 0, true), 0xF5B942FF);
        // The header has a band and a rule of its own: the oldest line shown, cut by the top of the
        // scrolled text, stays clear of it.
        var header = pad + 28 * s;
        paint.FillRect(new Rect(0, header - 3 * s, windowW, Math.Max(1, s)), 0x2A3550FF);
        var box = new Rect(pad, header + 4 * s, windowW - 2 * pad, windowH - 2 * pad - 32 * s);
        if (joined.Length == 0 || box.Width <= 0 || box.Height <= 0) return;
        var block = text.Layout(this, joined, false, 12 * s * dpi, box.Width * dpi);
        var overflow = Math.Max(0, block.Height - box.Height * dpi);
        scrollBack = Math.Min(scrollBack, overflow / dpi);
        var canvas = paint.Canvas;
        canvas.Save();
        canvas.ClipRect(new SkiaSharp.SKRect(box.X * dpi, box.Y * dpi, (box.X + box.Width) * dpi, (box.Y + box.Height) * dpi));
        text.Draw(canvas, block, Toasts.Pixels(box, dpi), new TextPlacement(TextAlign.Left, VerticalAlign.Top, 0, overflow - scrollBack * dpi, false), 0xE8ECF4FF);
        canvas.Restore();
    }
}
