/*
 * Checks shaping and layout by reading the numbers in a block, mostly without drawing it. Lay
 * makes a block under a new owner; the tests then follow its Lines to their Runs, and the Runs to
 * ranges of glyphs in the parallel arrays Glyphs, Clusters, ClusterEnds, Positions and Advances.
 * Clusters and carets are UTF-16 indices into the text, and Boundaries lists those that lie
 * between graphemes. The results depend on the fonts of the machine, so one test checks that the
 * needed ones are installed. The tests of reuse hold on to their owners and call the shaper
 * directly.
 */
using System.Globalization;
using System.Text;
using Quillmoor.Desktop.Window.Text;
using SkiaSharp;

namespace Quillmoor.Tests.Window.Text;

/// <summary>
/// Shaping and laying out texts in many scripts with the system's fonts: every character an
/// installed font has is drawn with a real glyph, right-to-left runs stand in the right order,
/// the caret and a click agree, and lines break between words.
/// </summary>
public sealed class TextShapingTests : IDisposable
{
    private readonly FontSet fonts = FontSet.Find(null);
    private readonly TextShaper shaper;

    public TextShapingTests() => shaper = new TextShaper(fonts);

    public void Dispose()
    {
        shaper.Dispose();
        fonts.Dispose();
    }

    /// <summary>
    /// A new owner for each call keeps one layout from replacing another, so a test can hold
    /// several blocks at once.
    /// </summary>
    private TextBlock Lay(string text, float wrap = 0, float em = 20) => shaper.Layout(new object(), text, false, em, wrap);

    /// <summary>The characters of a one-line text in the order its glyphs stand from left to right.</summary>
    private static string Visual(TextBlock b)
    {
        // Glyphs are gathered by cluster and each cluster is placed by its leftmost glyph. In
        // "שלום" the letters 0 to 3 stand at falling X, so sorting by X reads them 3, 2, 1, 0 and
        // gives "םולש". A glyph with neither width nor characters is left out.
        var order = Enumerable.Range(0, b.Glyphs.Length)
            .Where(g => b.Advances[g] > 0 || b.Clusters[g] < b.ClusterEnds[g])
            .GroupBy(g => b.Clusters[g])
            .Select(cluster => (X: cluster.Min(g => b.Positions[g].X), Start: cluster.Key, End: cluster.Max(g => b.ClusterEnds[g])))
            .OrderBy(c => c.X);
        // A cluster's characters are copied in text order, so a ligature adds all its letters,
        // unreversed, at one place.
        return string.Concat(order.Select(c => b.Text[c.Start..c.End]));
    }

    private static IEnumerable<int> Boundaries(string text)
    {
        yield return 0;
        for (var i = 0; i < text.Length;)
        {
            i += StringInfo.GetNextTextElementLength(text, i);
            yield return i;
        }
    }

    /// <summary>
    /// This asks the system's font manager and not the font set being tested, so the answer is
    /// independent of it. The matched font is asked again for the glyph, so that a font lacking the
    /// character does not count.
    /// </summary>
    private static bool InstalledFontHas(int cp)
    {
        using var found = SKFontManager.Default.MatchCharacter(cp);
        if (found == null) return false;
        using var font = new SKFont(found);
        return font.ContainsGlyph(cp);
    }

    [Fact]
    public void The_fonts_for_the_samples_are_installed()
    {
        // One character each stands for Arabic, Hebrew, Devanagari, Thai, Han, Hangul and emoji.
        // Without their fonts other tests here would fail in less obvious ways, so the message
        // names the packages to install.
        foreach (var cp in new[] { 0x0627, 0x05D0, 0x0915, 0x0E01, 0x738B, 0xD55C, 0x1F44D })
            Assert.True(InstalledFontHas(cp), $"No installed font has U+{cp:X4}: install the Debian packages {TextSamples.FontPackages}.");
    }

