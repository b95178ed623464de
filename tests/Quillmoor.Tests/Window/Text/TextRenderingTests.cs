/*
 * Lays texts out with one shared shaper, draws them into CPU bitmaps and judges the pixels: where
 * the ink lies, how much there is, and whether two pictures agree. Canvas and TextSamples.Render
 * make the bitmaps, and Ink and Coloured measure them. Layouts are kept per owner object, so a
 * test that needs a second text beside the first gives it a new object as owner. Some tests also
 * save their picture as a PNG for a person. The allocation test draws into its own bitmap and
 * counts bytes instead of pixels.
 */
using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;
using SkiaSharp;
using Rect = Quillmoor.Desktop.Window.Rect;

namespace Quillmoor.Tests.Window.Text;

/// <summary>
/// Texts drawn into bitmaps on the CPU. The pictures of the samples are kept under text-samples/
/// beside the tests, for a person to look at.
/// </summary>
public sealed class TextRenderingTests : IDisposable
{
    /// <summary>
    /// This must stay equal to the colour TextSamples.Render clears to, because Ink counts the
    /// pixels that differ from it and would take a whole other-coloured background for ink.
    /// </summary>
    private static readonly SKColor Ground = new(0x20, 0x24, 0x30);
    private readonly FontSet fonts = FontSet.Find(null);
    private readonly TextShaper shaper;

    public TextRenderingTests() => shaper = new TextShaper(fonts);

    public void Dispose()
    {
        // The shaper was built on the font set, so it is released first, in the reverse order of
        // construction.
        shaper.Dispose();
        fonts.Dispose();
    }

    private static string SamplePath(string name) => Path.Combine(AppContext.BaseDirectory, "text-samples", name + ".png");

    /// <summary>
    /// The canvas is disposed here, but the bitmap goes to the caller, who owns it and must dispose
    /// it.
    /// </summary>
    private static SKBitmap Canvas(int w, int h, Action<SKCanvas> draw)
    {
        var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(Ground);
        draw(canvas);
        return bitmap;
    }

