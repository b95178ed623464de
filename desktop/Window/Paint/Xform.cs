using System.Numerics;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// Maps logical layout units to window coordinates: x' = OX + S * x, y' = OY + S * y
/// (both with y pointing down).
/// </summary>
public readonly record struct Xform(float OX, float OY, float S)
{
    public Rect Map(float x, float y, float w, float h) => new(OX + S * x, OY + S * y, S * w, S * h);
    public Vector2 Unmap(Vector2 p) => new((p.X - OX) / S, (p.Y - OY) / S);

    /// <summary>The transform that draws logical rectangle <paramref name="from"/> (its top-left corner) at <paramref name="toX"/>, <paramref name="toY"/> scaled by <paramref name="k"/>, then through this one.</summary>
    public Xform Then(float fromX, float fromY, float toX, float toY, float k) =>
        new(OX + S * (toX - k * fromX), OY + S * (toY - k * fromY), S * k);

    /// <summary>
    /// The logical screen scaled to fit a window, keeping its aspect ratio, centred (letterboxed).
    /// The offsets fall on whole device pixels so that edges stay sharp.
    /// </summary>
    public static Xform Fit(float windowW, float windowH, float screenW, float screenH, float dpi)
    {
        if (windowW <= 0 || windowH <= 0) return new Xform(0, 0, 1);
        var s = Math.Min(windowW / screenW, windowH / screenH);
        var ox = MathF.Round((windowW - screenW * s) / 2 * dpi) / dpi;
        var oy = MathF.Round((windowH - screenH * s) / 2 * dpi) / dpi;
        return new Xform(ox, oy, s);
    }
}
