using SkiaSharp;

namespace Quillmoor.Desktop.Window;

/// <summary>Pictures of the window written as PNG files.</summary>
public static class Screenshots
{
    /// <summary>Writes a bitmap as a PNG file, creating its folder; false when it could not be written.</summary>
    public static bool Save(SKBitmap bitmap, string path)
    {
        using var image = SKImage.FromBitmap(bitmap);
        return Save(image, path);
    }

    /// <summary>Writes 32-bit pixels (blue, green, red, unused) as an opaque PNG file.</summary>
    public static bool Save(SurfacePixels pixels, string path)
    {
        var info = new SKImageInfo(pixels.Width, pixels.Height, pixels.Bgra ? SKColorType.Bgra8888 : SKColorType.Rgba8888, SKAlphaType.Opaque);
        using var image = SKImage.FromPixelCopy(info, pixels.Pixels, pixels.Pitch);
        return image != null && Save(image, path);
    }

    private static bool Save(SKImage image, string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            using var data = image.Encode(SKEncodedImageFormat.Png, 100);
            if (data == null) return false;
            using var file = File.Create(path);
            data.SaveTo(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
