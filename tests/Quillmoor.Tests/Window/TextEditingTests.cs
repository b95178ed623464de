/*
 * Runs a TextEditor through short scripts of steps, each step calling one editor method, and then
 * checks the text, the caret and what is selected. The steps of a script share one editor, so each
 * acts on the caret and selection the one before it left. Places are UTF-16 indices, which is why
 * the cases with emoji and accents check that no character is cut in half. Finding a word and
 * reading digits are tested directly through static methods, without an editor, and the last test
 * checks that copying the window state keeps the selection.
 */
using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Tests.Window;

/// <summary>Editing an input box's text: typing, deleting, moving the caret, pasting, the longest length.</summary>
public class TextEditingTests
{
    // Steps: a letter types it, '<' Backspace, '>' Delete, 'L'/'R' arrows, 'H' Home, 'E' End, 'P' pastes the clipboard,
    // 'A' selects all (Ctrl+A).
    [Theory]
    [InlineData("", 0, "abc", null, "abc", 3)]
    [InlineData("abc", 0, "<<", null, "a", 1)]
    [InlineData("abc", 0, "HR>", null, "ac", 1)]
    [InlineData("abc", 0, "HL>", null, "bc", 0)]
    [InlineData("abc", 0, "LLx", null, "axbc", 2)]
    [InlineData("abc", 0, "H<>>>>", null, "", 0)]
    [InlineData("abc", 0, "ERRRLLLLLL", null, "abc", 0)]
    [InlineData("12", 5, "3456", null, "12345", 5)]
    [InlineData("", 0, "P", "  TQ7x...\r\nwallet\t ", "TQ7x... wallet", 14)]
    [InlineData("", 8, "P", "0123456789", "01234567", 8)]
    [InlineData("a😀b", 0, "L<", null, "ab", 1)]
    [InlineData("a😀b", 0, "HR>", null, "ab", 1)]
    [InlineData("", 3, "P", "ab😀", "ab", 2)]
    [InlineData("abc", 0, "Axy", null, "xy", 2)]
    [InlineData("abc", 0, "A<", null, "", 0)]
    [InlineData("abc", 0, "A>", null, "", 0)]
    [InlineData("abc", 0, "ALx", null, "xabc", 1)]
    [InlineData("abc", 0, "ARx", null, "abcx", 4)]
    [InlineData("abc", 0, "AHx", null, "xabc", 1)]
    [InlineData("abcde", 5, "A123456", null, "12345", 5)]
    [InlineData("abc", 0, "AP", "z", "z", 1)]
    [InlineData("", 0, "Ax", null, "x", 1)]
    [InlineData("abc", 0, "Ax<<", null, "", 0)]
    public void Edits_apply_at_the_caret_and_keep_to_the_longest_length(string start, int maxLength, string steps, string? clipboard, string expected, int caret)
    {
        // A new editor has its caret at the end of the text: "<<" on "abc" leaves "a". A longest
        // length of 0 means no limit.
        var e = new TextEditor(start, maxLength);
        foreach (var step in steps)
        {
            switch (step)
            {
                // Deleting takes a whole character: in "a😀b", "L<" moves the caret from 4 to 3,
                // then removes both units of the emoji and leaves the caret at 1.
                case '<': e.Backspace(); break;
                case '>': e.Delete(); break;
                case 'L': e.Left(); break;
                case 'R': e.Right(); break;
                case 'H': e.Home(); break;
                case 'E': e.End(); break;
                // Pasted text loses the blanks at its ends, and a line break becomes one blank, so
                // the sample comes to 7 + 1 + 6 = 14 units. At the limit an emoji goes in whole or
                // not at all: "ab😀" with 3 allowed gives "ab".
                case 'P': e.Paste(clipboard); break;
                // With all selected, the next letter replaces everything, which also frees room
                // under the limit: "A123456" on "abcde" with 5 allowed gives "12345". An arrow
                // instead drops the selection, L at its start and R at its end.
                case 'A': e.SelectAll(); break;
                default: e.Insert(step.ToString()); break;
            }
        }
        Assert.Equal(expected, e.Text);
        Assert.Equal(caret, e.Caret);
    }

