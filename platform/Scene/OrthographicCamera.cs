using System.Numerics;

namespace Quillmoor.Platform.Scene;

/// <summary>
/// A camera with a parallel projection looking down the z axis. Screen points are in pixels with
/// the origin at the bottom left; the camera shows the rectangle centred on its position.
/// </summary>
public sealed class OrthographicCamera
{
    public OrthographicCamera(float pixelWidth, float pixelHeight)
    {
        PixelWidth = pixelWidth;
        PixelHeight = pixelHeight;
        HalfHeight = pixelHeight / 2;
        Position = new Vector3(pixelWidth / 2, pixelHeight / 2, -10);
    }

    public Vector3 Position { get; set; }
    /// <summary>Half the height of the visible area in world units.</summary>
    public float HalfHeight { get; set; }
    public float PixelWidth { get; set; }
    public float PixelHeight { get; set; }

    /// <summary>Maps a screen point in pixels, at a distance in front of the camera, to world coordinates.</summary>
    public Vector3 ScreenToWorld(Vector3 screen)
    {
        var halfWidth = HalfHeight * PixelWidth / PixelHeight;
        var x = Position.X + (screen.X / PixelWidth * 2 - 1) * halfWidth;
        var y = Position.Y + (screen.Y / PixelHeight * 2 - 1) * HalfHeight;
        return new Vector3(x, y, Position.Z + screen.Z);
    }
}
