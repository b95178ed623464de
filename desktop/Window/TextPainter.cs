using System.Diagnostics;
using System.Numerics;
using Quillmoor.Platform.Scene;
using Raylib_cs;

namespace Quillmoor.Desktop.Window;

/// <summary>How a text sits in its box: alignment, and the scroll offsets when it is larger than the box.</summary>
public readonly record struct TextPlacement(TextAlign Align, VerticalAlign VAlign, float ScrollX, float ScrollY, bool Ellipsis);

/// <summary>
/// Lays out texts (cached per owner, text, size and width, so an unchanged label costs nothing to
/// lay out again) and draws them glyph by glyph at whole device pixels, only the lines and
/// characters that fall inside the visible box.
/// </summary>
public sealed unsafe class TextPainter
{
    private sealed class Entry
    {
        public required string Text;
        public required float Em;
        public required float Wrap;
        public required bool Bold;
        public required int Generation;
        public required TextBlock Block;
        public long Used;
    }

    private readonly GlyphCache glyphs;
    private readonly Dictionary<object, Entry> cache = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> unused = new();
    private long frame;

    public TextPainter(GlyphCache glyphs) => this.glyphs = glyphs;

    /// <summary>Device pixels per window unit.</summary>
    public float Dpi { get; set; } = 1;
    public GlyphCache Glyphs => glyphs;

    public void BeginFrame(long frameNumber)
    {
        frame = frameNumber;
        if (frameNumber % 600 == 0)
        {
            unused.Clear();
            foreach (var (key, e) in cache)
                if (frameNumber - e.Used > 600) unused.Add(key);
            foreach (var key in unused) cache.Remove(key);
        }
    }

    /// <summary>The text laid out for <paramref name="owner"/> at a type size in device pixels; wrapped at <paramref name="wrapWidth"/> device pixels when above 0.</summary>
    public TextBlock Layout(object owner, string text, bool bold, float emPixels, float wrapWidth)
    {
        emPixels = MathF.Round(emPixels * 4) / 4;
        wrapWidth = wrapWidth > 0 ? MathF.Floor(wrapWidth) : 0;
        if (cache.TryGetValue(owner, out var e) && e.Em == emPixels && e.Wrap == wrapWidth && e.Bold == bold
            && e.Generation == glyphs.Generation && (ReferenceEquals(e.Text, text) || e.Text == text))
        {
            e.Text = text;
            e.Used = frame;
            glyphs.Touch(e.Block.Atlases);
            return e.Block;
        }
        return Build(owner, text, bold, emPixels, wrapWidth);
    }

    // Apart from Layout, so that the closure it needs is made only when a text is laid out, not on every cache hit.
    private TextBlock Build(object owner, string text, bool bold, float emPixels, float wrapWidth)
    {
        var (raster, baseline) = glyphs.Metrics(bold, emPixels);
        var lineHeight = MathF.Round(raster * 1.12f);
        var block = TextBlock.Build(text, cp => glyphs.Glyph(cp, bold, emPixels), lineHeight, MathF.Round(baseline + lineHeight * 0.05f),
            wrapWidth, MathF.Max(1, emPixels * 2.4f));
        block.Em = emPixels;
        block.Leading = lineHeight - raster;
        block.Bold = bold;
        cache[owner] = new Entry { Text = text, Em = emPixels, Wrap = wrapWidth, Bold = bold, Generation = glyphs.Generation, Block = block, Used = frame };
        return block;
    }

    /// <summary>Where the first line of a block starts inside a box (device pixels), before scrolling.</summary>
    public static float TopOf(TextBlock b, float boxH, VerticalAlign v)
    {
        if (b.Height > boxH) return 0;
        return v switch
        {
            VerticalAlign.Top => 0,
            VerticalAlign.Bottom => boxH - b.Height,
            _ => MathF.Round((boxH - b.Height) / 2),
        };
    }

    public static float LeftOf(TextLine line, float boxW, TextAlign a)
    {
        if (line.Width > boxW) return 0;
        return a switch
        {
            TextAlign.Center => MathF.Round((boxW - line.Width) / 2),
            TextAlign.Right => boxW - line.Width,
            _ => 0,
        };
    }

