using System.Buffers.Binary;

namespace Quillmoor.Tests.Window;

/// <summary>
/// The pixels of a window as the X server holds them, read from an X window dump (the format xwd
/// writes), in the window's own coordinates: what the user sees, not what the program saved.
/// </summary>
public sealed class WindowCapture
{
    private readonly uint[] rgb;

    private WindowCapture(int width, int height, uint[] rgb)
    {
        Width = width;
        Height = height;
        this.rgb = rgb;
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The colour at a pixel as 0xRRGGBB.</summary>
    public uint this[int x, int y] => rgb[y * Width + x];

    public bool Inside(int x, int y) => x >= 0 && y >= 0 && x < Width && y < Height;

    public static WindowCapture FromXwd(byte[] file)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(4 * i));
        var headerSize = (int)Field(0);
        if (file.Length < 100 || Field(1) != 7 || Field(2) != 2) throw new InvalidDataException("not a ZPixmap X window dump of version 7");
        var (width, height) = ((int)Field(4), (int)Field(5));
        var msbFirst = Field(7) == 1;
        var bitsPerPixel = (int)Field(11);
        var bytesPerLine = (int)Field(12);
        var masks = new[] { Field(14), Field(15), Field(16) };
        var colours = (int)Field(19);
        if (bitsPerPixel is not (24 or 32)) throw new InvalidDataException($"{bitsPerPixel} bits a pixel: only true colour dumps are read");
        var data = headerSize + 12 * colours;
        if (file.Length < data + bytesPerLine * height) throw new InvalidDataException("the dump is cut short");
        var bytes = bitsPerPixel / 8;
        var rgb = new uint[width * height];
        for (var y = 0; y < height; y++)
        {
            var row = data + y * bytesPerLine;
            for (var x = 0; x < width; x++)
            {
                uint v = 0;
                for (var b = 0; b < bytes; b++)
                {
                    var at = row + x * bytes + (msbFirst ? b : bytes - 1 - b);
                    v = (v << 8) | file[at];
                }
                uint c = 0;
                foreach (var mask in masks)
                {
                    var shift = System.Numerics.BitOperations.TrailingZeroCount(mask);
                    var width8 = System.Numerics.BitOperations.PopCount(mask);
                    var channel = (v & mask) >> shift;
                    c = (c << 8) | (width8 >= 8 ? channel >> (width8 - 8) : channel * 255 / ((1u << width8) - 1));
                }
                rgb[y * width + x] = c;
            }
        }
        return new WindowCapture(width, height, rgb);
    }

    /// <summary>Writes the pixels as a binary PPM picture, for a person to look at.</summary>
    public void SavePpm(string path)
    {
        using var f = File.Create(path);
        f.Write(System.Text.Encoding.ASCII.GetBytes($"P6\n{Width} {Height}\n255\n"));
        var row = new byte[3 * Width];
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
                (row[3 * x], row[3 * x + 1], row[3 * x + 2]) = ((byte)(rgb[y * Width + x] >> 16), (byte)(rgb[y * Width + x] >> 8), (byte)rgb[y * Width + x]);
            f.Write(row);
        }
    }

    /// <summary>How many pixels differ from <paramref name="other"/>'s in the rows from <paramref name="y0"/> up to <paramref name="y1"/> (by default all) and the columns <paramref name="x0"/> up to <paramref name="x1"/>.</summary>
    public int Differ(WindowCapture other, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        var n = 0;
        for (var y = Math.Max(0, y0); y < Math.Min(y1, Math.Min(Height, other.Height)); y++)
            for (var x = Math.Max(0, x0); x < Math.Min(x1, Math.Min(Width, other.Width)); x++)
                if (this[x, y] != other[x, y]) n++;
        return n;
    }

    public static bool Near(uint a, uint b, int tolerance = 6) =>
        Math.Abs((int)(a >> 16) - (int)(b >> 16)) <= tolerance
        && Math.Abs((int)((a >> 8) & 0xFF) - (int)((b >> 8) & 0xFF)) <= tolerance
        && Math.Abs((int)(a & 0xFF) - (int)(b & 0xFF)) <= tolerance;

    /// <summary>
    /// The colour that most pixels of a straight run of pixels share, and the share of the run that
    /// has it (text crossing the run lowers the share, it does not change the colour); null when the
    /// run lies outside the window.
    /// </summary>
    public (uint Colour, double Share)? Mode(IEnumerable<(int X, int Y)> run)
    {
        var counts = new Dictionary<uint, int>();
        var total = 0;
        foreach (var (x, y) in run)
        {
            if (!Inside(x, y)) return null;
            var c = this[x, y];
            counts[c] = counts.GetValueOrDefault(c) + 1;
            total++;
        }
        if (total == 0) return null;
        var best = counts.MaxBy(kv => kv.Value);
        // Colours within a step of the most common one count with it (dithering, rounding).
        var near = counts.Where(kv => Near(kv.Key, best.Key, 2)).Sum(kv => kv.Value);
        return (best.Key, near / (double)total);
    }

    /// <summary>
    /// The bounding boxes of the connected regions (four-neighbour) of pixels near <paramref name="colour"/>
    /// inside <paramref name="within"/>, with their pixel counts, largest first.
    /// </summary>
    public List<(PixelRect Box, int Pixels)> Regions(uint colour, PixelRect within, int tolerance = 24)
    {
        var seen = new bool[Width * Height];
        var found = new List<(PixelRect, int)>();
        var stack = new Stack<(int, int)>();
        for (var y = Math.Max(0, within.Y); y < Math.Min(Height, within.Bottom); y++)
            for (var x = Math.Max(0, within.X); x < Math.Min(Width, within.Right); x++)
            {
                if (seen[y * Width + x] || !Near(this[x, y], colour, tolerance)) continue;
                var (x0, y0, x1, y1, n) = (x, y, x, y, 0);
                stack.Push((x, y));
                seen[y * Width + x] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    n++;
                    (x0, y0, x1, y1) = (Math.Min(x0, px), Math.Min(y0, py), Math.Max(x1, px), Math.Max(y1, py));
                    foreach (var (qx, qy) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                    {
                        if (!within.Contains(qx, qy) || !Inside(qx, qy) || seen[qy * Width + qx] || !Near(this[qx, qy], colour, tolerance)) continue;
                        seen[qy * Width + qx] = true;
                        stack.Push((qx, qy));
                    }
                }
                found.Add((new PixelRect(x0, y0, x1 - x0 + 1, y1 - y0 + 1), n));
            }
        return found.OrderByDescending(r => r.Item2).ToList();
    }
}
