/*
 * Checks TextBlock.Build, which breaks text into lines and answers caret and click questions, and
 * Xform.Fit, which scales the 450 by 800 screen into a window. Lay builds blocks from glyphs of
 * one fixed advance, so expected widths are character counts times ten, and Lines turns a block
 * back into strings to compare. No font or window is needed.
 */
using Quillmoor.Desktop.Window;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Tests.Window;

/// <summary>Laying out text in lines (every character 10 pixels wide here) and fitting the screen into a window.</summary>
public class TextLayoutTests
{
    /// <summary>
    /// A wrap of 0 sets no width limit. The 20 is the line height, so a block of three lines must
    /// be 60 high.
    /// </summary>
    private static TextBlock Lay(string text, float wrap) =>
        TextBlock.Build(text, cp => new GlyphRef(null, 0, 10, 0), 20, 16, wrap, 40);

    private static string[] Lines(TextBlock b, string text) =>
        b.Lines.Select(l => string.Concat(Enumerable.Range(l.Start, l.Count).Select(i => char.ConvertFromUtf32(b.Glyphs[i].Codepoint)))).ToArray();

    [Theory]
    [InlineData("one two three", 0, new[] { "one two three" })]
    [InlineData("one two three", 75, new[] { "one two ", "three" })]
    [InlineData("one two three", 55, new[] { "one ", "two ", "three" })]
    [InlineData("one two three", 35, new[] { "one ", "two ", "thr", "ee" })]
    [InlineData("abcdefghij", 40, new[] { "abcd", "efgh", "ij" })]
    [InlineData("a\nb\n\nc", 0, new[] { "a", "b", "", "c" })]
    [InlineData("王小明是学生", 30, new[] { "王小明", "是学生" })]
    [InlineData("", 100, new[] { "" })]
    public void Text_wraps_at_blanks_breaks_long_words_and_keeps_line_breaks(string text, float wrap, string[] expected)
    {
        var b = Lay(text, wrap);
        Assert.Equal(expected, Lines(b, text));
        Assert.Equal(expected.Length * 20, b.Height);
        // At 75 the line "one two " advances 80 pixels yet must report at most 75: a blank hanging
        // at the end of a line does not count in its width.
        Assert.All(b.Lines, l => Assert.True(wrap == 0 || l.Width <= wrap, $"line of width {l.Width} in {wrap}"));
    }

    [Fact]
    public void A_200_kilobyte_text_lays_out_in_lines_that_each_fit()
    {
        var text = string.Concat(Enumerable.Range(0, 40_000).Select(i => i % 50 == 49 ? "end.\n" : "word "));
        Assert.True(text.Length >= 200_000);
        var b = Lay(text, 400);
        Assert.Equal(text.Length - text.Count(c => c == '\n'), b.Glyphs.Length);
        // The text ends in a line break, which opens one more, empty line: the 1 added to the 800
        // paragraphs below.
        Assert.All(b.Lines, l => Assert.True(l.Width <= 400));
        // 50 words of 5 characters in lines of 40 characters: 7 lines a paragraph.
        Assert.Equal(800 * 7 + 1, b.Lines.Length);
    }

    [Fact]
    public void The_caret_stands_between_characters_and_a_click_finds_the_nearest_gap()
    {
        var b = Lay("ab😀c", 0);
        Assert.Equal(0, b.CaretX(0));
        Assert.Equal(20, b.CaretX(2));
        Assert.Equal(30, b.CaretX(4));
        Assert.Equal(40, b.CaretX(5));
        // The emoji takes two chars, indexes 2 and 3, but one glyph from 20 to 30. A click at 24
        // is nearer 20 and gives 2, one at 26 gives 4; index 3 would split the pair.
        Assert.Equal(2, b.CharAt(24, 5));
        Assert.Equal(4, b.CharAt(26, 5));
        Assert.Equal(5, b.CharAt(500, 5));
    }

    [Theory]
    [InlineData(450, 800, 1, 0, 0)]
    [InlineData(1280, 720, 0.9, 437.5, 0)]
    [InlineData(720, 1280, 1.6, 0, 0)]
    [InlineData(900, 900, 1.125, 197, 0)]
    [InlineData(450, 1000, 1, 0, 100)]
    public void The_screen_fits_the_window_keeping_its_shape_centred(float w, float h, float scale, float ox, float oy)
    {
        // The smaller ratio decides: 1280 by 720 gives min(2.84, 0.9) = 0.9, so the screen is 405
        // wide and (1280 - 405) / 2 = 437.5 stays free at either side.
        var t = Xform.Fit(w, h, 450, 800, 1);
        Assert.Equal(scale, t.S, 3);
        Assert.Equal(Math.Round(ox), t.OX, 0);
        Assert.Equal(oy, t.OY, 0);
        var r = t.Map(0, 0, 450, 800);
        Assert.True(r.Width <= w + 0.01f && r.Height <= h + 0.01f);
    }
}
