/*
 * Drives TextEditor directly, without a window, and checks its text, caret and selection after
 * each edit. Positions are UTF-16 indexes, while moves and deletions go by whole graphemes, so one
 * step may change the caret by several units. A new editor starts with the caret at the end of its
 * text, and a maximum length of 0 means no limit. The theories run one shared table of graphemes
 * through Backspace, Delete and caret moves; the facts cover selection, cutting, outside text
 * changes, compositions and pasting.
 */
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Tests.Window.Text;

/// <summary>Editing an input box's text one grapheme at a time, with a selection.</summary>
public class GraphemeEditingTests
{
    /// <summary>
    /// The first string only names the case in a failure message. Nearly all the graphemes take
    /// more than one UTF-16 unit, which is what catches an editor that steps by char.
    /// </summary>
    public static readonly TheoryData<string, string> Graphemes = new()
    {
        { "thumb with a skin tone", "👍🏽" },
        { "e and a combining accent", "e\u0301" },
        { "a family joined by zero-width joiners", "👨‍👩‍👧‍👦" },
        { "a flag", "🇯🇵" },
        { "a keycap", "1\uFE0F\u20E3" },
        { "Devanagari consonant and vowel sign", "कि" },
        { "Hangul syllable from jamo", "\u1112\u1161\u11AB" },
        { "Arabic letter with a vowel mark", "بَ" },
        { "a plain letter", "a" },
        { "a letter outside the basic plane", "𝒜" },
    };

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void Backspace_after_a_grapheme_removes_it_whole(string what, string grapheme)
    {
        var e = new TextEditor("ab" + grapheme, 0);
        e.Backspace();
        Assert.True(e.Text == "ab", $"{what}: left {e.Text}");
        Assert.Equal(2, e.Caret);
    }

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void Delete_before_a_grapheme_removes_it_whole(string what, string grapheme)
    {
        var e = new TextEditor("x" + grapheme + "y", 0);
        e.Home();
        e.Right();
        e.Delete();
        Assert.True(e.Text == "xy", $"{what}: left {e.Text}");
        Assert.Equal(1, e.Caret);
    }

    [Theory]
    [MemberData(nameof(Graphemes))]
    public void The_caret_steps_over_a_grapheme_in_one_move(string what, string grapheme)
    {
        var e = new TextEditor("<" + grapheme + ">", 0);
        e.Home();
        e.Right();
        e.Right();
        // The thumb with its skin tone is 4 units long, so the caret goes from 1 to 5 in one move,
        // and a click at 4 falls back to 1.
        Assert.True(e.Caret == 1 + grapheme.Length, $"{what}: caret at {e.Caret}");
        e.Left();
        Assert.Equal(1, e.Caret);
        // A click inside the grapheme puts the caret before it.
        e.MoveTo(1 + grapheme.Length - 1);
        Assert.Equal(1, e.Caret);
    }

    [Fact]
    public void Backspace_through_a_name_of_mixed_scripts_removes_one_grapheme_each_time()
    {
        var graphemes = new[] { "M", "ا", "कि", "👍🏽", "e\u0301", "🇯🇵", "王", "ש" };
        var e = new TextEditor(string.Concat(graphemes), 0);
        for (var k = graphemes.Length; k > 0; k--)
        {
            Assert.Equal(string.Concat(graphemes.Take(k)), e.Text);
            e.Backspace();
        }
        Assert.Equal("", e.Text);
        // With nothing left before the caret, Backspace must do nothing rather than throw.
        e.Backspace();
        Assert.Equal("", e.Text);
    }

    /// <summary>
    /// The limit counts UTF-16 units, and typed text is kept up to the last grapheme that fits.
    /// With "abc" and a limit of 5, 2 units are left: the 4-unit thumb is dropped whole. With a
    /// limit of 6, "d" and the accented e fill the 3 units left and "f" is dropped.
    /// </summary>
    [Theory]
    [InlineData("abc", 5, "👍🏽", "abc")]
    [InlineData("abc", 7, "👍🏽", "abc👍🏽")]
    [InlineData("abc", 5, "de", "abcde")]
    [InlineData("abc", 5, "dé\u0301", "abcd")]
    [InlineData("abc", 6, "de\u0301f", "abcde\u0301")]
    [InlineData("", 2, "👍🏽", "")]
    [InlineData("abc", 0, "👍🏽", "abc👍🏽")]
    public void The_longest_length_never_cuts_a_grapheme(string text, int maxLength, string typed, string expected)
    {
        var e = new TextEditor(text, maxLength);
        e.Insert(typed);
        Assert.Equal(expected, e.Text);
        Assert.Equal(expected.Length, e.Caret);
    }

