using SkiaSharp;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The screen as last painted, in device pixels, kept between frames in memory of its own: a frame
/// paints only what changed into it, and the window is given the parts that changed. What is
/// drawn over the screen (notices, the banner, the log) is never painted here.
/// </summary>
public sealed class KeptScreen : IDisposable
{
    private SKBitmap? bitmap;
    private SKCanvas? canvas;

    public int Width { get; private set; }
    public int Height { get; private set; }
    public SKBitmap Bitmap => bitmap ?? throw new InvalidOperationException("the kept screen has no size yet");
    public SKCanvas Canvas => canvas ?? throw new InvalidOperationException("the kept screen has no size yet");

    /// <summary>Gives the kept screen a size; true when it changed, and then it holds nothing.</summary>
    public bool Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (bitmap != null && width == Width && height == Height) return false;
        canvas?.Dispose();
        bitmap?.Dispose();
        bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        canvas = new SKCanvas(bitmap);
        (Width, Height) = (width, height);
        return true;
    }

    /// <summary>
    /// Copies a part of the kept screen into 32-bit pixels of the same layout (blue, green, red,
    /// then alpha or unused), such as the window's surface.
    /// </summary>
    public unsafe void CopyTo(SurfacePixels to, PixelRect part)
    {
        var b = Bitmap;
        part = Rects.Clamp(part, Math.Min(Width, to.Width), Math.Min(Height, to.Height));
        if (part.IsEmpty) return;
        var from = (byte*)b.GetPixels();
        var stride = b.RowBytes;
        var bytes = part.W * 4;
        for (var y = part.Y; y < part.Y + part.H; y++)
            Buffer.MemoryCopy(from + y * stride + part.X * 4, (byte*)to.Pixels + y * to.Pitch + part.X * 4, bytes, bytes);
    }

    public void Dispose()
    {
        canvas?.Dispose();
        bitmap?.Dispose();
        canvas = null;
        bitmap = null;
    }
}
