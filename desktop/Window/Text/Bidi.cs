using System.Globalization;
using System.Text;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>The bidirectional character types that decide how a line mixes left-to-right and right-to-left text.</summary>
public enum BidiClass : byte
{
    /// <summary>Left-to-right letters.</summary>
    L,
    /// <summary>Right-to-left letters (Hebrew and the like).</summary>
    R,
    /// <summary>Arabic letters.</summary>
    AL,
    /// <summary>European digits.</summary>
    EN,
    /// <summary>Arabic-Indic digits.</summary>
    AN,
    /// <summary>Plus and minus between digits.</summary>
    ES,
    /// <summary>Currency, percent and degree signs next to digits.</summary>
    ET,
    /// <summary>Separators inside numbers: comma, full stop, colon, slash.</summary>
    CS,
    /// <summary>Combining marks, which take the type of what they combine with.</summary>
    NSM,
    /// <summary>Invisible format characters (joiners, variation selectors).</summary>
    BN,
    /// <summary>Paragraph separators.</summary>
    B,
    /// <summary>Tabs.</summary>
    S,
    /// <summary>Blanks.</summary>
    WS,
    /// <summary>Everything else: punctuation and symbols, which follow their surroundings.</summary>
    ON,
}

/// <summary>
/// A compact form of the Unicode bidirectional algorithm for one paragraph without explicit
/// embeddings: the paragraph's direction from its first strong character, the weak and neutral
/// types resolved from their neighbours, and embedding levels from which a line's runs are
/// ordered (odd levels run right to left).
/// </summary>
public static class Bidi
{
    /// <summary>The bidirectional type of a character, from its Unicode category and the right-to-left script ranges.</summary>
    public static BidiClass ClassOf(int cp)
    {
        switch (cp)
        {
            case '\t' or 0x0B or 0x1F: return BidiClass.S;
            case '\n' or '\r' or 0x1C or 0x1D or 0x1E or 0x85 or 0x2029: return BidiClass.B;
            case ' ' or 0x0C or 0x2028: return BidiClass.WS;
            case >= '0' and <= '9' or 0xB2 or 0xB3 or 0xB9 or >= 0x06F0 and <= 0x06F9 or >= 0x2070 and <= 0x2079 or >= 0x2080 and <= 0x2089 or >= 0xFF10 and <= 0xFF19:
                return BidiClass.EN;
            case >= 0x0600 and <= 0x0605 or >= 0x0660 and <= 0x0669 or 0x066B or 0x066C or 0x06DD or 0x08E2 or >= 0x10E60 and <= 0x10E7E:
                return BidiClass.AN;
            case '+' or '-' or 0x207A or 0x207B or 0x208A or 0x208B or 0x2212 or 0xFB29 or 0xFE62 or 0xFE63 or 0xFF0B or 0xFF0D:
                return BidiClass.ES;
            case '#' or '$' or '%' or 0xB0 or 0xB1 or 0x066A or 0x2030 or 0x2031 or 0x2032 or 0x2033 or 0x2034 or 0x2052 or 0x2103 or 0x2109:
                return BidiClass.ET;
            case ',' or '.' or '/' or ':' or 0xA0 or 0x060C or 0x202F or 0x2044 or 0xFE50 or 0xFE52 or 0xFE55 or 0xFF0C or 0xFF0E or 0xFF0F or 0xFF1A:
                return BidiClass.CS;
            case 0x200E: return BidiClass.L;
            case 0x200F: return BidiClass.R;
            case 0x061C: return BidiClass.AL;
        }
        if (cp < 0x20 || cp is >= 0x7F and < 0xA0) return BidiClass.BN;
        var category = cp <= 0xFFFF ? CharUnicodeInfo.GetUnicodeCategory((char)cp) : CharUnicodeInfo.GetUnicodeCategory(cp);
        switch (category)
        {
            case UnicodeCategory.NonSpacingMark or UnicodeCategory.EnclosingMark:
                return BidiClass.NSM;
            case UnicodeCategory.Format:
                return BidiClass.BN;
            case UnicodeCategory.SpaceSeparator:
                return BidiClass.WS;
            case UnicodeCategory.LineSeparator:
                return BidiClass.WS;
            case UnicodeCategory.ParagraphSeparator:
                return BidiClass.B;
            case UnicodeCategory.CurrencySymbol:
                return BidiClass.ET;
        }
        var strong = StrongRtl(cp);
        if (strong != BidiClass.L) return strong;
        return category switch
        {
            UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
                or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.SpacingCombiningMark
                or UnicodeCategory.LetterNumber or UnicodeCategory.DecimalDigitNumber or UnicodeCategory.OtherNumber
                or UnicodeCategory.PrivateUse or UnicodeCategory.Surrogate => BidiClass.L,
            // Unassigned code points: left to right, as the standard's default outside the right-to-left blocks.
            UnicodeCategory.OtherNotAssigned => BidiClass.L,
            _ => BidiClass.ON,
        };
    }

