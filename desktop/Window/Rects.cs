using System.Numerics;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>Small rectangle helpers in window coordinates.</summary>
public static class Rects
{
    /// <summary>
    /// Segments per rounded corner for a radius in window units: enough that the facets stay
    /// under a quarter of a device pixel. Raylib's own choice counts window units, not device
    /// pixels, and leaves visible facets on a high-density display.
    /// </summary>
    public static int CornerSegments(float radius, float dpi) =>
        Math.Clamp((int)MathF.Ceiling(radius * dpi / 4), 4, 32);

    public static Rectangle Intersect(Rectangle a, Rectangle b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rectangle(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    /// <summary>
    /// Field by field: Raylib's rectangle has no equality of its own, and the one every struct
    /// inherits boxes both sides and reads their fields by reflection, which costs in a per-frame loop.
    /// </summary>
    /// <summary>The smallest rectangle around both.</summary>
    public static Rectangle Union(Rectangle a, Rectangle b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new Rectangle(x, y, Math.Max(a.X + a.Width, b.X + b.Width) - x, Math.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>The smallest rectangle of device pixels around both; an empty one counts for nothing.</summary>
    public static (int X, int Y, int W, int H) Union((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b)
    {
        if (a.W <= 0 || a.H <= 0) return b;
        if (b.W <= 0 || b.H <= 0) return a;
        var (x, y) = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        return (x, y, Math.Max(a.X + a.W, b.X + b.W) - x, Math.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    /// <summary>True when two rectangles of device pixels share a pixel.</summary>
    public static bool Overlap((int X, int Y, int W, int H) a, (int X, int Y, int W, int H) b) =>
        a.W > 0 && a.H > 0 && b.W > 0 && b.H > 0 && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    public static bool Same(Rectangle a, Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    public static bool Contains(Rectangle r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    public static Rectangle Inset(Rectangle r, float by) =>
        new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>Snaps a rectangle's edges to whole device pixels.</summary>
    public static Rectangle Snap(Rectangle r, float dpi)
    {
        var x = MathF.Round(r.X * dpi);
        var y = MathF.Round(r.Y * dpi);
        var right = MathF.Round((r.X + r.Width) * dpi);
        var bottom = MathF.Round((r.Y + r.Height) * dpi);
        return new Rectangle(x / dpi, y / dpi, (right - x) / dpi, (bottom - y) / dpi);
    }
}
