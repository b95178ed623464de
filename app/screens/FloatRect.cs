namespace app;

/// <summary>A rectangle in world coordinates, in 32-bit floats: x, y, width and height.</summary>
public readonly record struct FloatRect(float X, float Y, float Width, float Height)
{
    /// <summary>
    /// True when the two rectangles share inner area. Touching along an edge or at a corner is
    /// no overlap; negative sizes are taken as they are, and any comparison with NaN fails.
    /// </summary>
    public bool Overlaps(FloatRect other) =>
        X + Width > other.X
        && X < other.X + other.Width
        && Y + Height > other.Y
        && Y < other.Y + other.Height;
}