    [Theory]
    [MemberData(nameof(TextSamples.Scripts), MemberType = typeof(TextSamples))]
    public void No_character_an_installed_font_has_is_drawn_as_a_missing_glyph(string name, string text)
    {
        var b = Lay(text);
        for (var g = 0; g < b.Glyphs.Length; g++)
        {
            // Glyph 0 is the one a font shows for characters it lacks; any other number needs no
            // check.
            if (b.Glyphs[g] != 0) continue;
            // The cluster's start is read as a whole code point, so an emoji made of a surrogate
            // pair is looked up as one character.
            var cp = char.ConvertToUtf32(text, b.Clusters[g]);
            Assert.False(InstalledFontHas(cp), $"{name}: U+{cp:X4} is drawn as a missing glyph, though an installed font has it");
        }
        // Each run draws with a face that has the characters it starts with.
        foreach (var run in b.Runs.Where(r => r.GlyphCount > 0))
        {
            var cp = char.ConvertToUtf32(text, run.CharStart);
            if (InstalledFontHas(cp)) Assert.True(fonts.Faces[run.Face].Has(cp), $"{name}: U+{cp:X4} was given {fonts.Faces[run.Face].Name}");
        }
    }

    /// <summary>
    /// The expected strings list the text's own characters from left to right. In "Player אבג 42
    /// done" the number belongs with the Hebrew before it and so stands at its left, with its
    /// digits still in order: "Player 42 גבא done". Brackets appear as the characters they are in
    /// the text, not in their mirrored shapes, and the tab adds nothing to the string.
    /// </summary>
    [Theory]
    [InlineData("Quillmoor", "Quillmoor")]
    [InlineData("שלום", "םולש")]
    [InlineData("Player אבג 42 done", "Player 42 גבא done")]
    [InlineData("דוד 123 בן", "ןב 123 דוד")]
    [InlineData("مريم 2024", "2024 ميرم")]
    [InlineData("مريم ٢٠٢٤", "٢٠٢٤ ميرم")]
    [InlineData("שלום abc def", "abc def םולש")]
    [InlineData("abc (שלום) def", "abc (םולש) def")]
    [InlineData("(שלום)", ")םולש(")]
    [InlineData("אבג 10% 3.5", "3.5 10% גבא")]
    [InlineData("1 2 3", "1 2 3")]
    [InlineData("123 שלום", "םולש 123")]
    [InlineData("abc 123 שלום", "abc 123 םולש")]
    [InlineData("מחיר: $100", "$100 :ריחמ")]
    [InlineData("שלום\tabc", "abcםולש")]
    public void Runs_stand_in_bidirectional_order(string text, string visual) =>
        Assert.Equal(visual, Visual(Lay(text)));

    /// <summary>
    /// Digits have no strong direction, so "123" falls back to left to right, as the empty text
    /// does, which still has a line to ask.
    /// </summary>
    [Theory]
    [InlineData("سلام", true)]
    [InlineData("שלום עולם", true)]
    [InlineData("abc", false)]
    [InlineData("123", false)]
    [InlineData("", false)]
    public void A_paragraph_takes_its_direction_from_its_first_strong_character(string text, bool rightToLeft) =>
        Assert.Equal(rightToLeft, Lay(text).Lines[0].RightToLeft);

    [Theory]
    [MemberData(nameof(TextSamples.Scripts), MemberType = typeof(TextSamples))]
    public void A_click_at_a_caret_position_puts_the_caret_there(string name, string text)
    {
        var b = Lay(text);
        foreach (var i in Boundaries(text))
        {
            var x = b.CaretX(i);
            var j = b.CharAt(x, text.Length);
            // Where two directions meet, two indices may share one place; the caret stands there either way.
            Assert.True(MathF.Abs(b.CaretX(j) - x) < 0.01f, $"{name}: caret {i} at {x}, a click there gives {j} at {b.CaretX(j)}");
            // Even where the click gives another index than the one it started from, that index
            // must lie between graphemes, or an edit there could cut one apart.
            Assert.Contains(j, Boundaries(text));
        }
    }

