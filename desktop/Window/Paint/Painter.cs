using System.Numerics;
using SkiaSharp;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The shapes the window is drawn with, on a Skia canvas in device pixels, given in window units
/// and scaled by the density: filled and outlined boxes (square or rounded), discs, and a clip that
/// replaces the one before it. One painter serves a whole run; its paints are made once.
/// </summary>
public sealed class Painter : IDisposable
{
    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private SKCanvas? canvas;
    private int baseSave;

    /// <summary>Device pixels per window unit.</summary>
    public float Dpi { get; private set; } = 1;

    public SKCanvas Canvas => canvas ?? throw new InvalidOperationException("the painter has no canvas");

    /// <summary>Paints on <paramref name="target"/> from now on, with no clip.</summary>
    public void Begin(SKCanvas target, float dpi)
    {
        canvas = target;
        Dpi = dpi;
        baseSave = target.Save();
    }

    /// <summary>Leaves the canvas as it was before <see cref="Begin"/>.</summary>
    public void End()
    {
        canvas?.RestoreToCount(baseSave);
        canvas = null;
    }

    public static SKColor Colour(uint rgba) => new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private SKRect Px(Rect r) => new(r.X * Dpi, r.Y * Dpi, (r.X + r.Width) * Dpi, (r.Y + r.Height) * Dpi);

    /// <summary>Clips what follows to a rectangle (whole device pixels around it), replacing the clip before.</summary>
    public void Clip(Rect r) => Clip(Rects.ToPixels(r, Dpi));

    /// <summary>Clips what follows to a rectangle of device pixels, replacing the clip before.</summary>
    public void Clip(PixelRect p)
    {
        var c = Canvas;
        c.RestoreToCount(baseSave);
        baseSave = c.Save();
        c.ClipRect(new SKRect(p.X, p.Y, p.X + Math.Max(0, p.W), p.Y + Math.Max(0, p.H)));
    }

    public void Clear(uint rgba) => Canvas.Clear(Colour(rgba));

    public void FillRect(Rect r, uint rgba)
    {
        if (r.IsEmpty || (rgba & 0xFF) == 0) return;
        fill.Color = Colour(rgba);
        // Edges on whole device pixels need no smoothing, and a box painted twice stays the same.
        fill.IsAntialias = false;
        Canvas.DrawRect(Px(r), fill);
        fill.IsAntialias = true;
    }

    public void FillRound(Rect r, float radius, uint rgba)
    {
        if (r.IsEmpty || (rgba & 0xFF) == 0) return;
        if (radius <= 0.5f)
        {
            FillRect(r, rgba);
            return;
        }
        fill.Color = Colour(rgba);
        var k = Math.Min(radius, Math.Min(r.Width, r.Height) / 2) * Dpi;
        Canvas.DrawRoundRect(Px(r), k, k, fill);
    }

    /// <summary>An outline <paramref name="thick"/> wide that lies inside <paramref name="r"/>.</summary>
    public void StrokeRound(Rect r, float radius, float thick, uint rgba)
    {
        if (r.IsEmpty || (rgba & 0xFF) == 0 || thick <= 0) return;
        stroke.Color = Colour(rgba);
        stroke.StrokeWidth = thick * Dpi;
        var inner = Rects.Inset(r, thick / 2);
        var k = Math.Max(0, Math.Min(radius - thick / 2, Math.Min(inner.Width, inner.Height) / 2)) * Dpi;
        if (k <= 0.5f) Canvas.DrawRect(Px(inner), stroke);
        else Canvas.DrawRoundRect(Px(inner), k, k, stroke);
    }

    public void FillCircle(Vector2 centre, float radius, uint rgba)
    {
        if (radius <= 0 || (rgba & 0xFF) == 0) return;
        fill.Color = Colour(rgba);
        Canvas.DrawCircle(centre.X * Dpi, centre.Y * Dpi, radius * Dpi, fill);
    }

    public void Dispose()
    {
        fill.Dispose();
        stroke.Dispose();
    }
}
