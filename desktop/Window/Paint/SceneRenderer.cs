using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Paints the screen into the kept screen: each frame the layout pass lays it out and finds what
/// changed, and only the painting steps that reach into that part are painted again (all of them
/// after a resize), so that a moving ticker costs its own strip and an unchanged screen costs
/// nothing to paint.
/// </summary>
public sealed class SceneRenderer : IDisposable
{
    private readonly LayoutPass layout;
    private readonly KeptScreen kept = new();
    private readonly Painter paint = new();
    private bool keptValid;
    private float dpi = 1;

    public SceneRenderer(TextShaper text, UiState ui) => layout = new LayoutPass(text, ui);

    public LayoutPass Layout => layout;
    public List<Hit> Hits => layout.Hits;
    public Dictionary<InputBox, InputGeometry> Inputs => layout.Inputs;
    /// <summary>What the window adds to the scene's own looks: selection, tones, disabled buttons, empty places.</summary>
    public WindowStates? States
    {
        get => layout.States;
        set => layout.States = value;
    }
    /// <summary>The logical screen's place in the window as last drawn.</summary>
    public Xform Screen => layout.Screen;
    public Rect ScreenRect => layout.ScreenRect;
    /// <summary>Where the caret of the focused box stands, in window units, as last drawn.</summary>
    public Rect CaretArea => layout.CaretArea;
    /// <summary>The share of the kept screen painted by the last <see cref="Draw"/>, 0 to 1.</summary>
    public float LastPainted { get; private set; }
    /// <summary>What the last <see cref="Draw"/> painted of the kept screen, in its device pixels from the top left; all of it when it painted the whole.</summary>
    public PixelRect LastRegion { get; private set; }
    /// <summary>True when the last <see cref="Draw"/> moved pixels of the kept screen rather than painting them all.</summary>
    public bool LastShifted { get; private set; }
    /// <summary>True when the last <see cref="Draw"/> found the window's size or density changed.</summary>
    public bool LastResized { get; private set; }
    /// <summary>Device pixels per window unit as last drawn.</summary>
    public float Dpi => dpi;
    /// <summary>The screen as last painted.</summary>
    public KeptScreen Kept => kept;
    public TextShaper Text => layout.Text;

    /// <summary>A place, in the window's units, that the next <see cref="Draw"/> paints again whatever changed.</summary>
    public void Damage(Rect r) => layout.Damage(r);

    /// <summary>The next <see cref="Draw"/> paints the whole screen.</summary>
    public void Invalidate() => keptValid = false;

    /// <summary>Lets go of what is kept for objects that are gone.</summary>
    public void Sweep(SceneGraph scene) => layout.Sweep(scene);

    /// <summary>
    /// Lays out the scene and paints what changed into the kept screen, for a window of the given
    /// size in window units at a density in device pixels per unit; true when anything was painted.
    /// </summary>
    public bool Draw(SceneGraph scene, uint background, float windowW, float windowH, float dpiScale)
    {
        var (w, h) = (Math.Max(1, (int)MathF.Round(windowW * dpiScale)), Math.Max(1, (int)MathF.Round(windowH * dpiScale)));
        var resized = kept.Resize(w, h) || dpiScale != dpi;
        LastResized = resized;
        dpi = dpiScale;
        layout.Run(scene, windowW, windowH, dpi);
        var full = resized || !keptValid;
        LastPainted = 0;
        LastShifted = false;
        LastRegion = default;
        if (!full && !layout.AnyChanged) return false;
        var screen = layout.ScreenRect;
        // Around what changed, a margin for edges that reach past their boxes: at the sides, and
        // above and below where anything may paint there.
        var m = 2 * layout.Screen.S;
        var part = layout.ChangedPart;
        var changed = new Rect(part.X - m, part.Y, part.Width + 2 * m, part.Height);
        if (!layout.ChangedLoose.IsEmpty) changed = Rects.Union(changed, Rects.Inset(layout.ChangedLoose, -m));
        var region = full ? new Rect(0, 0, windowW, windowH) : Rects.Intersect(changed, screen);
        region = Outward(region);
        LastPainted = full ? 1 : region.Width * region.Height / Math.Max(1, windowW * windowH);
        LastRegion = full ? new PixelRect(0, 0, kept.Width, kept.Height) : Rects.Clamp(Rects.ToPixels(region, dpi), kept.Width, kept.Height);
        var inside = Rects.Intersect(region, screen);
        LastShifted = !full && layout.Slid(out var left) && Shift(inside, left, out inside);
        paint.Begin(kept.Canvas, dpi);
        // Around the logical screen, a darker shade of its background fills the window.
        if (full) paint.Clear(Shade(background, 0.55f));
        layout.Steps.Paint(paint, layout.Text, inside, background);
        paint.End();
        keptValid = true;
        return true;
    }

    /// <summary>
    /// Where the only change is a text moved sideways by whole device pixels over a plain fill (the
    /// ticker), moves the pixels of <paramref name="region"/> with it in the kept screen, and gives
    /// the part that is left to paint: the columns the text moves in from outside the region.
    /// </summary>
    private unsafe bool Shift(Rect region, float left, out Rect rest)
    {
        rest = region;
        var by = left * dpi;
        var dx = (int)MathF.Round(by);
        var px = Rects.ToPixels(region, dpi);
        if (dx == 0 || MathF.Abs(by - dx) > 0.01f || Math.Abs(dx) >= px.W || px.W * px.H <= 0 || px.X < 0 || px.Y < 0
            || px.X + px.W > kept.Width || px.Y + px.H > kept.Height || !layout.Steps.OneTextOnFill(region))
            return false;
        var b = kept.Bitmap;
        var stride = b.RowBytes;
        var bytes = (px.W - Math.Abs(dx)) * 4;
        var row = (byte*)b.GetPixels() + (long)px.Y * stride + px.X * 4;
        // Moved left: each pixel takes the one dx to its right; moved right, the one dx to its left.
        var (from, to) = dx > 0 ? (dx * 4, 0) : (0, -dx * 4);
        for (var y = 0; y < px.H; y++, row += stride)
            Buffer.MemoryCopy(row + from, row + to, bytes, bytes);
        // Worked out from the pixels, so that the columns painted reach at least as far as those moved in.
        var cut = Math.Abs(dx);
        var x0 = dx > 0 ? px.X + px.W - cut : px.X;
        rest = new Rect(x0 / dpi, px.Y / dpi, cut / dpi, px.H / dpi);
        return true;
    }

    private Rect Outward(Rect r)
    {
        var x = MathF.Floor(r.X * dpi) / dpi;
        var y = MathF.Floor(r.Y * dpi) / dpi;
        return new Rect(x, y, MathF.Ceiling((r.X + r.Width) * dpi) / dpi - x, MathF.Ceiling((r.Y + r.Height) * dpi) / dpi - y);
    }

    private static uint Shade(uint rgba, float k) =>
        (uint)(((rgba >> 24) & 0xFF) * k) << 24 | (uint)(((rgba >> 16) & 0xFF) * k) << 16 | (uint)(((rgba >> 8) & 0xFF) * k) << 8 | 0xFF;

    public void Dispose()
    {
        kept.Dispose();
        paint.Dispose();
    }
}