    [Fact]
    public void Shift_moves_select_and_typing_replaces_the_selection()
    {
        var e = new TextEditor("hello 👍🏽 world", 0);
        e.End();
        e.Left(extend: true);
        e.Left(extend: true);
        Assert.Equal("ld", e.SelectedText);
        Assert.False(e.AllSelected);
        e.Insert("k");
        Assert.Equal("hello 👍🏽 work", e.Text);
        e.Home();
        e.Right(true);
        e.Right(true);
        Assert.Equal(0, e.SelectionStart);
        Assert.Equal(2, e.SelectionEnd);
        // A move without shift ends the selection at its end (Right) or start (Left).
        e.Right();
        // The caret stays at 2, the selection's end; the move is spent on ending the selection and
        // does not go on to 3.
        Assert.Equal(2, e.Caret);
        Assert.False(e.HasSelection);
        e.MoveTo(6);
        e.Right(extend: true);
        Assert.Equal("👍🏽", e.SelectedText);
        e.Left();
        Assert.Equal(6, e.Caret);
        Assert.Equal("", e.SelectedText);
    }

    [Fact]
    public void Selecting_everything_is_all_selected_however_it_was_done()
    {
        var e = new TextEditor("abc", 0);
        e.SelectAll();
        Assert.True(e.AllSelected);
        e.End();
        Assert.False(e.AllSelected);
        // Extending backwards from the end covers the whole text too, so the direction of a
        // selection does not matter.
        e.Home(extend: true);
        Assert.True(e.AllSelected);
        e.Backspace();
        Assert.Equal("", e.Text);
        e.SelectAll();
        // An empty text has nothing to select, so it does not count as all selected.
        Assert.False(e.AllSelected);
    }

    [Fact]
    public void Cut_gives_the_selection_and_removes_it()
    {
        var e = new TextEditor("one two three", 0);
        // The end index is exclusive: 4 to 8 takes "two " with its space.
        e.Select(4, 8);
        Assert.Equal("two ", e.Cut());
        Assert.Equal("one three", e.Text);
        Assert.Equal(4, e.Caret);
        // Without a selection Cut returns an empty string and leaves the text alone.
        Assert.Equal("", e.Cut());
        Assert.Equal("one three", e.Text);
        // Backspace and Delete remove a selection and nothing more.
        e.Select(0, 4);
        e.Delete();
        Assert.Equal("three", e.Text);
        // The ends may come in either order: 5 and 3 select the two letters from 3 up to 5.
        e.Select(5, 3);
        e.Backspace();
        Assert.Equal("thr", e.Text);
    }

    [Fact]
    public void A_text_written_by_the_program_keeps_the_caret_on_a_grapheme_boundary()
    {
        var e = new TextEditor("abcdef", 0);
        e.MoveTo(3);
        e.Sync("ab👍🏽");
        // Index 3 would now lie inside the thumb, which spans 2 to 6, so Sync moves the caret back
        // to its start.
        Assert.Equal(2, e.Caret);
        e.End();
        e.Sync("e\u0301e\u0301");
        // The caret was at 6, past the new text's 4 units, so it is brought back to the end.
        Assert.Equal(4, e.Caret);
        e.MoveTo(3);
        Assert.Equal(2, e.Caret);
    }

    [Fact]
    public void A_composition_shows_at_the_caret_and_changes_nothing_until_it_is_committed()
    {
        var e = new TextEditor("王明", 0);
        e.Left();
        var shown = e.Composed("xiao", out var start, out var end);
        Assert.Equal("王xiao明", shown);
        // The range marks the composition within the shown text: it starts at the caret, 1, and
        // runs for 4 letters to 5.
        Assert.Equal((1, 5), (start, end));
        // Asking again with nothing changed must return the very same string instance, not an
        // equal copy.
        Assert.Same(shown, e.Composed("xiao", out _, out _));
        Assert.Equal("王明", e.Text);
        Assert.Equal("王明", e.Composed("", out _, out _));
        // The input method commits its choice once, as typed text.
        e.Insert("小");
        Assert.Equal("王小明", e.Text);
        Assert.Equal(2, e.Caret);
        // A composition replaces the selection while it shows.
        e.SelectAll();
        Assert.Equal("ni", e.Composed("ni", out start, out end));
        Assert.Equal((0, 2), (start, end));
    }

    [Fact]
    public void Pasted_text_becomes_one_line()
    {
        var e = new TextEditor("", 0);
        e.Paste("  two\r\nlines\tand a tab \n");
        // The line break pair gives one space, the tab another, and blanks at both ends are
        // trimmed.
        Assert.Equal("two lines and a tab", e.Text);
        e.Paste(null);
        Assert.Equal("two lines and a tab", e.Text);
    }
}