    [Theory]
    [InlineData("Quillmoor mine", false)]
    [InlineData("e\u0301te\u0301", false)]
    [InlineData("👍🏽👨‍👩‍👧‍👦🇯🇵", false)]
    [InlineData("हिन्दी", false)]
    [InlineData("王小明", false)]
    [InlineData("שלום עולם", true)]
    [InlineData("سلام عليكم", true)]
    public void The_caret_moves_one_way_through_text_of_one_direction(string text, bool rightToLeft)
    {
        var b = Lay(text);
        var xs = Boundaries(text).Select(b.CaretX).ToArray();
        // The comparison is strict: two carets at one place would mean a grapheme with no width,
        // which a click could not tell from its neighbour.
        for (var k = 1; k < xs.Length; k++)
        {
            if (rightToLeft) Assert.True(xs[k] < xs[k - 1], $"caret {k} at {xs[k]}, before it {xs[k - 1]}");
            else Assert.True(xs[k] > xs[k - 1], $"caret {k} at {xs[k]}, before it {xs[k - 1]}");
        }
        // Index 0 is where reading starts: the left edge, or for right-to-left text the right
        // edge, at the block's width.
        Assert.Equal(rightToLeft ? b.Width : 0, xs[0], 0.01);
        // A click exactly on a caret position in text of one direction gives that index back.
        var boundaries = Boundaries(text).ToArray();
        for (var k = 0; k < boundaries.Length; k++) Assert.Equal(boundaries[k], b.CharAt(xs[k], text.Length));
    }

    [Fact]
    public void A_combining_accent_adds_no_width_and_a_ligature_shares_its_carets()
    {
        var plain = Lay("e");
        var accented = Lay("e\u0301");
        // The half unit leaves room for a font whose ready-made é differs slightly in width from
        // its plain e.
        Assert.Equal(plain.Width, accented.Width, 0.5);
        Assert.DoesNotContain((ushort)0, accented.Glyphs);
        // A click in the middle of the accented letter goes before or after it, never between letter and accent.
        var click = accented.CharAt(accented.Width / 2, 2);
        // Index 1 lies between the letter and its accent, inside one grapheme, so only 0 and 2 are
        // valid.
        Assert.True(click is 0 or 2, $"a click in the letter gave {click}");
    }

    [Fact]
    public void Arabic_letters_take_their_joined_forms()
    {
        const string word = "كتبت";
        var joined = Lay(word);
        // Single also makes sure that each letter alone gives exactly one glyph, so this array can
        // be indexed by the letter's place in the word.
        var alone = word.Select(c => Lay(c.ToString()).Glyphs.Single()).ToArray();
        // Letters may become ligatures: never more glyphs than letters.
        Assert.InRange(joined.Glyphs.Length, 2, word.Length);
        // Every letter here joins a neighbour, so none is drawn with its glyph from when it stands alone.
        var same = Enumerable.Range(0, joined.Glyphs.Length).Count(g => joined.Glyphs[g] == alone[joined.Clusters[g]]);
        Assert.True(same == 0, $"{same} glyphs in their isolated forms");
    }

    [Fact]
    public void A_Devanagari_vowel_sign_i_stands_before_its_consonant()
    {
        // ि (U+093F) follows क in the text and stands at its left on the screen.
        var b = Lay("कि");
        // The glyph for क is looked up in the face the block was shaped with, because the same
        // number in another font means another glyph.
        using var font = new SKFont(fonts.Faces[b.Runs[0].Face].Typeface);
        var ka = font.GetGlyph('क');
        var leftmost = Enumerable.Range(0, b.Glyphs.Length).OrderBy(g => b.Positions[g].X).First();
        Assert.NotEqual(ka, b.Glyphs[leftmost]);
        // The consonant must still have its own glyph; otherwise a single glyph for the pair would
        // pass the check that the leftmost one is not क.
        Assert.Contains(ka, b.Glyphs);
    }