    /// <summary>R or AL for the letters of the right-to-left scripts; L for anything else.</summary>
    private static BidiClass StrongRtl(int cp) => cp switch
    {
        >= 0x0590 and <= 0x05FF => BidiClass.R, // Hebrew
        >= 0x0600 and <= 0x07BF => BidiClass.AL, // Arabic, Syriac, Arabic Supplement, Thaana
        >= 0x07C0 and <= 0x085F => BidiClass.R, // NKo, Samaritan, Mandaic
        >= 0x0860 and <= 0x08FF => BidiClass.AL, // Syriac Supplement, Arabic Extended
        >= 0xFB1D and <= 0xFB4F => BidiClass.R, // Hebrew presentation forms
        >= 0xFB50 and <= 0xFDFF => BidiClass.AL, // Arabic presentation forms A
        >= 0xFE70 and <= 0xFEFF => BidiClass.AL, // Arabic presentation forms B
        >= 0x10800 and <= 0x10CFF => BidiClass.R, // Cypriot to Old Hungarian
        >= 0x10D00 and <= 0x10D3F => BidiClass.AL, // Hanifi Rohingya
        >= 0x10D40 and <= 0x10EBF => BidiClass.R,
        >= 0x10EC0 and <= 0x10EFF => BidiClass.AL, // Arabic Extended-C
        >= 0x10F00 and <= 0x10F2F => BidiClass.R,
        >= 0x10F30 and <= 0x10F6F => BidiClass.AL, // Sogdian
        >= 0x10F70 and <= 0x10FFF => BidiClass.R,
        >= 0x1E800 and <= 0x1EDFF => BidiClass.R, // Mende Kikakui, Adlam
        >= 0x1EE00 and <= 0x1EEFF => BidiClass.AL, // Arabic mathematical letters
        >= 0x1EF00 and <= 0x1EFFF => BidiClass.R,
        _ => BidiClass.L,
    };

