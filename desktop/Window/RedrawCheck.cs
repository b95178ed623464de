using Quillmoor.Platform.Scene;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// A self-check of the kept screen, for long runs: now and then the screen is painted again from
/// nothing, with fonts, glyph atlases and laid-out texts of its own, and compared pixel for pixel
/// with the kept screen, which was painted bit by bit from caches over the whole run. The outcome
/// goes to the log in one line; when they differ, both pictures are saved beside the record.
/// </summary>
public sealed class RedrawCheck
{
    /// <summary>A channel may differ by this much where both draw the same thing (filtering, rounding).</summary>
    private const int Tolerance = 40;
    private readonly FontChoice fonts;
    private readonly string folder;
    private readonly Action<string> log;
    private readonly double every;
    private double due;
    private int count;

    public RedrawCheck(FontChoice fonts, string folder, double everySeconds, double now, Action<string> log)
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
        using var glyphs = new GlyphCache(fonts, _ => { });
        var text = new TextPainter(glyphs);
        // A copy of the interaction state, so that painting again changes nothing the window keeps.
        var state = ui.Copy();
        using var fresh = new SceneRenderer(text, state) { States = kept.States };
        glyphs.BeginFrame(1);
        text.BeginFrame(1);
        fresh.CollectText(scene);
        fresh.Draw(scene, background, windowW, windowH, dpi);
        Rlgl.DrawRenderBatchActive();

        var a = Raylib.LoadImageFromTexture(kept.KeptTexture());
        var b = Raylib.LoadImageFromTexture(fresh.KeptTexture());
        try
        {
            var (differ, largest, total) = Compare(a, b);
            var memory = Environment.WorkingSet / (1024.0 * 1024);
            var heap = GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024);
            log($"Window: redraw check {count} at {now:F1} s: {differ} of {total} pixels differ (largest difference {largest}); memory {memory:F1} MB, managed heap {heap:F1} MB.");
            if (differ > 0)
            {
                // Textures hold their rows bottom up.
                Raylib.ImageFlipVertical(ref a);
                Raylib.ImageFlipVertical(ref b);
                Raylib.ExportImage(a, Path.Combine(folder, $"redraw-check-{count}-kept.png"));
                Raylib.ExportImage(b, Path.Combine(folder, $"redraw-check-{count}-fresh.png"));
            }
        }
        finally
        {
            Raylib.UnloadImage(a);
            Raylib.UnloadImage(b);
        }
    }

    /// <summary>Pixels whose colour differs by more than the tolerance in any channel; the largest difference; all pixels.</summary>
    private static unsafe (int Differ, int Largest, int Total) Compare(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != PixelFormat.UncompressedR8G8B8A8 || b.Format != a.Format)
            return (a.Width * a.Height, 255, a.Width * a.Height);
        var n = a.Width * a.Height * 4;
        var pa = (byte*)a.Data;
        var pb = (byte*)b.Data;
        var differ = 0;
        var largest = 0;
        for (var i = 0; i < n; i += 4)
        {
            var d = 0;
            for (var c = 0; c < 3; c++) d = Math.Max(d, Math.Abs(pa[i + c] - pb[i + c]));
            largest = Math.Max(largest, d);
            if (d > Tolerance) differ++;
        }
        return (differ, largest, a.Width * a.Height);
    }
}
