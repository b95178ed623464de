using SkiaSharp;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// A Skia canvas over the window's own pixels, for what is drawn over the kept screen. Made again
/// only when the window's pixels move (a resize), so that an ordinary frame makes nothing new.
/// </summary>
public sealed class SurfaceCanvas : IDisposable
{
    private SKSurface? surface;
    private SurfacePixels over;

    public SKCanvas On(SurfacePixels pixels)
    {
        if (surface == null || pixels != over)
        {
            surface?.Dispose();
            var info = new SKImageInfo(pixels.Width, pixels.Height, pixels.Bgra ? SKColorType.Bgra8888 : SKColorType.Rgba8888, SKAlphaType.Premul);
            surface = SKSurface.Create(info, pixels.Pixels, pixels.Pitch) ?? throw new InvalidOperationException("the window's pixels cannot be painted on");
            over = pixels;
        }
        return surface.Canvas;
    }

    public void Flush() => surface?.Canvas.Flush();

    public void Dispose()
    {
        surface?.Dispose();
        surface = null;
    }
}
