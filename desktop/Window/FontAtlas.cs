using System.Text;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// One rasterisation of a face at one pixel size: a Raylib font (glyph atlas texture, glyph
/// rectangles and metrics) and a map from character to glyph. It never changes once loaded; a
/// face that needs more characters gets a new atlas, and this one is released only when nothing
/// drawn any more can refer to it (see <see cref="GlyphCache"/>).
/// </summary>
public sealed unsafe class FontAtlas
{
    private readonly Dictionary<int, int> index = new();

    private FontAtlas(SizedFont owner, Font font, bool builtin)
    {
        Owner = owner;
        Font = font;
        Builtin = builtin;
        for (var i = 0; i < font.GlyphCount; i++)
            index.TryAdd(font.Glyphs[i].Value, i);
    }

    /// <summary>The size of the face this atlas was made for.</summary>
    public SizedFont Owner { get; }
    public Font Font { get; }
    public bool Builtin { get; }
    /// <summary>True once the atlas's texture and glyph tables are freed: nothing may draw from it.</summary>
    public bool Released { get; private set; }

    /// <summary>Scale from the font's own pixels to device pixels: 1 for a rasterised face.</summary>
    public float Scale => Builtin ? Owner.Pixels / (float)Math.Max(1, Font.BaseSize) : 1f;

    public bool TryIndex(int cp, out int glyph) => index.TryGetValue(cp, out glyph);

    public float Advance(int glyph)
    {
        var g = Font.Glyphs[glyph];
        return (g.AdvanceX != 0 ? g.AdvanceX : Font.Recs[glyph].Width) * Scale;
    }

    internal static FontAtlas Load(SizedFont owner)
    {
        var face = owner.Face;
        if (face.File == null) return new FontAtlas(owner, Raylib.GetFontDefault(), builtin: true);
        var wanted = face.Wanted.Order().ToList();
        Font font;
        bool builtin;
        // Raylib sizes the glyph atlas from an estimate and, when the glyphs do not fit, leaves
        // the last ones without a place. Loading again with some filler glyphs makes it larger.
        for (var attempt = 0; ; attempt++)
        {
            // The last glyph is sometimes left out even when the atlas is large enough: a spare copy
            // of the first character goes last, and the character map takes the first copy.
            var spare = wanted.Count > 0 ? wanted[0] : 'W';
            var codepoints = wanted.Concat(Enumerable.Repeat(spare, attempt == 0 ? 1 : 8 << attempt)).ToArray();
            fixed (byte* data = face.File.Data)
            fixed (int* cps = codepoints)
            fixed (byte* type = ".ttf\0"u8)
                font = Raylib.LoadFontFromMemory((sbyte*)type, data, face.File.Data.Length, owner.Pixels, cps, codepoints.Length);
            builtin = font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id;
            if (builtin || AllPlaced(font) || attempt == 4) break;
            Raylib.UnloadFont(font);
        }
        if (!builtin)
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            // Raylib keeps a copy of every glyph's pixels beside the atlas, for drawing text into
            // images; text here is drawn from the atlas alone, so the copies go at once.
            for (var i = 0; i < font.GlyphCount; i++)
            {
                Raylib.UnloadImage(font.Glyphs[i].Image);
                font.Glyphs[i].Image = default;
            }
        }
        return new FontAtlas(owner, font, builtin);
    }

    private static bool AllPlaced(Font font)
    {
        var tex = font.Texture;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var r = font.Recs[i];
            var placed = float.IsFinite(r.X) && float.IsFinite(r.Y) && r.X >= 0 && r.Y >= 0 && r.Width >= 0 && r.Height >= 0
                && r.X + r.Width <= tex.Width && r.Y + r.Height <= tex.Height;
            var cp = font.Glyphs[i].Value;
            var blank = !Rune.IsValid(cp) || Rune.IsWhiteSpace(new Rune(cp)) || Rune.IsControl(new Rune(cp))
                || Rune.GetUnicodeCategory(new Rune(cp)) is System.Globalization.UnicodeCategory.Format or System.Globalization.UnicodeCategory.NonSpacingMark;
            if (!placed || r.X != MathF.Floor(r.X) || r.Y != MathF.Floor(r.Y) || (r.Width == 0 && !blank)) return false;
        }
        return true;
    }

    internal void Release()
    {
        if (Released) return;
        Released = true;
        // Raylib's own font is Raylib's to free.
        if (!Builtin) Raylib.UnloadFont(Font);
    }
}
