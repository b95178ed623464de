using System.Buffers.Binary;
using System.Text;
using Quillmoor.Desktop.Window;

namespace Quillmoor.Tests.Window;

/// <summary>
/// Reading which characters a font has and how tall its lines are, from a single font and from a
/// collection: on small fonts built here, so that it is tested on any machine, and on the system's fonts.
/// </summary>
public class FontFileTests
{
    /// <summary>
    /// A Latin font in a format 4 character map: digits and capitals mapped by a delta, small letters
    /// through the glyph array (and a delta, added to every glyph but 0) with "q" left on glyph 0,
    /// no glyph of its own. 2048 units per em, ascent 1638 and descent -410.
    /// </summary>
    private static byte[] LatinFont() => Font(2048, 1638, -410, 3, 1, Format4(
        ('0', '9', 1 - '0', null),
        ('A', 'Z', 11 - 'A', null),
        ('a', 'z', 5, Enumerable.Range(0, 26).Select(i => i == 'q' - 'a' ? 0 : 32 + i).ToArray()),
        (0xFFFF, 0xFFFF, 1, null)));

    /// <summary>A font for ideographs in a format 12 character map, 1000 units per em, ascent 880 and descent -120.</summary>
    private static byte[] IdeographFont() => Font(1000, 880, -120, 3, 10, Format12((0x4E00, 0x9FFF, 1), (0x20000, 0x2A6DF, 20993)));