    [Fact]
    public void A_text_written_by_the_program_keeps_the_caret_inside_it_and_off_half_characters()
    {
        var e = new TextEditor("abcdef", 0);
        // The caret stood at 6, past the end of the new text, so it is brought back to 2.
        e.Sync("ab");
        Assert.Equal(2, e.Caret);
        e.MoveTo(2);
        // Index 2 would now fall between the two halves of the emoji, which takes 1 and 2, so the
        // caret steps back to 1. The letter typed next shows that edits really happen there.
        e.Sync("x😀y");
        Assert.Equal(1, e.Caret);
        e.Insert("z");
        Assert.Equal("xz😀y", e.Text);
    }
}

/// <summary>Selecting part of a box's text: Shift with the moves, a drag, a double click on a word; and what is selected, cut or typed over.</summary>
public class TextSelectionTests
{
    // Steps, blank-separated: "s<" "s>" Shift+Left/Right, "sH" "sE" Shift+Home/End, "<" ">" "H" "E" the moves alone,
    // "mN" a click before index N, "dN" the drag on to index N, "wN" a double click at N, "X" cut, "tTEXT" typing.
    [Theory]
    [InlineData("Wilhelmina Lovelace", "E s< s< s<", "ace", "Wilhelmina Lovelace")]
    [InlineData("abc", "H s> s>", "ab", "abc")]
    [InlineData("abc", "E sH", "abc", "abc")]
    [InlineData("abc", "H sE", "abc", "abc")]
    [InlineData("abc", "m1 sE X", "", "a")]
    [InlineData("abcdef", "m1 d4", "bcd", "abcdef")]
    [InlineData("abcdef", "m4 d1", "bcd", "abcdef")]
    [InlineData("abcdef", "m4 d1 s>", "cd", "abcdef")]
    [InlineData("abcdef", "m1 d4 tx", "", "axef")]
    [InlineData("abcdef", "m1 d4 <", "", "abcdef")]
    [InlineData("a😀b", "H s> s>", "a😀", "a😀b")]
    [InlineData("a😀b", "m0 d2", "a", "a😀b")]
    [InlineData("abc def", "w5", "def", "abc def")]
    [InlineData("abc def", "w5 X", "", "abc ")]
    [InlineData("abc def", "w5 tghi", "", "abc ghi")]
    public void The_selection_runs_from_where_it_began_to_the_caret(string start, string steps, string selected, string text)
    {
        var e = new TextEditor(start, 0);
        foreach (var step in steps.Split(' '))
        {
            // A number is read only when a digit follows the step's letter; steps such as "s<" or
            // "tghi" leave n at 0 and do not use it.
            var n = step.Length > 1 && char.IsDigit(step[1]) ? int.Parse(step[1..], System.Globalization.CultureInfo.InvariantCulture) : 0;
            switch (step)
            {
                // Extending moves the caret and leaves the other end where it is: "m4 d1 s>"
                // begins at 4, drags to 1 and steps to 2, so "cd" is left.
                case "s<": e.Left(extend: true); break;
                case "s>": e.Right(extend: true); break;
                case "sH": e.Home(extend: true); break;
                case "sE": e.End(extend: true); break;
                case "<": e.Left(); break;
                case ">": e.Right(); break;
                case "H": e.Home(); break;
                case "E": e.End(); break;
                case "X": e.Cut(); break;
                case ['m', ..]: e.MoveTo(n); break;
                // A drag to an index inside an emoji stops before it: in "a😀b", going from 0 to 2
                // selects just "a".
                case ['d', ..]: e.MoveTo(n, extend: true); break;
                case ['w', ..]: e.SelectWord(n); break;
                case ['t', ..]: e.Insert(step[1..]); break;
                // A mistyped step fails the test instead of being passed over.
                default: throw new ArgumentException(step);
            }
        }
        Assert.Equal(selected, e.SelectedText);
        Assert.Equal(text, e.Text);
    }