    /// <summary>Draws a laid-out text inside <paramref name="box"/> (window units). The caller clips when the text overflows.</summary>
    public void Draw(TextBlock b, Rectangle box, TextPlacement p, Color color)
    {
        if (b.Lines.Length == 0 || box.Width <= 0 || box.Height <= 0) return;
        var dpi = Dpi;
        var boxX = MathF.Round(box.X * dpi);
        var boxY = MathF.Round(box.Y * dpi);
        var boxW = box.Width * dpi;
        var boxH = box.Height * dpi;
        var top = boxY + TopOf(b, boxH, p.VAlign) - MathF.Round(p.ScrollY);
        // Only the lines that show.
        var first = Math.Max(0, (int)MathF.Floor((boxY - top) / b.LineHeight));
        var last = Math.Min(b.Lines.Length - 1, (int)MathF.Floor((boxY + boxH - top) / b.LineHeight));
        GlyphRef ellipsis = default;
        if (p.Ellipsis) ellipsis = glyphs.Glyph('…', b.Bold, b.Em);
        for (var li = first; li <= last; li++)
        {
            var line = b.Lines[li];
            var y = top + li * b.LineHeight + MathF.Round(b.Leading / 2);
            var x0 = boxX + LeftOf(line, boxW, p.Align) - MathF.Round(p.ScrollX);
            var limit = boxX + boxW;
            var cut = p.Ellipsis && x0 + line.Width > limit + 0.5f;
            if (cut) limit -= ellipsis.Advance;
            var end = x0;
            for (var i = line.Start; i < line.Start + line.Count; i++)
            {
                var pg = b.Glyphs[i];
                var gx = x0 + pg.X;
                if (gx + pg.Glyph.Advance < boxX) continue;
                if (cut ? gx + pg.Glyph.Advance > limit : gx > limit) break;
                DrawGlyph(pg.Glyph, gx, y, b.LineHeight, color);
                if (pg.Codepoint != ' ') end = gx + pg.Glyph.Advance;
            }
            // The ellipsis follows the last character that fits, so the cut shows.
            if (cut) DrawGlyph(ellipsis, MathF.Round(end), y, b.LineHeight, color);
        }
    }

    /// <summary>Draws one glyph with its line's top at <paramref name="y"/>; both in device pixels.</summary>
    public void DrawGlyph(GlyphRef g, float x, float y, float lineHeight, Color color)
    {
        var dpi = Dpi;
        if (g.Font == null)
        {
            // A character no font has: a visible box.
            var w = MathF.Max(3, g.Advance - 2);
            var h = MathF.Round(lineHeight * 0.62f);
            var r = new Rectangle((x + 1) / dpi, (y + MathF.Round(lineHeight * 0.2f)) / dpi, w / dpi, h / dpi);
            Raylib.DrawRectangleLinesEx(r, MathF.Max(1, MathF.Round(lineHeight / 14)) / dpi, color);
            return;
        }
        // A text is laid out again whenever an atlas it used is retired, long before the atlas is freed.
        Debug.Assert(!g.Font.Released, "a text was drawn from a freed glyph atlas");
        if (g.Font.Released) return;
        var font = g.Font.Font;
        var rec = font.Recs[g.Index];
        if (rec.Width <= 0 || rec.Height <= 0) return;
        var info = font.Glyphs[g.Index];
        var pad = font.GlyphPadding;
        var sc = g.Font.Scale;
        var dx = MathF.Round(x + (info.OffsetX - pad) * sc);
        var dy = MathF.Round(y + g.Rise + (info.OffsetY - pad) * sc);
        var src = new Rectangle(rec.X - pad, rec.Y - pad, rec.Width + 2 * pad, rec.Height + 2 * pad);
        var dst = new Rectangle(dx / dpi, dy / dpi, src.Width * sc / dpi, src.Height * sc / dpi);
        Raylib.DrawTexturePro(font.Texture, src, dst, Vector2.Zero, 0, color);
    }
}
