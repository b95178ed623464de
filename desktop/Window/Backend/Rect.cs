namespace Quillmoor.Desktop.Window;

/// <summary>A rectangle in the window's units (or device pixels, where a name says so), y pointing down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>A rectangle of whole device pixels from the top left.</summary>
public readonly record struct PixelRect(int X, int Y, int W, int H)
{
    public bool IsEmpty => W <= 0 || H <= 0;
}
