using System.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>A character placed in a laid-out text: where it starts on its line and what draws it.</summary>
public readonly record struct PlacedGlyph(GlyphRef Glyph, float X, int Codepoint);

/// <summary>One line of a laid-out text: a run of glyphs and its width.</summary>
public readonly record struct TextLine(int Start, int Count, float Width, int FirstChar, int EndChar);

/// <summary>
/// A text laid out in lines, in device pixels: greedy word wrapping at a width (or none),
/// explicit line breaks kept. Laid out once and drawn many times.
/// </summary>
public sealed class TextBlock
{
    public required PlacedGlyph[] Glyphs { get; init; }
    public required TextLine[] Lines { get; init; }
    /// <summary>For each glyph, the index of its character in the text (UTF-16), for the caret.</summary>
    public required int[] CharIndex { get; init; }
    /// <summary>The atlases the glyphs are drawn from, each once.</summary>
    public required FontAtlas[] Atlases { get; init; }
    public float LineHeight { get; init; }
    /// <summary>Type size in device pixels and face the text was laid out with.</summary>
    public float Em { get; internal set; }
    public bool Bold { get; internal set; }
    public float Baseline { get; init; }
    public float Width { get; init; }
    public float Height => Lines.Length * LineHeight;
    /// <summary>Space below the letters of each line, part of <see cref="LineHeight"/>.</summary>
    public float Leading { get; internal set; }

    /// <summary>Lays out a text. The advance of each character comes from <paramref name="glyph"/>.</summary>
    public static TextBlock Build(string text, Func<int, GlyphRef> glyph, float lineHeight, float baseline, float wrapWidth, float tabWidth)
    {
        var glyphs = new List<PlacedGlyph>(Math.Min(text.Length, 1 << 20));
        var chars = new List<int>(glyphs.Capacity);
        var lines = new List<TextLine>();
        var lineStart = 0;
        var lineCharStart = 0;
        float x = 0;
        var wrap = wrapWidth > 0 && float.IsFinite(wrapWidth);
        // The last place on the current line where it may break: after a blank, or around a wide character.
        var breakAt = -1;
        var index = 0;

        void EndLine(int end, int endChar, int nextCharStart)
        {
            var count = end - lineStart;
            var width = 0f;
            for (var i = end - 1; i >= lineStart; i--)
            {
                if (glyphs[i].Codepoint == ' ') continue;
                width = glyphs[i].X + glyphs[i].Glyph.Advance;
                break;
            }
            lines.Add(new TextLine(lineStart, count, width, lineCharStart, endChar));
            lineStart = end;
            lineCharStart = nextCharStart;
            breakAt = -1;
        }

        foreach (var rune in text.EnumerateRunes())
        {
            var at = index;
            index += rune.Utf16SequenceLength;
            var cp = rune.Value;
            if (cp == '\r') continue;
            if (cp == '\n')
            {
                EndLine(glyphs.Count, at, index);
                x = 0;
                continue;
            }
            GlyphRef g;
            if (cp == '\t')
            {
                var space = glyph(' ');
                g = space with { Advance = tabWidth - x % tabWidth };
                cp = ' ';
            }
            else g = glyph(cp);
            var wideChar = IsWide(cp);
            if (wrap && x + g.Advance > wrapWidth && glyphs.Count > lineStart && cp != ' ')
            {
                // Break at the last opportunity on the line, or before this character when there is none.
                var cut = breakAt > lineStart ? breakAt : glyphs.Count;
                EndLine(cut, chars[cut - 1] + 1, cut < chars.Count ? chars[cut] : at);
                var shift = cut < glyphs.Count ? glyphs[cut].X : x;
                for (var i = cut; i < glyphs.Count; i++)
                    glyphs[i] = glyphs[i] with { X = glyphs[i].X - shift };
                x -= shift;
            }
            if (wideChar && glyphs.Count > lineStart) breakAt = glyphs.Count;
            glyphs.Add(new PlacedGlyph(g, x, cp));
            chars.Add(at);
            x += g.Advance;
            if (cp == ' ' || wideChar) breakAt = glyphs.Count;
        }
        EndLine(glyphs.Count, text.Length, text.Length);
        var atlases = new List<FontAtlas>(2);
        foreach (var pg in glyphs)
            if (pg.Glyph.Font is { } atlas && !atlases.Contains(atlas)) atlases.Add(atlas);
        return new TextBlock
        {
            Glyphs = glyphs.ToArray(),
            Lines = lines.ToArray(),
            CharIndex = chars.ToArray(),
            Atlases = atlases.ToArray(),
            LineHeight = lineHeight,
            Baseline = baseline,
            Width = lines.Count == 0 ? 0 : lines.Max(l => l.Width),
        };
    }

    /// <summary>Where the caret before the character at <paramref name="charIndex"/> stands on a one-line text.</summary>
    public float CaretX(int charIndex)
    {
        for (var i = 0; i < Glyphs.Length; i++)
            if (CharIndex[i] >= charIndex) return Glyphs[i].X;
        return Glyphs.Length == 0 ? 0 : Glyphs[^1].X + Glyphs[^1].Glyph.Advance;
    }

    /// <summary>The character index nearest to a point on a one-line text.</summary>
    public int CharAt(float x, int textLength)
    {
        for (var i = 0; i < Glyphs.Length; i++)
            if (x < Glyphs[i].X + Glyphs[i].Glyph.Advance / 2) return CharIndex[i];
        return textLength;
    }

    /// <summary>Ideographs, kana, hangul and other scripts written without blanks may break between any two characters.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;
}
