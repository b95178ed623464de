using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using Quillmoor.Platform.Scene;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// Lays out texts with HarfBuzz and draws them with Skia. A text is split into runs by face (a
/// face per character, from <see cref="FontSet"/>), by script and by direction; each run is shaped
/// as a whole, lines are broken greedily between words, and each line's runs are put in the
/// order the bidirectional algorithm gives. Layouts are cached per owner, text, size, width and
/// weight, so an unchanged label costs nothing to lay out again; each line is turned into a Skia
/// text blob the first time it is drawn.
/// <para>
/// A block that the cache lets go (replaced by a new layout for its owner, or unused for
/// <see cref="KeepFrames"/> frames) has its blobs freed at once. Its glyphs stay readable, and
/// drawing it still works: it then builds its blobs for that one draw and frees them after.
/// </para>
/// </summary>
public sealed class TextShaper : IDisposable
{
    /// <summary>Frames a layout is kept without being asked for.</summary>
    public const int KeepFrames = 600;

    private sealed class Entry
    {
        public required string Text;
        public required float Em;
        public required float Wrap;
        public required bool Bold;
        public required TextBlock Block;
        public long Used;
    }

    private enum Kind : byte { Glyphs, Space, Wide, Tab, Control }

    private struct Grapheme
    {
        public int Start, Length, Face;
        public Script Script;
        public Kind Kind;
        public byte Level;
        public float Advance;
    }

    private struct Item
    {
        public int CharStart, CharEnd, Face, GlyphStart, GlyphCount;
        public Script Script;
        public byte Level;
        public Kind Kind;
    }

    private struct ShapedGlyph
    {
        public ushort Id;
        public int Cluster, ClusterEnd;
        public float Advance, OffsetX, OffsetY;
    }

    private readonly FontSet fonts;
    private readonly Dictionary<object, Entry> cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> unused = new();
    private readonly Dictionary<(int Face, float Em), (SKFont Font, long Used)> skFonts = new();
    private readonly List<(int, float)> unusedFonts = new();
    private readonly Dictionary<bool, object> ellipsisKeys = new();
    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly SKTextBlobBuilder blobBuilder = new();
    private readonly Buffer buffer = new();
    private long frame;
    private long sweptAt;

    // Working lists for one layout, kept between layouts.
    private readonly List<Grapheme> graphemes = new();
    private readonly List<Item> items = new();
    private readonly List<ShapedGlyph> shaped = new();
    private readonly List<int> clusterStarts = new();
    private readonly List<int> pieces = new();
    private readonly List<byte> pieceLevels = new();
    private int[] pieceOrder = new int[16];
    private BidiClass[] classes = new BidiClass[64];
    private byte[] levels = new byte[64];
    private int[] graphemeOfChar = new int[64];
    private readonly List<TextLine> lines = new();
    private readonly List<GlyphRun> runs = new();
    private readonly List<ushort> glyphs = new();
    private readonly List<SKPoint> positions = new();
    private readonly List<float> advances = new();
    private readonly List<int> clusters = new();
    private readonly List<int> clusterEnds = new();

    public TextShaper(FontSet fonts) => this.fonts = fonts;

    public FontSet Fonts => fonts;
    /// <summary>Layouts held now: for tests and the log.</summary>
    public int CachedCount => cache.Count;
    /// <summary>How many times layouts unused for long were let go: a block got before may be released since this last changed.</summary>
    public int Evictions { get; private set; }