    /// <summary>The columns and rows that have ink: the smallest box around every pixel that is not the ground.</summary>
    private static (int Left, int Top, int Right, int Bottom, int Count) Ink(SKBitmap b)
    {
        // A picture without ink gives a Count of 0, with Left and Top at int.MaxValue and Right
        // and Bottom at -1.
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1, count = 0;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                // The differences of the three channels are summed, so faint edge pixels are
                // passed over: 7 off in each channel makes 21 and is skipped, while 8 off in each
                // makes 24 and counts.
                if (Math.Abs(p.Red - Ground.Red) + Math.Abs(p.Green - Ground.Green) + Math.Abs(p.Blue - Ground.Blue) < 24) continue;
                count++;
                left = Math.Min(left, x);
                right = Math.Max(right, x);
                top = Math.Min(top, y);
                bottom = Math.Max(bottom, y);
            }
        // Right and Bottom are the last column and row with ink, not one past them, so a full
        // picture 300 wide gives a Right of 299.
        return (left, top, right, bottom, count);
    }

    private static int Coloured(SKBitmap b)
    {
        var n = 0;
        for (var y = 0; y < b.Height; y++)
            for (var x = 0; x < b.Width; x++)
            {
                var p = b.GetPixel(x, y);
                // The spread of white is 0 and that of the ground is 16 (0x30 less 0x20). A
                // half-covered edge pixel of white text lies between the two, so only real colour
                // gets past 60.
                var spread = Math.Max(p.Red, Math.Max(p.Green, p.Blue)) - Math.Min(p.Red, Math.Min(p.Green, p.Blue));
                if (spread > 60) n++;
            }
        return n;
    }

    private static TextPlacement TopLeft => new(TextAlign.Left, VerticalAlign.Top, 0, 0, false);

    [Theory]
    [MemberData(nameof(TextSamples.Scripts), MemberType = typeof(TextSamples))]
    public void Every_sample_draws_inside_its_box(string name, string text)
    {
        // The values after the text are bold, the em size and the wrap width; a wrap of 0 sets no
        // limit, so only a newline starts a new line.
        var block = shaper.Layout(this, text, false, 32, 0);
        using var bitmap = TextSamples.Render(shaper, block);
        TextSamples.SavePng(bitmap, SamplePath(name));
        var ink = Ink(bitmap);
        // This rules out an empty picture, whose starting values would say nothing about the box.
        // The 8 in the next check is Render's default margin, where the block's left side stands.
        Assert.True(ink.Count > 50, $"{name}: {ink.Count} pixels drawn");
        // Within a few pixels of the block's box (marks and tall scripts may reach a little past a line).
        Assert.True(ink.Left >= 8 - 3 && ink.Right <= 8 + block.Width + 3, $"{name}: ink from x {ink.Left} to {ink.Right}, the block {block.Width} wide from 8");
    }

    [Theory]
    [InlineData("👍🏽", true)]
    [InlineData("👨‍👩‍👧‍👦🇯🇵😀", true)]
    [InlineData("Quillmoor", false)]
    [InlineData("سلام", false)]
    public void Emoji_are_drawn_in_colour_and_text_in_the_paint_colour(string text, bool colour)
    {
        var block = shaper.Layout(this, text, false, 32, 0);
        using var bitmap = TextSamples.Render(shaper, block);
        var coloured = Coloured(bitmap);
        if (colour) Assert.True(coloured > 40, $"{coloured} coloured pixels");
        else Assert.Equal(0, coloured);
    }

    [Fact]
    public void Only_the_lines_inside_the_box_are_drawn()
    {
        var block = shaper.Layout(this, "first\nsecond\nthird", false, 20, 0);
        // The box is just one line high, so of the three lines only "first" belongs in it; drawing
        // "second" too would put ink well below the two rows allowed.
        var box = new Rect(10, 10, 200, block.LineHeight);
        using var bitmap = Canvas(220, 200, c => shaper.Draw(c, block, box, TopLeft, 0xFFFFFFFF));
        var ink = Ink(bitmap);
        Assert.True(ink.Count > 20);
        Assert.True(ink.Bottom < 10 + block.LineHeight + 2, $"ink down to row {ink.Bottom}, the box ends at {10 + block.LineHeight}");
        // Scrolled by a line, the second line shows in the box, and the first is not drawn above it.
        using var scrolled = Canvas(220, 200, c => shaper.Draw(c, block, box, TopLeft with { ScrollY = block.LineHeight }, 0xFFFFFFFF));
        var second = Ink(scrolled);
        Assert.True(second.Count > 20 && second.Top >= 10 - 2 && second.Bottom < 10 + block.LineHeight + 4);
    }

    [Fact]
    public void A_cut_line_ends_in_an_ellipsis_inside_the_box()
    {
        var block = shaper.Layout(this, "A line much longer than the box that shows it", false, 20, 0);
        var box = new Rect(10, 10, 120, block.LineHeight);
        // The canvas is 400 wide while the box ends at x 130, so text running past the box leaves
        // ink to measure instead of falling off the bitmap.
        using var plain = Canvas(400, 60, c => shaper.Draw(c, block, box, TopLeft, 0xFFFFFFFF));
        using var cut = Canvas(400, 60, c => shaper.Draw(c, block, box, TopLeft with { Ellipsis = true }, 0xFFFFFFFF));
        // Without the ellipsis the caller clips; with it nothing is drawn past the box.
        Assert.True(Ink(plain).Right > 200);
        var ink = Ink(cut);
        Assert.True(ink.Right <= 10 + 120, $"ink to {ink.Right}");
        // The dots get an owner of their own, so that their layout does not take the place of the
        // line's under this owner.
        var dots = shaper.Layout(new object(), "…", false, 20, 0);
        // The lower limit catches a cut that drops too much: the text must reach to within one
        // ellipsis and 12 pixels of the box's right side.
        Assert.True(ink.Right >= 10 + 120 - dots.Width - 12, $"the cut text ends at {ink.Right}");
        TextSamples.SavePng(cut, SamplePath("ellipsis"));
    }

    [Fact]
    public void A_cut_right_to_left_line_keeps_its_start_at_the_right_and_ends_in_an_ellipsis_at_the_left()
    {
        var block = shaper.Layout(this, "שלום עולם ומלואו וכל יושביו", false, 20, 0);
        var box = new Rect(10, 10, 120, block.LineHeight);
        using var cut = Canvas(400, 60, c => shaper.Draw(c, block, box, TopLeft with { Ellipsis = true }, 0xFFFFFFFF));
        TextSamples.SavePng(cut, SamplePath("ellipsis-rtl"));
        var ink = Ink(cut);
        Assert.True(ink.Left >= 10 && ink.Right <= 10 + 120, $"ink from {ink.Left} to {ink.Right}");
        // In a right-to-left line the first word stands at the right, so the ink must reach at
        // least column 126 of a box that ends at 130.
        Assert.True(ink.Right >= 10 + 120 - 4, "the line's start stands at the box's right side");
        // The first word, drawn alone at the right of the same box, draws the same pixels there.
        var first = shaper.Layout(new object(), "שלום", false, 20, 0);
        using var alone = Canvas(400, 60, c => shaper.Draw(c, first, box, new TextPlacement(TextAlign.Right, VerticalAlign.Top, 0, 0, false), 0xFFFFFFFF));
        // This is the word's left edge, rounded down: a width of 45.5 would give 84. The
        // comparison starts two columns further in, so edge pixels that the next characters may
        // touch are left out.
        var right = (int)(10 + 120 - first.Width);
        for (var x = right + 2; x < 10 + 120; x++)
            for (var y = 10; y < 10 + block.LineHeight; y++)
                Assert.Equal(alone.GetPixel(x, y), cut.GetPixel(x, y));
    }

    [Fact]
    public void Drawing_allocates_nothing_once_a_text_has_been_drawn()
    {
        var block = shaper.Layout(this, "Quillmoor سلام 👍🏽 and a long tail", false, 20, 0);
        var box = new Rect(10, 10, 150, block.LineHeight);
        using var bitmap = new SKBitmap(300, 60);
        using var canvas = new SKCanvas(bitmap);
        // Both ways of drawing, whole and cut, run once before the loop, so that what they build
        // on first use is not counted.
        shaper.Draw(canvas, block, box, TopLeft, 0xFFFFFFFF);
        shaper.Draw(canvas, block, box, TopLeft with { Ellipsis = true }, 0xFFFFFFFF);
        long before = 0;
        for (var k = 0; k < 400; k++)
        {
            // The second half is measured: the first lets the runtime settle its compiled code.
            if (k == 200) before = GC.GetAllocatedBytesForCurrentThread();
            // Asking again with the same owner and values is part of what is measured, since a
            // caller that draws each frame would do the same. The second draw uses another colour,
            // so a change of colour must not allocate either.
            shaper.Layout(this, "Quillmoor سلام 👍🏽 and a long tail", false, 20, 0);
            shaper.Draw(canvas, block, box, TopLeft, 0xFFFFFFFF);
            shaper.Draw(canvas, block, box, TopLeft with { Ellipsis = true }, 0xE8ECF4FF);
        }
        // The counter covers this thread alone, so tests running beside this one do not disturb
        // it, and the demand can be exactly 0 bytes.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_block_the_cache_let_go_still_draws_the_same()
    {
        var owner = new object();
        var old = shaper.Layout(owner, "first text", false, 20, 0);
        var box = new Rect(5, 5, 190, 30);
        using var before = Canvas(200, 40, c => shaper.Draw(c, old, box, TopLeft, 0xFFFFFFFF));
        // The owner's text changes: the old block is let go, while a caller may still hold it.
        shaper.Layout(owner, "second text", false, 20, 0);
        using var after = Canvas(200, 40, c => shaper.Draw(c, old, box, TopLeft, 0xFFFFFFFF));
        // The whole pixel buffers are compared, so a single differing pixel fails the test.
        Assert.Equal(before.Bytes, after.Bytes);
        // The old block must still answer caret questions as well: index 5, just after "first",
        // stands where a fresh layout of the same text puts it.
        Assert.Equal(old.CaretX(5), shaper.Layout(new object(), "first text", false, 20, 0).CaretX(5));
    }

    [Fact]
    public void Alignment_places_a_line_in_its_box()
    {
        var block = shaper.Layout(this, "mid", false, 20, 0);
        var box = new Rect(0, 0, 300, 80);
        using var left = Canvas(300, 80, c => shaper.Draw(c, block, box, TopLeft, 0xFFFFFFFF));
        using var centre = Canvas(300, 80, c => shaper.Draw(c, block, box, new TextPlacement(TextAlign.Center, VerticalAlign.Middle, 0, 0, false), 0xFFFFFFFF));
        using var right = Canvas(300, 80, c => shaper.Draw(c, block, box, new TextPlacement(TextAlign.Right, VerticalAlign.Bottom, 0, 0, false), 0xFFFFFFFF));
        Assert.InRange(Ink(left).Left, 0, 3);
        // The middle is taken from the ink and not from the block's width, so the space a font
        // leaves beside its letters can shift it a little; hence the 3 pixels each way.
        Assert.InRange((Ink(centre).Left + Ink(centre).Right) / 2f, 150 - 3, 150 + 3);
        Assert.InRange(Ink(right).Right, 300 - 4, 299);
        // Moving from top to bottom shifts the line by 80 less its height, which is more than 40
        // as long as a line at em 20 is under 40 high.
        Assert.True(Ink(right).Bottom > Ink(left).Bottom + 40);
    }

    [Fact]
    public void A_sheet_of_the_samples_is_drawn_for_a_person_to_look_at()
    {
        // Each sample has an owner of its own, because the blocks are all held until the sheet is
        // drawn.
        var blocks = TextSamples.Scripts.Select(row => shaper.Layout(new object(), (string)row[1], false, 28, 0)).ToList();
        blocks.Add(shaper.Layout(new object(), "Bold: Quillmoor سلام हिन्दी 👍🏽", true, 28, 0));
        // The 20 added here and to the width is a margin of 10 on each side; the drawing starts at
        // 10 and gives each block a box 20 narrower than the sheet.
        var height = (int)blocks.Sum(b => b.Height) + 20;
        var width = (int)blocks.Max(b => b.Width) + 20;
        using var sheet = Canvas(width, height, c =>
        {
            var y = 10f;
            foreach (var b in blocks)
            {
                shaper.Draw(c, b, new Rect(10, y, width - 20, b.Height), TopLeft, 0xFFFFFFFF);
                y += b.Height;
            }
        });
        TextSamples.SavePng(sheet, SamplePath("sheet"));
        Assert.True(File.Exists(SamplePath("sheet")));
        Assert.True(Ink(sheet).Count > 1000);
    }
}