    public static TheoryData<string, bool> Kinds() => new() { { "single font", false }, { "first face of a collection", true } };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_font_knows_which_characters_it_has_and_its_line_metrics(string what, bool collection)
    {
        var path = Write(collection ? Collection(LatinFont(), IdeographFont()) : LatinFont());
        try
        {
            var f = FontFile.TryLoad(path, out var problem);
            Assert.True(f != null, $"{what}: {problem}");
            foreach (var c in "09AMZaz") Assert.True(f.Has(c), $"{what}: {c}");
            foreach (var c in "q/:@[`{ \u00e9") Assert.False(f.Has(c), $"{what}: {c}");
            Assert.False(f.Has(0x738B), $"{what}: an ideograph of the second face");
            Assert.False(f.Has(0x10FFFD), what);
            Assert.Equal(2048, f.UnitsPerEm);
            Assert.Equal(1638, f.Ascent);
            Assert.Equal(-410, f.Descent);
            Assert.Equal(1f, f.LineEm);
            Assert.Equal(0.8f, f.BaselineShare, 3);
            // What the rasteriser gets is a single font, and it reads back the same.
            Assert.Equal([0, 1, 0, 0], f.Data[..4]);
            var again = Write(f.Data);
            try
            {
                var g = FontFile.TryLoad(again, out problem);
                Assert.True(g != null, $"{what}, read again: {problem}");
                Assert.True(g.Has('A') && !g.Has('q'), what);
            }
            finally { File.Delete(again); }
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_format_12_map_reaches_beyond_the_basic_plane()
    {
        var path = Write(IdeographFont());
        try
        {
            var f = FontFile.TryLoad(path, out var problem);
            Assert.True(f != null, problem);
            Assert.True(f.Has(0x4E00) && f.Has(0x738B) && f.Has(0x9FFF) && f.Has(0x20000) && f.Has(0x2A6DF));
            Assert.False(f.Has('A') || f.Has(0x4DFF) || f.Has(0xA000) || f.Has(0x1FFFF) || f.Has(0x2A6E0));
            Assert.Equal(1f, f.LineEm);
            Assert.Equal(0.88f, f.BaselineShare, 3);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_font_named_on_the_command_line_is_the_regular_and_the_bold_face()
    {
        var path = Write(LatinFont());
        try
        {
            var choice = FontLocator.Find(path);
            Assert.Equal(path, choice.Regular?.Path);
            Assert.Same(choice.Regular, choice.Bold);
            Assert.DoesNotContain(choice.Notes, n => n.Contains(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void The_system_fonts_know_which_characters_they_have()
    {
        var choice = FontLocator.Find(null);
        if (choice.Regular == null)
        {
            Assert.Contains(choice.Notes, n => n.Contains("built-in font"));
            return;
        }
        var f = choice.Regular;
        Assert.True(f.Has('A') && f.Has('z') && f.Has('0'), f.Path);
        Assert.False(f.Has(0x10FFFD), "a private-use character in a system font");
        Assert.InRange(f.LineEm, 0.8f, 2f);
        Assert.InRange(f.BaselineShare, 0.5f, 1f);
        if (choice.Wide.Value is { } wide)
        {
            Assert.True(wide.Has(0x738B), $"{wide.Path} lacks 王");
            // A collection is handed to the rasteriser as its first face on its own.
            Assert.NotEqual("ttcf", System.Text.Encoding.ASCII.GetString(wide.Data, 0, 4));
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("not a font at all, just some text")]
    public void A_file_that_is_no_font_is_refused_with_a_reason(string content)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmoor-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllText(path, content);
        try
        {
            Assert.Null(FontFile.TryLoad(path, out var problem));
            Assert.False(string.IsNullOrEmpty(problem));
        }
        finally { File.Delete(path); }
        var missing = FontLocator.Find(path);
        Assert.Contains(missing.Notes, n => n.Contains(path));
    }

    private static string Write(byte[] font)
    {
        var path = Path.Combine(Path.GetTempPath(), "quillmoor-font-" + Guid.NewGuid().ToString("N") + ".ttf");
        File.WriteAllBytes(path, font);
        return path;
    }

    /// <summary>A font of the three tables read here: head (units per em), hhea (ascent, descent) and a one-map cmap.</summary>
    private static byte[] Font(int unitsPerEm, short ascent, short descent, ushort platform, ushort encoding, byte[] map)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), descent);
        var cmap = Bytes(w =>
        {
            w(0, 2); w(1, 2);
            w(platform, 2); w(encoding, 2); w(12, 4);
        }).Concat(map).ToArray();
        return Sfnt(("cmap", cmap), ("head", head), ("hhea", hhea));
    }

    /// <summary>An sfnt file: the table directory, then each table on a four-byte boundary.</summary>
    private static byte[] Sfnt(params (string Tag, byte[] Data)[] tables)
    {
        var offset = 12 + tables.Length * 16;
        var directory = Bytes(w =>
        {
            w(0x00010000, 4); w(tables.Length, 2); w(16, 2); w(0, 2); w(tables.Length * 16 - 16, 2);
            foreach (var (tag, data) in tables)
            {
                foreach (var b in Encoding.ASCII.GetBytes(tag)) w(b, 1);
                w(0, 4); w(offset, 4); w(data.Length, 4);
                offset += (data.Length + 3) & ~3;
            }
        });
        return directory.Concat(tables.SelectMany(t => t.Data.Concat(new byte[((t.Data.Length + 3) & ~3) - t.Data.Length]))).ToArray();
    }

    /// <summary>A collection of fonts: its header, then each font with its table offsets moved to where it lies.</summary>
    private static byte[] Collection(params byte[][] fonts)
    {
        var header = 12 + fonts.Length * 4;
        var starts = new List<int>();
        var at = header;
        foreach (var f in fonts) { starts.Add(at); at += f.Length; }
        var result = Bytes(w =>
        {
            foreach (var b in "ttcf"u8.ToArray()) w(b, 1);
            w(0x00010000, 4); w(fonts.Length, 4);
            foreach (var s in starts) w(s, 4);
        }).ToList();
        for (var i = 0; i < fonts.Length; i++)
        {
            var f = (byte[])fonts[i].Clone();
            var count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
            for (var t = 0; t < count; t++)
            {
                var rec = 12 + t * 16 + 8;
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(rec), BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(rec)) + (uint)starts[i]);
            }
            result.AddRange(f);
        }
        return result.ToArray();
    }

    /// <summary>A format 4 map of segments: first and last character, delta, and glyphs for a segment mapped through the glyph array.</summary>
    private static byte[] Format4(params (int First, int Last, int Delta, int[]? Glyphs)[] segments)
    {
        var n = segments.Length;
        var glyphs = new List<int>();
        var rangeOffsets = new int[n];
        for (var s = 0; s < n; s++)
            if (segments[s].Glyphs is { } g)
            {
                // From this segment's own range-offset entry to its glyphs in the array after the last entry.
                rangeOffsets[s] = (n - s + glyphs.Count) * 2;
                glyphs.AddRange(g);
            }
        var length = 16 + n * 8 + glyphs.Count * 2;
        return Bytes(w =>
        {
            w(4, 2); w(length, 2); w(0, 2); w(n * 2, 2); w(0, 2); w(0, 2); w(0, 2);
            foreach (var s in segments) w(s.Last, 2);
            w(0, 2);
            foreach (var s in segments) w(s.First, 2);
            foreach (var s in segments) w(s.Delta & 0xFFFF, 2);
            foreach (var r in rangeOffsets) w(r, 2);
            foreach (var g in glyphs) w(g, 2);
        });
    }

    /// <summary>A format 12 map of groups: first and last character and the glyph of the first.</summary>
    private static byte[] Format12(params (int First, int Last, int Glyph)[] groups) => Bytes(w =>
    {
        w(12, 2); w(0, 2); w(16 + groups.Length * 12, 4); w(0, 4); w(groups.Length, 4);
        foreach (var (first, last, glyph) in groups) { w(first, 4); w(last, 4); w(glyph, 4); }
    });

    /// <summary>Big-endian numbers of the given byte widths, in the order written.</summary>
    private static byte[] Bytes(Action<Action<long, int>> write)
    {
        var bytes = new List<byte>();
        write((value, width) =>
        {
            for (var i = width - 1; i >= 0; i--) bytes.Add((byte)(value >> (8 * i)));
        });
        return bytes.ToArray();
    }
}