    [Fact]
    public void A_selection_across_directions_covers_the_glyphs_it_holds()
    {
        const string text = "abc אבג";
        var b = Lay(text);
        // Logical 2..6 is "c", the blank, "א" and "ב": in visual order "abc ג" + "בא", so two stretches.
        var spans = b.SelectionSpans(2, 6);
        Assert.Equal(2, spans.Count);
        Assert.Equal(b.CaretX(2), spans[0].From, 0.01);
        // "ג" stands unselected between the two stretches; "א", the first Hebrew letter, ends the line.
        Assert.True(spans[1].From > spans[0].To + 1);
        // Index 6 lies between "ב" and "ג". Hebrew runs leftwards, so that place is the left side
        // of "ב", where the second stretch starts.
        Assert.Equal(b.CaretX(6), spans[1].From, 0.01);
        Assert.Equal(b.Width, spans[1].To, 0.01);
        // The whole text is one stretch.
        var all = b.SelectionSpans(0, text.Length);
        Assert.Single(all);
        Assert.Equal(0, all[0].From, 0.01);
        Assert.Equal(b.Width, all[0].To, 0.01);
        // An empty selection gives no stretch at all, not one of width 0.
        Assert.Empty(b.SelectionSpans(3, 3));
    }

    /// <summary>
    /// A line's range may keep the blank or newline it broke at, so these are trimmed before
    /// comparing: "a\n" counts as "a".
    /// </summary>
    private static string[] LineTexts(TextBlock b) =>
        b.Lines.Select(l => b.Text[l.Start..l.End].TrimEnd(' ', '\n')).ToArray();

