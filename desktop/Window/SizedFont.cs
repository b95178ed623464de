namespace Quillmoor.Desktop.Window;

/// <summary>A face at one pixel size, with the atlas that currently draws it.</summary>
public sealed class SizedFont
{
    internal SizedFont(FontFace face, int pixels)
    {
        Face = face;
        Pixels = pixels;
    }

    public FontFace Face { get; }
    /// <summary>Line height in device pixels that the glyphs were rasterised for.</summary>
    public int Pixels { get; }
    /// <summary>The current atlas; null until first needed.</summary>
    public FontAtlas? Atlas { get; internal set; }
    public int LoadedVersion { get; internal set; } = -1;
    /// <summary>The last frame in which something laid out or drawn with this size was in use.</summary>
    internal long LastUsed;
    internal long ReloadedAt = -1;
}
