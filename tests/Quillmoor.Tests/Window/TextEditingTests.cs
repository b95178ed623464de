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
        var e = new TextEditor(start, maxLength);
        foreach (var step in steps)
        {
            switch (step)
            {
                case '<': e.Backspace(); break;
                case '>': e.Delete(); break;
                case 'L': e.Left(); break;
                case 'R': e.Right(); break;
                case 'H': e.Home(); break;
                case 'E': e.End(); break;
                case 'P': e.Paste(clipboard); break;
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
        e.Sync("ab");
        Assert.Equal(2, e.Caret);
        e.MoveTo(2);
        e.Sync("x😀y");
        Assert.Equal(1, e.Caret);
        e.Insert("z");
        Assert.Equal("xz😀y", e.Text);
    }
}