    [Theory]
    [InlineData("one two three", "one two", new[] { "one two", "three" })]
    [InlineData("one two three", "three", new[] { "one", "two", "three" })]
    [InlineData("سلام عليكم يا صديقي", "سلام عليكم", new[] { "سلام عليكم", "يا صديقي" })]
    [InlineData("שלום עולם ומלואו", "שלום עולם", new[] { "שלום עולם", "ומלואו" })]
    [InlineData("王小明是学生", "王小明", new[] { "王小明", "是学生" })]
    [InlineData("a\nb\n\nc", "", new[] { "a", "b", "", "c" })]
    public void Lines_break_between_words(string text, string firstLine, string[] expected)
    {
        // The width is measured from the line that should fit, plus 2 to spare, so the cases hold
        // whatever the letters' widths in the installed font. An empty first line means no
        // wrapping, so just the newlines break.
        var wrap = firstLine.Length == 0 ? 0 : Lay(firstLine).Width + 2;
        var b = Lay(text, wrap);
        Assert.Equal(expected, LineTexts(b));
        Assert.All(b.Lines, l => Assert.True(wrap == 0 || l.Width <= wrap, $"a line of {l.Width} in {wrap}"));
        // An empty line takes a full line height too: "a\nb\n\nc" is four lines high.
        Assert.Equal(expected.Length * b.LineHeight, b.Height);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(240)]
    public void Every_character_of_a_long_mixed_text_is_drawn_once_on_one_line(float wrap)
    {
        var words = TextSamples.Scripts.SelectMany(row => ((string)row[1]).Split(' ')).ToArray();
        // A fixed seed makes the same text for each wrap width, so a failure can be repeated.
        var random = new Random(7);
        // Words 36, 73 and so on up to 369 end with a newline, ten in all. The blank that joins
        // the words follows it, so the line after such a break starts with a blank.
        var text = string.Join(" ", Enumerable.Range(0, 400).Select(k => words[random.Next(words.Length)] + (k % 37 == 36 ? "\n" : "")));
        var b = Lay(text, wrap);
        var drawn = new int[text.Length];
        foreach (var line in b.Lines)
        {
            for (var r = line.RunStart; r < line.RunStart + line.RunCount; r++)
            {
                var run = b.Runs[r];
                Assert.True(run.CharStart >= line.Start && run.CharEnd <= line.End, "a run outside its line");
                for (var g = run.GlyphStart; g < run.GlyphStart + run.GlyphCount; g++)
                {
                    Assert.InRange(b.Clusters[g], run.CharStart, run.CharEnd - 1);
                    // This counts glyphs, and a cluster may have several, so the number may be
                    // above 1; below it matters only whether it is 0.
                    drawn[b.Clusters[g]]++;
                }
            }
            // A line may be wider than the limit only when it holds a single word; a blank inside
            // it would have been a place to break.
            if (wrap > 0 && line.Width > wrap)
                Assert.True(b.Text[line.Start..line.End].Trim().IndexOf(' ') < 0, $"a line of {line.Width} in {wrap} that could have broken: {b.Text[line.Start..line.End]}");
        }
        // A cluster's first character carries its glyphs; every such character is drawn on exactly one line.
        for (var i = 0; i < text.Length; i++)
        {
            if (drawn[i] == 0) continue;
            // Counts the lines that have a glyph of the cluster starting at this character. A
            // cluster whose glyphs were split over two lines would give 2.
            var owners = b.Lines.Count(l => b.Runs.Skip(l.RunStart).Take(l.RunCount).Any(r => r.GlyphCount > 0 && Enumerable.Range(r.GlyphStart, r.GlyphCount).Any(g => b.Clusters[g] == i)));
            Assert.Equal(1, owners);
        }
        // Every character that shows is drawn by some glyph: it lies in the characters of a glyph's cluster.
        var covered = new bool[text.Length];
        for (var g = 0; g < b.Glyphs.Length; g++)
            for (var i = b.Clusters[g]; i < b.ClusterEnds[g]; i++) covered[i] = true;
        for (var i = 0; i < text.Length; i++)
            Assert.True(covered[i] || char.IsWhiteSpace(text[i]), $"character {i} (U+{(int)text[i]:X4}) is drawn by no glyph");
    }

    [Fact]
    public void A_word_wider_than_the_line_breaks_between_graphemes()
    {
        const string text = "👍🏽👍🏽👍🏽👍🏽e\u0301e\u0301e\u0301";
        var one = Lay("👍🏽").Width;
        // The limit is two and a half emoji, taken from a measured one: two fit on a line and the
        // third must move on. The text has no blank, so the breaks have to fall inside the word.
        var b = Lay(text, one * 2.5f);
        Assert.True(b.LineCount >= 3);
        var boundaries = Boundaries(text).ToHashSet();
        Assert.All(b.Lines, l => Assert.Contains(l.Start, boundaries));
        Assert.All(b.Lines, l => Assert.True(l.Width <= one * 2.5f + 0.01f));
    }

