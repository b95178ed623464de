using System.Globalization;
using SkiaSharp;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// A stretch of shaped glyphs on a line, in one face and one direction, placed left to right in
/// the line's visual order. <see cref="CharStart"/>..<see cref="CharEnd"/> is the logical range of
/// the text (UTF-16 indices) it draws.
/// </summary>
public readonly record struct GlyphRun(int Face, int GlyphStart, int GlyphCount, float X, float Width, int CharStart, int CharEnd, bool RightToLeft);

/// <summary>One line of a laid-out text: its runs in visual order, its width and the logical range of the text it shows.</summary>
public readonly record struct TextLine(int RunStart, int RunCount, float Width, int Start, int End, bool RightToLeft);

/// <summary>
/// A text shaped and laid out in lines, in device pixels: greedy word wrapping at a width (or
/// none), explicit line breaks kept, each line's runs in the order the bidirectional algorithm
/// places them. Glyph positions are from the line's left end and its baseline. Laid out once by
/// <see cref="TextShaper"/> and drawn many times; the caret and selection queries read it without
/// allocating.
/// </summary>
public sealed class TextBlock
{
    internal TextBlock(string text, TextLine[] lines, GlyphRun[] runs, ushort[] glyphs, SKPoint[] positions, float[] advances, int[] clusters, int[] clusterEnds)
    {
        Text = text;
        Lines = lines;
        Runs = runs;
        Glyphs = glyphs;
        Positions = positions;
        Advances = advances;
        Clusters = clusters;
        ClusterEnds = clusterEnds;
        var width = 0f;
        foreach (var l in lines) width = Math.Max(width, l.Width);
        Width = width;
    }

    /// <summary>The text as laid out.</summary>
    public string Text { get; }
    public TextLine[] Lines { get; }
    public GlyphRun[] Runs { get; }
    /// <summary>Glyph ids, each in the face of its run.</summary>
    public ushort[] Glyphs { get; }
    /// <summary>Where each glyph is drawn: x from its line's left end, y from its line's baseline.</summary>
    public SKPoint[] Positions { get; }
    public float[] Advances { get; }
    /// <summary>For each glyph, the first UTF-16 index of the characters it draws, and the index after them.</summary>
    public int[] Clusters { get; }
    public int[] ClusterEnds { get; }

    public int LineCount => Lines.Length;
    /// <summary>The widest line, without the blanks that end it.</summary>
    public float Width { get; }
    public float Height => Lines.Length * LineHeight;
    public float LineHeight { get; internal init; }
    /// <summary>Space below the letters of each line, part of <see cref="LineHeight"/>; half of it is above them.</summary>
    public float Leading { get; internal init; }
    /// <summary>From a line's top to its baseline.</summary>
    public float Baseline { get; internal init; }
    /// <summary>The type size in device pixels and the face the text was laid out with.</summary>
    public float Em { get; internal init; }
    public bool Bold { get; internal init; }

    // Drawing state, owned by the shaper that made the block: a text blob per line, built on first draw.
    internal SKTextBlob?[]? LineBlobs;
    internal bool[]? LineBuilt;
    internal (float Limit, SKTextBlob? Blob, float End)[]? CutBlobs;
    /// <summary>Set when the shaper let the block go: its blobs are gone, and a draw builds them just for itself.</summary>
    internal bool Released;

    internal void ReleaseBlobs()
    {
        if (LineBlobs != null)
            foreach (var b in LineBlobs) b?.Dispose();
        if (CutBlobs != null)
            foreach (var c in CutBlobs) c.Blob?.Dispose();
        LineBlobs = null;
        LineBuilt = null;
        CutBlobs = null;
    }

    /// <summary>The line that holds a caret before the character at <paramref name="charIndex"/>.</summary>
    public int LineOf(int charIndex)
    {
        for (var i = 0; i < Lines.Length - 1; i++)
            if (charIndex < Lines[i + 1].Start) return i;
        return Lines.Length - 1;
    }

