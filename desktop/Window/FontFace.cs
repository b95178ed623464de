namespace Quillmoor.Desktop.Window;

/// <summary>One font file as the window uses it, with the characters wanted from it so far.</summary>
public sealed class FontFace
{
    public FontFace(FontFile? file, string name)
    {
        File = file;
        Name = name;
    }

    public FontFile? File { get; }
    public string Name { get; }
    /// <summary>Characters to rasterise at every size of this face; grows as new characters appear.</summary>
    public HashSet<int> Wanted { get; } = new();
    /// <summary>Goes up whenever <see cref="Wanted"/> grows, so that sized fonts know to reload.</summary>
    public int Version { get; set; }
    /// <summary>Rasteriser size for one em: the rasteriser sizes fonts by line height.</summary>
    public float LineEm => File?.LineEm ?? 1.2f;
    public float BaselineShare => File?.BaselineShare ?? 0.8f;
    public bool Has(int cp) => File?.Has(cp) ?? BuiltinHas(cp);

    // Raylib's built-in font holds the printable ASCII characters and most of Latin-1.
    private static bool BuiltinHas(int cp) => cp is >= 32 and <= 126 or >= 161 and <= 255;
}
