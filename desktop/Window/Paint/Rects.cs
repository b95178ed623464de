using System.Numerics;

namespace Quillmoor.Desktop.Window;

/// <summary>Small rectangle helpers in window coordinates.</summary>
public static class Rects
{
    public static Rect Intersect(Rect a, Rect b)
    {
        var x = Math.Max(a.X, b.X);
        var y = Math.Max(a.Y, b.Y);
        var r = Math.Min(a.X + a.Width, b.X + b.Width);
        var bottom = Math.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x, y, Math.Max(0, r - x), Math.Max(0, bottom - y));
    }

    /// <summary>The smallest rectangle around both.</summary>
    public static Rect Union(Rect a, Rect b)
    {
        var x = Math.Min(a.X, b.X);
        var y = Math.Min(a.Y, b.Y);
        return new Rect(x, y, Math.Max(a.X + a.Width, b.X + b.Width) - x, Math.Max(a.Y + a.Height, b.Y + b.Height) - y);
    }

    /// <summary>The smallest rectangle of device pixels around both; an empty one counts for nothing.</summary>
    public static PixelRect Union(PixelRect a, PixelRect b)
    {
        if (a.IsEmpty) return b;
        if (b.IsEmpty) return a;
        var (x, y) = (Math.Min(a.X, b.X), Math.Min(a.Y, b.Y));
        return new PixelRect(x, y, Math.Max(a.X + a.W, b.X + b.W) - x, Math.Max(a.Y + a.H, b.Y + b.H) - y);
    }

    /// <summary>True when two rectangles of device pixels share a pixel.</summary>
    public static bool Overlap(PixelRect a, PixelRect b) =>
        !a.IsEmpty && !b.IsEmpty && a.X < b.X + b.W && b.X < a.X + a.W && a.Y < b.Y + b.H && b.Y < a.Y + a.H;

    /// <summary>The device pixels that hold a rectangle in window units, from the top left.</summary>
    public static PixelRect ToPixels(Rect r, float dpi)
    {
        var x = (int)MathF.Floor(r.X * dpi);
        var y = (int)MathF.Floor(r.Y * dpi);
        return new PixelRect(x, y, (int)MathF.Ceiling((r.X + r.Width) * dpi) - x, (int)MathF.Ceiling((r.Y + r.Height) * dpi) - y);
    }

    /// <summary>A rectangle of device pixels clamped to a surface of the given size.</summary>
    public static PixelRect Clamp(PixelRect r, int width, int height)
    {
        var x0 = Math.Clamp(r.X, 0, width);
        var y0 = Math.Clamp(r.Y, 0, height);
        var x1 = Math.Clamp(r.X + r.W, x0, width);
        var y1 = Math.Clamp(r.Y + r.H, y0, height);
        return new PixelRect(x0, y0, x1 - x0, y1 - y0);
    }

    public static bool Same(Rect a, Rect b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;

    public static bool Contains(Rect r, Vector2 p) => p.X >= r.X && p.Y >= r.Y && p.X < r.X + r.Width && p.Y < r.Y + r.Height;

    public static Rect Inset(Rect r, float by) =>
        new(r.X + by, r.Y + by, Math.Max(0, r.Width - 2 * by), Math.Max(0, r.Height - 2 * by));

    /// <summary>Snaps a rectangle's edges to whole device pixels.</summary>
    public static Rect Snap(Rect r, float dpi)
    {
        var x = MathF.Round(r.X * dpi);
        var y = MathF.Round(r.Y * dpi);
        var right = MathF.Round((r.X + r.Width) * dpi);
        var bottom = MathF.Round((r.Y + r.Height) * dpi);
        return new Rect(x / dpi, y / dpi, (right - x) / dpi, (bottom - y) / dpi);
    }
}