    /// <summary>
    /// Where the caret before the character at <paramref name="charIndex"/> (a UTF-16 index) stands
    /// on its line, from the line's left end: at the leading edge of that character, which in
    /// right-to-left text is its right side; at the end of the text, after the last character.
    /// </summary>
    public float CaretX(int charIndex)
    {
        if (Lines.Length == 0) return 0;
        var line = Lines[LineOf(charIndex)];
        charIndex = Math.Clamp(charIndex, line.Start, line.End);
        for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
        {
            var run = Runs[r];
            if (charIndex >= run.CharStart && charIndex < run.CharEnd) return EdgeIn(run, charIndex);
        }
        // After the line's last character: the trailing edge of the character before.
        var before = -1;
        for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
        {
            var run = Runs[r];
            if (run.CharEnd == charIndex) return EdgeIn(run, charIndex);
            if (run.CharEnd <= charIndex && (before < 0 || run.CharEnd > Runs[before].CharEnd)) before = r;
        }
        if (before >= 0) return EdgeIn(Runs[before], Runs[before].CharEnd);
        return line.RightToLeft ? line.Width : 0;
    }

    /// <summary>The x of the caret at a logical index inside (or at either end of) a run.</summary>
    private float EdgeIn(GlyphRun run, int charIndex)
    {
        var before = 0f;
        for (var g = run.GlyphStart; g < run.GlyphStart + run.GlyphCount; g++)
        {
            var from = Clusters[g];
            var to = ClusterEnds[g];
            if (to <= charIndex) before += Advances[g];
            else if (from < charIndex) before += Advances[g] * Share(from, to, charIndex);
        }
        return run.RightToLeft ? run.X + run.Width - before : run.X + before;
    }

    /// <summary>The share of a cluster (one glyph drawing several characters) before an index inside it, counted in graphemes.</summary>
    private float Share(int from, int to, int at)
    {
        var all = 0;
        var before = 0;
        for (var i = from; i < to;)
        {
            var step = Math.Max(1, StringInfo.GetNextTextElementLength(Text.AsSpan(i, to - i)));
            all++;
            if (i + step <= at) before++;
            i += step;
        }
        return all == 0 ? 0 : (float)before / all;
    }

    /// <summary>The caret index (a grapheme boundary) nearest to a point at <paramref name="x"/> on a one-line text.</summary>
    public int CharAt(float x, int textLength)
    {
        textLength = Math.Min(textLength, Text.Length);
        var best = 0;
        var bestDistance = float.MaxValue;
        for (var i = 0; ;)
        {
            var d = MathF.Abs(CaretX(i) - x);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
            if (i >= textLength) break;
            i += Math.Max(1, StringInfo.GetNextTextElementLength(Text.AsSpan(i, textLength - i)));
        }
        return best;
    }

    private readonly List<(float From, float To)> spans = new();

    /// <summary>
    /// The stretches of a one-line text, left to right, that a logical range of it covers: one for
    /// text of one direction, more where the range crosses between directions. The list is the
    /// block's own and holds until the next call.
    /// </summary>
    public IReadOnlyList<(float From, float To)> SelectionSpans(int start, int end)
    {
        spans.Clear();
        if (end < start) (start, end) = (end, start);
        if (Lines.Length == 0 || start == end) return spans;
        foreach (var line in Lines)
        {
            for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
            {
                var run = Runs[r];
                var s = Math.Max(start, run.CharStart);
                var e = Math.Min(end, run.CharEnd);
                if (s >= e) continue;
                var a = EdgeIn(run, s);
                var b = EdgeIn(run, e);
                var from = MathF.Min(a, b);
                var to = MathF.Max(a, b);
                if (spans.Count > 0 && MathF.Abs(spans[^1].To - from) < 0.01f) spans[^1] = (spans[^1].From, to);
                else spans.Add((from, to));
            }
            // One line only: the input boxes that ask are one line high.
            break;
        }
        return spans;
    }

    /// <summary>Where the first line of a block starts inside a box, before scrolling.</summary>
    public static float TopOf(TextBlock b, float boxH, Quillmoor.Platform.Scene.VerticalAlign v)
    {
        if (b.Height > boxH) return 0;
        return v switch
        {
            Quillmoor.Platform.Scene.VerticalAlign.Top => 0,
            Quillmoor.Platform.Scene.VerticalAlign.Bottom => boxH - b.Height,
            _ => MathF.Round((boxH - b.Height) / 2),
        };
    }

    /// <summary>Where a line starts inside a box, before scrolling.</summary>
    public static float LeftOf(TextLine line, float boxW, Quillmoor.Platform.Scene.TextAlign a)
    {
        if (line.Width > boxW) return 0;
        return a switch
        {
            Quillmoor.Platform.Scene.TextAlign.Center => MathF.Round((boxW - line.Width) / 2),
            Quillmoor.Platform.Scene.TextAlign.Right => boxW - line.Width,
            _ => 0,
        };
    }
}
