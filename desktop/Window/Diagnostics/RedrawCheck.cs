using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;
using SkiaSharp;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// A self-check of the kept screen, for long runs: now and then the screen is painted again from
/// nothing, with laid-out texts of its own, and compared pixel for pixel with the kept screen,
/// which was painted bit by bit over the whole run. The outcome goes to the log in one line; when
/// they differ, both pictures are saved beside the record.
/// </summary>
public sealed class RedrawCheck
{
    /// <summary>A channel may differ by this much where both draw the same thing (rounding at edges).</summary>
    private const int Tolerance = 40;
    private readonly FontSet fonts;
    private readonly string folder;
    private readonly Action<string> log;
    private readonly double every;
    private double due;
    private int count;

    public RedrawCheck(FontSet fonts, string folder, double everySeconds, double now, Action<string> log)
    {
        this.fonts = fonts;
        this.folder = folder;
        this.log = log;
        every = everySeconds;
        due = now + everySeconds;
    }

    public bool Due(double now) => now >= due;

    /// <summary>
    /// Paints the scene afresh and compares it with the kept screen. Call after the frame's own
    /// painting, so that the kept screen shows this frame.
    /// </summary>
    public void Compare(SceneRenderer kept, SceneGraph scene, uint background, UiState ui, float windowW, float windowH, float dpi, double now)
    {
        due = now + every;
        count++;
        using var text = new TextShaper(fonts);
        // A copy of the interaction state, so that painting again changes nothing the window keeps.
        var state = ui.Copy();
        using var fresh = new SceneRenderer(text, state) { States = kept.States };
        fresh.Draw(scene, background, windowW, windowH, dpi);
        var (differ, largest, total) = Compare(kept.Kept.Bitmap, fresh.Kept.Bitmap);
        var memory = Environment.WorkingSet / (1024.0 * 1024);
        var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024);
        log($"Window: redraw check {count} at {now:F1} s: {differ} of {total} pixels differ (largest difference {largest}); memory {memory:F1} MB, managed heap {heap:F1} MB.");
        if (differ > 0)
        {
            Screenshots.Save(kept.Kept.Bitmap, Path.Combine(folder, $"redraw-check-{count}-kept.png"));
            Screenshots.Save(fresh.Kept.Bitmap, Path.Combine(folder, $"redraw-check-{count}-fresh.png"));
        }
    }

    /// <summary>Pixels whose colour differs by more than the tolerance in any channel; the largest difference; all pixels.</summary>
    public static unsafe (int Differ, int Largest, int Total) Compare(SKBitmap a, SKBitmap b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.ColorType != b.ColorType || a.BytesPerPixel != 4)
            return (a.Width * a.Height, 255, a.Width * a.Height);
        var differ = 0;
        var largest = 0;
        var pa = (byte*)a.GetPixels();
        var pb = (byte*)b.GetPixels();
        for (var y = 0; y < a.Height; y++)
        {
            var ra = pa + y * a.RowBytes;
            var rb = pb + y * b.RowBytes;
            for (var x = 0; x < a.Width * 4; x += 4)
            {
                var d = 0;
                for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(ra[x + c] - rb[x + c]));
                largest = Math.Max(largest, d);
                if (d > Tolerance) differ++;
            }
        }
        return (differ, largest, a.Width * a.Height);
    }
}
