using System.Buffers.Binary;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// A TrueType or OpenType font file read far enough to know which characters it has and how tall
/// its lines are. A collection (.ttc) is reduced to its first face as a standalone font, since the
/// rasteriser reads only single fonts.
/// </summary>
public sealed class FontFile
{
    private readonly (uint First, uint Last, int Kind, int Data)[] ranges;
    private readonly byte[] cmapData;
    private readonly int format4Base;

    private FontFile(string path, byte[] data)
    {
        Path = path;
        Data = data;
        var tables = Tables(data, 0);
        if (!tables.TryGetValue("cmap", out var cmap) || !tables.TryGetValue("hhea", out var hhea) || !tables.TryGetValue("head", out var head))
            throw new InvalidDataException("the font has no character map or metrics");
        UnitsPerEm = U16(data, head.Offset + 18);
        if (UnitsPerEm == 0) throw new InvalidDataException("the font's units per em are 0");
        Ascent = (short)U16(data, hhea.Offset + 4);
        Descent = (short)U16(data, hhea.Offset + 6);
        if (Ascent - Descent <= 0) throw new InvalidDataException("the font's line height is not positive");
        cmapData = data;
        (ranges, format4Base) = ReadCmap(data, cmap.Offset);
    }

    public string Path { get; }
    /// <summary>The bytes of a single font, ready for the rasteriser.</summary>
    public byte[] Data { get; }
    public int UnitsPerEm { get; }
    public int Ascent { get; }
    public int Descent { get; }
    /// <summary>Line height (ascent minus descent) in em; the rasteriser's "size" is this line height.</summary>
    public float LineEm => (Ascent - Descent) / (float)UnitsPerEm;
    /// <summary>Where the baseline lies below the top of a line, as a share of the line height.</summary>
    public float BaselineShare => Ascent / (float)(Ascent - Descent);

    /// <summary>Reads a font file; null (with the reason) when it is no font this program can use.</summary>
    public static FontFile? TryLoad(string path, out string? problem)
    {
        problem = null;
        try
        {
            var bytes = File.ReadAllBytes(path);
            return new FontFile(path, SingleFace(bytes));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            problem = e.Message;
            return null;
        }
    }

    /// <summary>True when the font maps the character to a glyph of its own.</summary>
    public bool Has(int codepoint)
    {
        var cp = (uint)codepoint;
        int lo = 0, hi = ranges.Length - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var r = ranges[mid];
            if (cp < r.First) hi = mid - 1;
            else if (cp > r.Last) lo = mid + 1;
            else return GlyphOf(r, cp) != 0;
        }
        return false;
    }

    private int GlyphOf((uint First, uint Last, int Kind, int Data) r, uint cp)
    {
        switch (r.Kind)
        {
            case 12: return (int)(r.Data + (cp - r.First)); // r.Data: first glyph
            default:
                // Format 4 segment: r.Data indexes the segment; delta and range offset come from the table.
                var seg = r.Data;
                var segCount = U16(cmapData, format4Base + 6) / 2;
                var deltas = format4Base + 14 + segCount * 2 + 2 + segCount * 2;
                var rangeOffsets = deltas + segCount * 2;
                var delta = (short)U16(cmapData, deltas + seg * 2);
                var ro = U16(cmapData, rangeOffsets + seg * 2);
                if (ro == 0) return (int)((cp + delta) & 0xFFFF);
                var at = rangeOffsets + seg * 2 + ro + (int)(cp - r.First) * 2;
                if (at + 2 > cmapData.Length) return 0;
                var g = U16(cmapData, at);
                return g == 0 ? 0 : (g + delta) & 0xFFFF;
        }
    }

    private static ((uint, uint, int, int)[] Ranges, int Format4Base) ReadCmap(byte[] d, int cmap)
    {
        var count = U16(d, cmap + 2);
        int best = -1, bestScore = 0;
        for (var i = 0; i < count; i++)
        {
            var rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            var sub = cmap + (int)U32(d, rec + 4);
            var format = U16(d, sub);
            var score = (format, platform, encoding) switch
            {
                (12, 3, 10) or (12, 0, _) => 3,
                (4, 3, 1) or (4, 0, _) => 2,
                _ => 0,
            };
            if (score > bestScore) { best = sub; bestScore = score; }
        }
        if (best < 0) throw new InvalidDataException("the font has no Unicode character map");
        var list = new List<(uint, uint, int, int)>();
        if (U16(d, best) == 12)
        {
            var groups = (int)U32(d, best + 12);
            for (var g = 0; g < groups; g++)
            {
                var at = best + 16 + g * 12;
                list.Add((U32(d, at), U32(d, at + 4), 12, (int)U32(d, at + 8)));
            }
            list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
            return (list.ToArray(), 0);
        }
        var segCount = U16(d, best + 6) / 2;
        var ends = best + 14;
        var starts = ends + segCount * 2 + 2;
        for (var s = 0; s < segCount; s++)
        {
            uint end = (uint)U16(d, ends + s * 2), start = (uint)U16(d, starts + s * 2);
            if (start > end || start == 0xFFFF) continue;
            list.Add((start, end, 4, s));
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return (list.ToArray(), best);
    }

    private static Dictionary<string, (int Offset, int Length)> Tables(byte[] d, int at)
    {
        var count = U16(d, at + 4);
        var result = new Dictionary<string, (int, int)>(StringComparer.Ordinal);
        for (var i = 0; i < count; i++)
        {
            var rec = at + 12 + i * 16;
            var tag = System.Text.Encoding.ASCII.GetString(d, rec, 4);
            var offset = (int)U32(d, rec + 8);
            var length = (int)U32(d, rec + 12);
            if (offset < 0 || length < 0 || (long)offset + length > d.Length) throw new InvalidDataException($"the font's table {tag} lies outside the file");
            result[tag] = (offset, length);
        }
        return result;
    }

    /// <summary>The bytes of a single font: the file itself, or the first face of a collection rebuilt on its own.</summary>
    private static byte[] SingleFace(byte[] d)
    {
        if (d.Length < 12) throw new InvalidDataException("the file is too short for a font");
        var tag = System.Text.Encoding.ASCII.GetString(d, 0, 4);
        if (tag != "ttcf") return d;
        if (U32(d, 8) == 0) throw new InvalidDataException("the font collection is empty");
        var face = (int)U32(d, 12);
        var count = U16(d, face + 4);
        var headerLength = 12 + count * 16;
        var tables = new List<(int Rec, int Offset, int Length)>();
        for (var i = 0; i < count; i++)
        {
            var rec = face + 12 + i * 16;
            tables.Add((rec, (int)U32(d, rec + 8), (int)U32(d, rec + 12)));
        }
        var size = headerLength + tables.Sum(t => (t.Length + 3) & ~3);
        var output = new byte[size];
        Array.Copy(d, face, output, 0, 12);
        var next = headerLength;
        for (var i = 0; i < tables.Count; i++)
        {
            var (rec, offset, length) = tables[i];
            if ((long)offset + length > d.Length) throw new InvalidDataException("a table of the font collection lies outside the file");
            var outRec = 12 + i * 16;
            Array.Copy(d, rec, output, outRec, 8);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRec + 8), (uint)next);
            BinaryPrimitives.WriteUInt32BigEndian(output.AsSpan(outRec + 12), (uint)length);
            Array.Copy(d, offset, output, next, length);
            next += (length + 3) & ~3;
        }
        return output;
    }

    private static int U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));
    private static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));
}