    /// <summary>
    /// How these texts should look is left open. The test asks for at least one line, drawing
    /// without an exception, finite caret places and indices within the text.
    /// </summary>
    [Theory]
    [InlineData("\uD800 lone high, lone low \uDC00")]
    [InlineData("\u0301\u0301 marks with nothing to sit on")]
    [InlineData("\u200D\u200D\uFE0F")]
    [InlineData("line\r\nbreaks\r\n\r\n")]
    [InlineData("\u202Eembedding controls\u202C and \u2067isolates\u2069")]
    [InlineData("\0\u0001\u001B\u007F\u0085 controls")]
    [InlineData("\U000E0001\U0010FFFF\U0001FFFF unassigned and tags")]
    [InlineData("\t\t\t")]
    [InlineData("   ")]
    [InlineData("\n")]
    public void Odd_text_lays_out_draws_and_answers_caret_questions(string text)
    {
        var b = Lay(text, 80);
        Assert.True(b.LineCount >= 1);
        using var bitmap = new SKBitmap(200, 200);
        using var canvas = new SKCanvas(bitmap);
        shaper.Draw(canvas, b, new Quillmoor.Desktop.Window.Rect(0, 0, 200, 200), new TextPlacement(Quillmoor.Platform.Scene.TextAlign.Center, Quillmoor.Platform.Scene.VerticalAlign.Middle, 0, 0, true), 0xFFFFFFFF);
        // All UTF-16 indices are tried, up to and including the length, so also those inside a
        // surrogate pair or a cluster. The clicks are simply 3 units apart and need not hit a
        // caret.
        for (var i = 0; i <= text.Length; i++)
        {
            Assert.True(float.IsFinite(b.CaretX(i)));
            Assert.InRange(b.CharAt(i * 3f, text.Length), 0, text.Length);
        }
        Assert.NotNull(b.SelectionSpans(0, text.Length));
    }

    [Fact]
    public void A_tab_moves_to_the_next_stop()
    {
        // Stops are 2.4 em apart, here 48 units. One "a" is narrower than that, so the "b" after
        // the tab starts at 48.
        var stop = 20 * 2.4f;
        Assert.Equal(stop, Lay("a\tb", em: 20).CaretX(2), 0.01);
        var longer = Lay("abcdefghijk\tb", em: 20);
        // The tab is character 11, so caret 11 stands before it and caret 12 after it. Wherever
        // the eleven letters end, the tab must move on to a multiple of 48.
        var afterTab = longer.CaretX(12);
        Assert.True(afterTab > longer.CaretX(11));
        Assert.Equal(0, afterTab % stop, 0.01);
    }

    [Fact]
    public void The_same_text_gives_the_same_block_without_allocating()
    {
        var owner = new object();
        var text = "Quillmoor " + "سلام";
        var block = shaper.Layout(owner, text, false, 16, 200);
        // An equal string made anew counts as the same text.
        Assert.Same(block, shaper.Layout(owner, new string(text.AsSpan()), false, 16, 200));
        // The block exists and the lookup has already run once, so the loop measures only repeated
        // requests.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var k = 0; k < 1000; k++) shaper.Layout(owner, text, false, 16, 200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Anything that changes the layout gives a new block.
        Assert.NotSame(block, shaper.Layout(owner, text, true, 16, 200));
        Assert.NotSame(block, shaper.Layout(owner, text, false, 17, 200));
        Assert.NotSame(block, shaper.Layout(owner, text, false, 16, 100));
        Assert.NotSame(block, shaper.Layout(owner, text + "!", false, 16, 200));
    }

    [Fact]
    public void A_layout_unused_for_a_while_is_let_go_and_laid_out_anew()
    {
        var kept = new object();
        var dropped = new object();
        // The frame number set here counts as the time of use for the layouts that follow, until
        // the next BeginFrame.
        shaper.BeginFrame(1);
        var old = shaper.Layout(dropped, "gone soon", false, 16, 0);
        var stays = shaper.Layout(kept, "stays", false, 16, 0);
        // The kept text is asked for in each frame up to KeepFrames + 10, while the dropped one
        // was last used in frame 1.
        for (long f = 2; f <= TextShaper.KeepFrames + 10; f++)
        {
            shaper.BeginFrame(f);
            shaper.Layout(kept, "stays", false, 16, 0);
        }
        // For the kept text this is exactly KeepFrames after its last use, which must still be
        // soon enough; for the dropped one it is 2 * KeepFrames + 9.
        shaper.BeginFrame(2 * TextShaper.KeepFrames + 10);
        Assert.Same(stays, shaper.Layout(kept, "stays", false, 16, 0));
        var again = shaper.Layout(dropped, "gone soon", false, 16, 0);
        Assert.NotSame(old, again);
        Assert.Equal(old.Width, again.Width);
    }
}