    [Theory]
    [InlineData("Ada Lovelace", 1, 0, 3)]
    [InlineData("Ada Lovelace", 3, 3, 4)]
    [InlineData("Ada Lovelace", 12, 4, 12)]
    [InlineData("ada@gmail.com", 5, 4, 9)]
    [InlineData("ada@gmail.com", 3, 3, 4)]
    [InlineData("snake_case x", 2, 0, 10)]
    [InlineData("12,5", 0, 0, 2)]
    [InlineData("e\u0301te x", 1, 0, 4)]
    [InlineData("王小明 ok", 1, 0, 3)]
    [InlineData("👍🏽👍🏽 ok", 2, 0, 8)]
    [InlineData("a  b", 2, 1, 3)]
    [InlineData("", 0, 0, 0)]
    public void A_word_is_the_run_of_graphemes_of_one_kind_around_a_place(string text, int at, int start, int end)
    {
        // The grapheme at the index decides the kind: index 3 of "Ada Lovelace" is the blank,
        // giving 3 to 4, while the text's end takes the word before it, 4 to 12. An underscore
        // goes with letters, "@" and "," end a word, and blanks in a row form one run. An index
        // inside an emoji counts for the whole of it.
        Assert.Equal((start, end), TextEditor.WordAt(text, at));
    }

    [Theory]
    [InlineData("2024", "2024")]
    [InlineData("", "")]
    [InlineData("１２", "12")]
    [InlineData("٣٤", "34")]
    [InlineData("12a", null)]
    [InlineData("10.5", null)]
    [InlineData(" 5", null)]
    [InlineData("-5", null)]
    [InlineData("²", null)]
    public void A_box_for_digits_takes_a_text_of_digits_of_any_script_as_0_to_9_and_nothing_else(string text, string? taken)
    {
        // Null means refused, which differs from the empty text, taken as it is. A sign, a point,
        // a blank or a raised "²" refuses the whole text.
        Assert.Equal(taken, TextEditor.Digits(text));
    }

    // 'p' pastes the clipboard; any other step types it.
    [Theory]
    [InlineData(0, "5a7", null, "57")]
    [InlineData(0, "p", "  25 \n", "25")]
    [InlineData(0, "1p", "12abc", "1")]
    [InlineData(0, "p", "10.5", "")]
    [InlineData(3, "p", "12345", "123")]
    [InlineData(0, "p", "١٢", "12")]
    public void A_box_for_digits_lets_in_only_what_is_all_digits(int maxLength, string steps, string? clipboard, string text)
    {
        // Each insert or paste is taken whole or not at all: typing "5a7" loses only the "a", but
        // pasting "12abc" adds nothing. A paste is trimmed before this check, so "  25 \n" goes in
        // as "25".
        var e = new TextEditor("", maxLength, digitsOnly: true);
        foreach (var step in steps)
            if (step == 'p') e.Paste(clipboard);
            else e.Insert(step.ToString());
        Assert.Equal(text, e.Text);
    }

    [Theory]
    [InlineData(1, 4)]
    [InlineData(4, 1)]
    [InlineData(0, 6)]
    public void A_copy_of_the_window_state_keeps_the_selection_as_it_is(int anchor, int caret)
    {
        var editor = new TextEditor("abcdef", 0);
        editor.Select(anchor, caret);
        var copy = new Quillmoor.Desktop.Window.UiState { Editor = editor }.Copy().Editor!;
        // Start and end are in order whichever way the selection was made, so only the caret shows
        // its direction: Select(4, 1) gives 1 to 4 with the caret at 1.
        Assert.Equal((Math.Min(anchor, caret), Math.Max(anchor, caret), caret), (copy.SelectionStart, copy.SelectionEnd, copy.Caret));
    }
}
