using System.Numerics;

namespace Quillmoor.Platform.Scene;

/// <summary>A rectangle on the logical screen, origin top left, y pointing down.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(float px, float py) => px >= X && py >= Y && px < X + Width && py < Y + Height;
}