    /// <summary>0 for a left-to-right paragraph, 1 for a right-to-left one: the direction of its first strong character (left to right when there is none).</summary>
    public static byte ParagraphLevel(ReadOnlySpan<char> text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            switch (ClassOf(rune.Value))
            {
                case BidiClass.L: return 0;
                case BidiClass.R or BidiClass.AL: return 1;
            }
        }
        return 0;
    }

    /// <summary>
    /// Resolves the embedding level of every UTF-16 unit of one paragraph (no line breaks in it).
    /// <paramref name="classes"/> receives each unit's original type, <paramref name="levels"/> its
    /// level; both as long as the text. Returns the paragraph's level.
    /// </summary>
    public static byte Resolve(ReadOnlySpan<char> text, Span<BidiClass> classes, Span<byte> levels)
    {
        var n = text.Length;
        for (var i = 0; i < n;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out var used);
            var c = ClassOf(rune.Value);
            for (var k = 0; k < used; k++) classes[i + k] = c;
            i += Math.Max(1, used);
        }
        var paragraph = ParagraphLevel(text);
        var e = paragraph == 0 ? BidiClass.L : BidiClass.R;
        Span<BidiClass> t = n <= 512 ? stackalloc BidiClass[n] : new BidiClass[n];
        classes[..n].CopyTo(t);

        // Combining marks and invisible format characters take the type of what precedes them.
        for (var i = 0; i < n; i++)
            if (t[i] is BidiClass.NSM or BidiClass.BN) t[i] = i == 0 ? e : t[i - 1];
        // European digits after Arabic letters are Arabic numbers; Arabic letters are then plain right-to-left.
        var lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R or BidiClass.AL) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.AL) t[i] = BidiClass.AN;
        }
        for (var i = 0; i < n; i++)
            if (t[i] == BidiClass.AL) t[i] = BidiClass.R;
        // One separator between two numbers of a kind joins them.
        for (var i = 1; i + 1 < n; i++)
        {
            if (t[i] == BidiClass.ES && t[i - 1] == BidiClass.EN && t[i + 1] == BidiClass.EN) t[i] = BidiClass.EN;
            else if (t[i] == BidiClass.CS && t[i - 1] == t[i + 1] && t[i - 1] is BidiClass.EN or BidiClass.AN) t[i] = t[i - 1];
        }
        // Currency and percent signs next to European digits belong to the number.
        for (var i = 0; i < n;)
        {
            if (t[i] != BidiClass.ET)
            {
                i++;
                continue;
            }
            var end = i;
            while (end < n && t[end] == BidiClass.ET) end++;
            if ((i > 0 && t[i - 1] == BidiClass.EN) || (end < n && t[end] == BidiClass.EN))
                t[i..end].Fill(BidiClass.EN);
            i = end;
        }
        for (var i = 0; i < n; i++)
            if (t[i] is BidiClass.ES or BidiClass.ET or BidiClass.CS) t[i] = BidiClass.ON;
        // European digits in left-to-right surroundings are left to right.
        lastStrong = e;
        for (var i = 0; i < n; i++)
        {
            if (t[i] is BidiClass.L or BidiClass.R) lastStrong = t[i];
            else if (t[i] == BidiClass.EN && lastStrong == BidiClass.L) t[i] = BidiClass.L;
        }
        // Neutrals between two strong types of one direction take it (numbers count as right to
        // left); others take the paragraph's direction.
        for (var i = 0; i < n;)
        {
            if (!IsNeutral(t[i]))
            {
                i++;
                continue;
            }
            var end = i;
            while (end < n && IsNeutral(t[end])) end++;
            var before = i == 0 ? e : StrongOf(t[i - 1]);
            var after = end == n ? e : StrongOf(t[end]);
            t[i..end].Fill(before == after ? before : e);
            i = end;
        }
        for (var i = 0; i < n; i++)
        {
            var level = paragraph;
            if (paragraph % 2 == 0)
            {
                if (t[i] == BidiClass.R) level += 1;
                else if (t[i] is BidiClass.AN or BidiClass.EN) level += 2;
            }
            else if (t[i] is BidiClass.L or BidiClass.EN or BidiClass.AN) level += 1;
            levels[i] = level;
        }
        // Tabs, and blanks before a tab or at the end, sit at the paragraph's level.
        var trailing = true;
        for (var i = n - 1; i >= 0; i--)
        {
            var c = classes[i];
            if (c == BidiClass.S)
            {
                levels[i] = paragraph;
                trailing = true;
            }
            else if (trailing && c is BidiClass.WS or BidiClass.BN) levels[i] = paragraph;
            else trailing = false;
        }
        return paragraph;
    }

    private static bool IsNeutral(BidiClass c) => c is BidiClass.B or BidiClass.S or BidiClass.WS or BidiClass.ON;

    private static BidiClass StrongOf(BidiClass c) => c == BidiClass.L ? BidiClass.L : BidiClass.R;

    /// <summary>
    /// The visual order of runs with the given levels (left to right): from the highest level down to
    /// the lowest odd one, every stretch of runs at that level or above is reversed.
    /// </summary>
    public static void Reorder(ReadOnlySpan<byte> levels, Span<int> order)
    {
        var n = levels.Length;
        for (var i = 0; i < n; i++) order[i] = i;
        if (n < 2) return;
        byte highest = 0, lowestOdd = byte.MaxValue;
        foreach (var l in levels)
        {
            highest = Math.Max(highest, l);
            if (l % 2 == 1) lowestOdd = Math.Min(lowestOdd, l);
        }
        for (int level = highest; level >= lowestOdd && level > 0; level--)
        {
            for (var i = 0; i < n;)
            {
                if (levels[order[i]] < level)
                {
                    i++;
                    continue;
                }
                var end = i;
                while (end < n && levels[order[end]] >= level) end++;
                order[i..end].Reverse();
                i = end;
            }
        }
    }
}