    /// <summary>Starts a frame: layouts and sized fonts unused for <see cref="KeepFrames"/> frames are let go.</summary>
    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        if (frame - sweptAt < KeepFrames && frame >= sweptAt) return;
        sweptAt = frame;
        unused.Clear();
        foreach (var (key, e) in cache)
            if (frame - e.Used > KeepFrames) unused.Add(key);
        if (unused.Count > 0) Evictions++;
        foreach (var key in unused)
        {
            if (cache.Remove(key, out var e)) Release(e.Block);
        }
        unused.Clear();
        unusedFonts.Clear();
        foreach (var (key, f) in skFonts)
            if (frame - f.Used > KeepFrames) unusedFonts.Add(key);
        foreach (var key in unusedFonts)
        {
            // Blobs keep what they need of a font: a font can go while blobs made with it stay.
            if (skFonts.Remove(key, out var f)) f.Font.Dispose();
        }
        unusedFonts.Clear();
    }

    private static void Release(TextBlock block)
    {
        block.Released = true;
        block.ReleaseBlobs();
    }

    /// <summary>
    /// The text laid out for <paramref name="owner"/> at a type size in device pixels; wrapped at
    /// <paramref name="wrapWidthPixels"/> device pixels when above 0. The same text, size, width and
    /// weight for the same owner gives the same block, without work.
    /// </summary>
    public TextBlock Layout(object owner, string text, bool bold, float emPixels, float wrapWidthPixels)
    {
        emPixels = MathF.Max(1, MathF.Round(emPixels * 4) / 4);
        wrapWidthPixels = wrapWidthPixels > 0 && float.IsFinite(wrapWidthPixels) ? MathF.Floor(wrapWidthPixels) : 0;
        if (cache.TryGetValue(owner, out var e) && e.Em == emPixels && e.Wrap == wrapWidthPixels && e.Bold == bold
            && (ReferenceEquals(e.Text, text) || e.Text == text))
        {
            e.Text = text;
            e.Used = frame;
            return e.Block;
        }
        return Build(owner, e, text, bold, emPixels, wrapWidthPixels);
    }

    private TextBlock Build(object owner, Entry? e, string text, bool bold, float em, float wrap)
    {
        var block = Shape(text, bold, em, wrap);
        if (e == null) cache[owner] = new Entry { Text = text, Em = em, Wrap = wrap, Bold = bold, Block = block, Used = frame };
        else
        {
            Release(e.Block);
            e.Text = text;
            e.Em = em;
            e.Wrap = wrap;
            e.Bold = bold;
            e.Block = block;
            e.Used = frame;
        }
        return block;
    }

    private SKFont FontOf(int face, float em)
    {
        if (skFonts.TryGetValue((face, em), out var f))
        {
            if (f.Used != frame) skFonts[(face, em)] = (f.Font, frame);
            return f.Font;
        }
        var shapingFace = fonts.Faces[face];
        var font = new SKFont(shapingFace.Typeface, em)
        {
            Subpixel = true,
            Edging = SKFontEdging.Antialias,
            Hinting = SKFontHinting.Slight,
            Embolden = shapingFace.FakeBold,
        };
        skFonts[(face, em)] = (font, frame);
        return font;
    }

    /// <summary>Ideographs, kana, hangul and other scripts written without blanks may break between any two characters.</summary>
    public static bool IsWide(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    /// <summary>A grapheme that asks for the colour emoji face: a pictograph, or any character followed by the emoji presentation selector.</summary>
    private static bool LooksEmoji(ReadOnlySpan<char> g, int cp) =>
        cp is >= 0x1F000 and <= 0x1FAFF || g.Contains('\uFE0F');

    private TextBlock Shape(string text, bool bold, float em, float wrap)
    {
        var main = bold ? 1 : 0;
        var metrics = FontOf(main, em).Metrics;
        // Lines are as tall at one size whatever the face (the screen was laid out for faces whose
        // letters span 1.164 em, with a little leading), so that a face with taller ascenders, as
        // most have, does not make a text outgrow its box; the face's own letters are centred in the line.
        var raster = MathF.Max(1, MathF.Round(metrics.Descent - metrics.Ascent));
        var letters = MathF.Max(1, MathF.Round(em * 1.164f));
        var lineHeight = MathF.Round(letters * 1.12f);
        var leading = lineHeight - letters;
        lines.Clear();
        runs.Clear();
        glyphs.Clear();
        positions.Clear();
        advances.Clear();
        clusters.Clear();
        clusterEnds.Clear();
        var start = 0;
        while (true)
        {
            var nl = text.IndexOf('\n', start);
            var end = nl < 0 ? text.Length : nl;
            Paragraph(text, start, end, bold, em, wrap, MathF.Max(1, em * 2.4f));
            if (nl < 0) break;
            start = nl + 1;
        }
        return new TextBlock(text, lines.ToArray(), runs.ToArray(), glyphs.ToArray(), positions.ToArray(), advances.ToArray(), clusters.ToArray(), clusterEnds.ToArray())
        {
            LineHeight = lineHeight,
            Leading = leading,
            Baseline = MathF.Round((lineHeight - raster) / 2) + MathF.Round(-metrics.Ascent),
            Em = em,
            Bold = bold,
        };
    }

    private void Paragraph(string text, int p0, int p1, bool bold, float em, float wrap, float tabWidth)
    {
        var n = p1 - p0;
        if (n == 0)
        {
            lines.Add(new TextLine(runs.Count, 0, 0, p0, p1, false));
            return;
        }
        if (classes.Length < n)
        {
            classes = new BidiClass[Math.Max(n, classes.Length * 2)];
            levels = new byte[classes.Length];
            graphemeOfChar = new int[classes.Length];
        }
        var paragraph = Bidi.Resolve(text.AsSpan(p0, n), classes, levels);
        Segment(text, p0, p1, bold);
        Itemise(p0);
        shaped.Clear();
        for (var k = 0; k < items.Count; k++) ShapeItem(text, k, em, p0);
        Wrap(p1, paragraph, wrap, tabWidth);
    }

    /// <summary>Splits a paragraph into graphemes, each with the face that draws it, its script and level.</summary>
    private void Segment(string text, int p0, int p1, bool bold)
    {
        graphemes.Clear();
        var unicode = UnicodeFunctions.Default;
        var previousFace = -1;
        for (var i = p0; i < p1;)
        {
            var span = text.AsSpan(i, p1 - i);
            var length = Math.Max(1, StringInfo.GetNextTextElementLength(span));
            Rune.DecodeFromUtf16(span, out var rune, out _);
            var cp = rune.Value;
            var g = new Grapheme { Start = i, Length = length, Face = -1, Level = levels[i - p0], Script = Script.Common };
            if (cp == '\t') g.Kind = Kind.Tab;
            else if (cp < 0x20 || cp is >= 0x7F and < 0xA0) g.Kind = Kind.Control;
            else
            {
                g.Kind = cp is ' ' or 0x3000 || (cp != 0xA0 && cp != 0x202F && CharUnicodeInfo.GetUnicodeCategory(cp) == UnicodeCategory.SpaceSeparator) ? Kind.Space
                    : IsWide(cp) ? Kind.Wide : Kind.Glyphs;
                g.Script = unicode.GetScript(cp);
                var face = -1;
                if (LooksEmoji(span[..length], cp) && fonts.EmojiFace is var emoji and >= 0 && fonts.Faces[emoji].Has(cp)) face = emoji;
                if (face < 0)
                {
                    face = fonts.FaceFor(cp, bold);
                    // Blanks, digits and punctuation stay in the face of the text around them where it has them.
                    if ((g.Script == Script.Common || g.Script == Script.Inherited) && previousFace >= 0 && previousFace != face
                        && !fonts.Faces[previousFace].Colour && fonts.Faces[previousFace].Has(cp))
                        face = previousFace;
                }
                g.Face = face;
                previousFace = face;
            }
            for (var k = 0; k < length; k++) graphemeOfChar[i - p0 + k] = graphemes.Count;
            graphemes.Add(g);
            i += length;
        }
        // Characters common to many scripts take the script of the text around them.
        var first = Script.Common;
        foreach (var g in graphemes)
        {
            if (g.Script != Script.Common && g.Script != Script.Inherited && g.Script != Script.Unknown)
            {
                first = g.Script;
                break;
            }
        }
        var current = first;
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(graphemes);
        for (var k = 0; k < all.Length; k++)
        {
            ref var g = ref all[k];
            if (g.Script == Script.Common || g.Script == Script.Inherited || g.Script == Script.Unknown) g.Script = current;
            else current = g.Script;
        }
    }

    /// <summary>Groups graphemes into runs of one face, script and level; each tab or control character is a run of its own.</summary>
    private void Itemise(int p0)
    {
        items.Clear();
        foreach (var g in graphemes)
        {
            var blank = g.Kind is Kind.Tab or Kind.Control;
            if (!blank && items.Count > 0)
            {
                var last = items[^1];
                if (last.Kind == Kind.Glyphs && last.Face == g.Face && last.Script == g.Script && last.Level == g.Level && last.CharEnd == g.Start)
                {
                    last.CharEnd = g.Start + g.Length;
                    items[^1] = last;
                    continue;
                }
            }
            items.Add(new Item
            {
                CharStart = g.Start,
                CharEnd = g.Start + g.Length,
                Face = g.Face,
                Script = g.Script,
                Level = g.Level,
                Kind = blank ? g.Kind : Kind.Glyphs,
            });
        }
    }

    /// <summary>Shapes one run with HarfBuzz; its glyphs join <see cref="shaped"/> and their advances the graphemes they draw.</summary>
    private void ShapeItem(string text, int index, float em, int p0)
    {
        var item = items[index];
        item.GlyphStart = shaped.Count;
        if (item.Kind != Kind.Glyphs)
        {
            item.GlyphCount = 0;
            items[index] = item;
            return;
        }
        var face = fonts.Faces[item.Face];
        buffer.ClearContents();
        // The whole text goes in as context, so that letters join across the run's ends as they should.
        buffer.AddUtf16(text, item.CharStart, item.CharEnd - item.CharStart);
        buffer.Direction = item.Level % 2 == 1 ? Direction.RightToLeft : Direction.LeftToRight;
        buffer.Script = item.Script;
        buffer.GuessSegmentProperties();
        face.Shaper.Shape(buffer);
        var infos = buffer.GetGlyphInfoSpan();
        var places = buffer.GetGlyphPositionSpan();
        var scale = em / face.UnitsPerEm;
        clusterStarts.Clear();
        for (var k = 0; k < infos.Length; k++) clusterStarts.Add((int)infos[k].Cluster);
        clusterStarts.Sort();
        var all = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(graphemes);
        for (var k = 0; k < infos.Length; k++)
        {
            var cluster = (int)infos[k].Cluster;
            var next = clusterStarts.BinarySearch(cluster + 1);
            if (next < 0) next = ~next;
            var clusterEnd = next < clusterStarts.Count ? clusterStarts[next] : item.CharEnd;
            var advance = places[k].XAdvance * scale;
            shaped.Add(new ShapedGlyph
            {
                Id = (ushort)infos[k].Codepoint,
                Cluster = cluster,
                ClusterEnd = clusterEnd,
                Advance = advance,
                OffsetX = places[k].XOffset * scale,
                OffsetY = -places[k].YOffset * scale,
            });
            all[graphemeOfChar[cluster - p0]].Advance += advance;
        }
        item.GlyphCount = shaped.Count - item.GlyphStart;
        items[index] = item;
    }

    private static float AdvanceOf(in Grapheme g, float x, float tabWidth) => g.Kind == Kind.Tab ? tabWidth - x % tabWidth : g.Advance;

    /// <summary>Breaks a shaped paragraph into lines: after blanks and around wide characters, or before the grapheme that overflows when a word is wider than the line.</summary>
    private void Wrap(int p1, byte paragraph, float wrap, float tabWidth)
    {
        var lineFirst = 0;
        var breakAt = -1;
        var x = 0f;
        for (var gi = 0; gi < graphemes.Count; gi++)
        {
            var g = graphemes[gi];
            var a = AdvanceOf(g, x, tabWidth);
            if (wrap > 0 && x + a > wrap && gi > lineFirst && g.Kind != Kind.Space)
            {
                var cut = breakAt > lineFirst ? breakAt : gi;
                EmitLine(lineFirst, cut, p1, paragraph, false, tabWidth);
                lineFirst = cut;
                breakAt = -1;
                x = 0;
                for (var k = cut; k < gi; k++) x += AdvanceOf(graphemes[k], x, tabWidth);
                a = AdvanceOf(g, x, tabWidth);
            }
            if (g.Kind == Kind.Wide && gi > lineFirst) breakAt = gi;
            x += a;
            if (g.Kind is Kind.Space or Kind.Wide) breakAt = gi + 1;
        }
        EmitLine(lineFirst, graphemes.Count, p1, paragraph, true, tabWidth);
    }

    /// <summary>
    /// Adds the line made of graphemes [<paramref name="g0"/>, <paramref name="g1"/>): the runs it
    /// crosses, cut to it, in visual order. A wrapped line's closing blanks are left out; the
    /// paragraph's last line keeps them (a caret goes after them) but they do not count in its width.
    /// </summary>
    private void EmitLine(int g0, int g1, int p1, byte paragraph, bool last, float tabWidth)
    {
        var charStart = g0 < graphemes.Count ? graphemes[g0].Start : p1;
        var charEnd = g1 < graphemes.Count ? graphemes[g1].Start : p1;
        var shownEnd = g1;
        if (!last)
            while (shownEnd > g0 && graphemes[shownEnd - 1].Kind == Kind.Space) shownEnd--;
        var shownCharEnd = shownEnd < graphemes.Count ? graphemes[shownEnd].Start : p1;
        var trailing = 0f;
        for (var k = shownEnd - 1; k >= g0 && graphemes[k].Kind == Kind.Space; k--) trailing += graphemes[k].Advance;

        pieces.Clear();
        pieceLevels.Clear();
        // Items are in text order: start from the first that reaches into the line.
        var firstItem = 0;
        for (int lo = 0, hi = items.Count; lo < hi;)
        {
            var mid = (lo + hi) / 2;
            if (items[mid].CharEnd <= charStart) lo = firstItem = mid + 1;
            else hi = mid;
        }
        for (var k = firstItem; k < items.Count && items[k].CharStart < shownCharEnd; k++)
        {
            pieces.Add(k);
            pieceLevels.Add(items[k].Level);
        }
        if (pieceOrder.Length < pieces.Count) pieceOrder = new int[pieces.Count * 2];
        Bidi.Reorder(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(pieceLevels), pieceOrder.AsSpan(0, pieces.Count));

        var runStart = runs.Count;
        var x = 0f;
        for (var v = 0; v < pieces.Count; v++)
        {
            var it = items[pieces[pieceOrder[v]]];
            var from = Math.Max(it.CharStart, charStart);
            var to = Math.Min(it.CharEnd, shownCharEnd);
            var rtl = it.Level % 2 == 1;
            if (it.Kind != Kind.Glyphs)
            {
                var w = it.Kind == Kind.Tab ? tabWidth - x % tabWidth : 0;
                runs.Add(new GlyphRun(-1, glyphs.Count, 0, x, w, from, to, rtl));
                x += w;
                continue;
            }
            var glyphStart = glyphs.Count;
            var pen = 0f;
            var (first, end) = GlyphsBetween(it, from, to);
            for (var k = first; k < end; k++)
            {
                var s = shaped[k];
                glyphs.Add(s.Id);
                positions.Add(new SKPoint(x + pen + s.OffsetX, s.OffsetY));
                advances.Add(s.Advance);
                clusters.Add(s.Cluster);
                clusterEnds.Add(Math.Min(s.ClusterEnd, to));
                pen += s.Advance;
            }
            runs.Add(new GlyphRun(it.Face, glyphStart, glyphs.Count - glyphStart, x, pen, from, to, rtl));
            x += pen;
        }
        // Blanks that end a line hang past its end in left-to-right text; in right-to-left text they stand at its left and count.
        var width = paragraph % 2 == 0 ? x - trailing : x;
        lines.Add(new TextLine(runStart, runs.Count - runStart, MathF.Max(0, width), charStart, charEnd, paragraph % 2 == 1));
    }

    /// <summary>
    /// The shaped glyphs of an item that draw characters [<paramref name="from"/>, <paramref name="to"/>).
    /// HarfBuzz gives an item's clusters in order: rising left to right, falling right to left.
    /// </summary>
    private (int First, int End) GlyphsBetween(in Item it, int from, int to)
    {
        var start = it.GlyphStart;
        var stop = it.GlyphStart + it.GlyphCount;
        if (from <= it.CharStart && to >= it.CharEnd) return (start, stop);
        var rtl = it.Level % 2 == 1;
        // The first glyph whose cluster is inside the range, and the first after it that is outside.
        var first = FirstPast(start, stop, rtl, rtl ? to : from);
        var end = FirstPast(first, stop, rtl, rtl ? from : to);
        return (first, end);
    }

    /// <summary>The first glyph in [lo, hi) whose cluster is at or past <paramref name="bound"/> (below it, right to left).</summary>
    private int FirstPast(int lo, int hi, bool rtl, int bound)
    {
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            var past = rtl ? shaped[mid].Cluster < bound : shaped[mid].Cluster >= bound;
            if (past) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }

    /// <summary>
    /// Draws a laid-out text inside <paramref name="boxPixels"/> (device pixels; the canvas draws in
    /// device pixels), only the lines that fall in the box. The caller clips when the text
    /// overflows. A line cut at the box's right edge ends in "…" when the placement asks.
    /// </summary>
    public void Draw(SKCanvas canvas, TextBlock block, Rect boxPixels, TextPlacement placement, uint rgba)
    {
        if (block.Lines.Length == 0 || boxPixels.IsEmpty || (rgba & 0xFF) == 0) return;
        var boxX = MathF.Round(boxPixels.X);
        var boxY = MathF.Round(boxPixels.Y);
        var boxW = boxPixels.Width;
        var boxH = boxPixels.Height;
        var top = boxY + TextBlock.TopOf(block, boxH, placement.VAlign) - MathF.Round(placement.ScrollY);
        var first = Math.Max(0, (int)MathF.Floor((boxY - top) / block.LineHeight));
        var last = Math.Min(block.Lines.Length - 1, (int)MathF.Ceiling((boxY + boxH - top) / block.LineHeight) - 1);
        paint.Color = new SKColor((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);
        for (var li = first; li <= last; li++)
        {
            var line = block.Lines[li];
            if (line.RunCount == 0) continue;
            var baseline = top + li * block.LineHeight + block.Baseline;
            var x0 = boxX + TextBlock.LeftOf(line, boxW, placement.Align) - MathF.Round(placement.ScrollX);
            var limit = boxX + boxW;
            if (placement.Ellipsis && x0 + line.Width > limit + 0.5f)
            {
                var dots = Layout(EllipsisKey(block.Bold), "…", block.Bold, block.Em, 0);
                var dotsBlob = LineBlob(dots, 0);
                // A left-to-right line loses its end at the right; a right-to-left one its end at the
                // left, its start kept against the box's right side.
                var rtl = line.RightToLeft;
                var at = rtl ? MathF.Round(limit - line.Width) : x0;
                var (blob, edge) = CutBlob(block, li, rtl ? boxX + dots.Width - at : limit - dots.Width - at, rtl);
                if (blob != null) canvas.DrawText(blob, at, baseline, paint);
                if (block.Released) blob?.Dispose();
                var dotsX = rtl ? at + edge - dots.Width : at + edge;
                if (dotsBlob != null) canvas.DrawText(dotsBlob, MathF.Round(dotsX), baseline, paint);
                continue;
            }
            var whole = LineBlob(block, li);
            if (whole == null) continue;
            canvas.DrawText(whole, x0, baseline, paint);
            if (block.Released) whole.Dispose();
        }
    }

    private object EllipsisKey(bool bold)
    {
        if (!ellipsisKeys.TryGetValue(bold, out var key)) ellipsisKeys[bold] = key = new object();
        return key;
    }

    /// <summary>The blob of a whole line, built on first use; for a released block, a new one the caller frees.</summary>
    private SKTextBlob? LineBlob(TextBlock b, int line)
    {
        if (b.Released) return BuildBlob(b, line, float.NegativeInfinity, float.PositiveInfinity, false, out _);
        b.LineBlobs ??= new SKTextBlob?[b.Lines.Length];
        b.LineBuilt ??= new bool[b.Lines.Length];
        if (!b.LineBuilt[line])
        {
            // Marked built even when the line has nothing to draw, so that it is not tried again.
            b.LineBlobs[line] = BuildBlob(b, line, float.NegativeInfinity, float.PositiveInfinity, false, out _);
            b.LineBuilt[line] = true;
        }
        return b.LineBlobs[line];
    }

    /// <summary>
    /// The blob of the glyphs of a line that end before <paramref name="bound"/> (or, with
    /// <paramref name="fromRight"/>, start after it), and the edge of the last (first) of them
    /// that shows; kept for the last bound asked.
    /// </summary>
    private (SKTextBlob? Blob, float Edge) CutBlob(TextBlock b, int line, float bound, bool fromRight)
    {
        bound = fromRight ? MathF.Ceiling(bound) : MathF.Floor(bound);
        var low = fromRight ? bound : float.NegativeInfinity;
        var high = fromRight ? float.PositiveInfinity : bound;
        if (b.Released) return (BuildBlob(b, line, low, high, fromRight, out var e), e);
        b.CutBlobs ??= new (float, SKTextBlob?, float)[b.Lines.Length];
        ref var cut = ref b.CutBlobs[line];
        if (cut.Blob != null && cut.Limit == bound) return (cut.Blob, cut.End);
        cut.Blob?.Dispose();
        cut.Blob = BuildBlob(b, line, low, high, fromRight, out cut.End);
        cut.Limit = cut.Blob == null ? float.NaN : bound;
        return (cut.Blob, cut.End);
    }

    /// <summary>
    /// A blob of the glyphs of a line that lie between <paramref name="low"/> and <paramref name="high"/>
    /// (from the line's left end), and the outer edge of the ink they draw: the right edge of the
    /// rightmost glyph that is not a blank, or with <paramref name="leftEdge"/> the left edge of the leftmost.
    /// </summary>
    private SKTextBlob? BuildBlob(TextBlock b, int lineIndex, float low, float high, bool leftEdge, out float edge)
    {
        var line = b.Lines[lineIndex];
        edge = leftEdge ? line.Width : 0;
        var any = false;
        for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
        {
            var run = b.Runs[r];
            if (run.GlyphCount == 0) continue;
            // Glyphs stand left to right, so those inside the bounds are one stretch of the run.
            var first = -1;
            var count = 0;
            for (var g = run.GlyphStart; g < run.GlyphStart + run.GlyphCount; g++)
            {
                var left = b.Positions[g].X;
                var right = left + b.Advances[g];
                if (left < low - 0.01f || right > high + 0.01f) continue;
                if (first < 0) first = g;
                count = g - first + 1;
                if (IsBlank(b.Text, b.Clusters[g])) continue;
                edge = leftEdge ? MathF.Min(edge, left) : MathF.Max(edge, right);
            }
            if (count > 0)
            {
                blobBuilder.AddPositionedRun(b.Glyphs.AsSpan(first, count), FontOf(run.Face, b.Em), b.Positions.AsSpan(first, count));
                any = true;
            }
        }
        return any ? blobBuilder.Build() : null;
    }

    private static bool IsBlank(string text, int at) => at < text.Length && char.IsWhiteSpace(text[at]);

    public void Dispose()
    {
        foreach (var e in cache.Values) Release(e.Block);
        cache.Clear();
        foreach (var f in skFonts.Values) f.Font.Dispose();
        skFonts.Clear();
        paint.Dispose();
        blobBuilder.Dispose();
        buffer.Dispose();
    }
}
