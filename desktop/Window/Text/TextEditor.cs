using System.Globalization;
using System.Text;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// The editing of one input box's text: a caret between graphemes (what a reader sees as one
/// character: "👍🏽", "é" written as e and an accent, a family joined by zero-width joiners), a
/// selection from an anchor to the caret, typing, deleting, moving and pasting. The caret moves,
/// and Backspace and Delete remove, one grapheme at a time; the box's longest length (0: none)
/// never cuts one. Moves are in the text's logical order. A box for digits takes a piece of text
/// (a key, a paste, an input method's commit) only when all of it is digits.
/// </summary>
public sealed class TextEditor
{
    private int anchor;

    public TextEditor(string text, int maxLength, bool digitsOnly = false)
    {
        Text = text;
        MaxLength = maxLength;
        DigitsOnly = digitsOnly;
        Caret = text.Length;
        anchor = Caret;
    }

    public string Text { get; private set; }
    /// <summary>The caret, as a UTF-16 index on a grapheme boundary.</summary>
    public int Caret { get; private set; }
    public int MaxLength { get; }
    /// <summary>Only decimal digits go in (<see cref="Digits"/>).</summary>
    public bool DigitsOnly { get; }
    /// <summary>Where the selection began: the end that stays while the caret moves.</summary>
    public int Anchor => anchor;
    public int SelectionStart => Math.Min(anchor, Caret);
    public int SelectionEnd => Math.Max(anchor, Caret);
    public bool HasSelection => anchor != Caret;
    /// <summary>The whole text is selected: typing replaces it, Backspace and Delete remove it.</summary>
    public bool AllSelected => Text.Length > 0 && SelectionStart == 0 && SelectionEnd == Text.Length;
    public string SelectedText => HasSelection ? Text[SelectionStart..SelectionEnd] : "";

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        anchor = 0;
        Caret = Text.Length;
    }

    /// <summary>Removes the selected text, if any; true when it did.</summary>
    private bool TakeSelection()
    {
        if (!HasSelection) return false;
        var start = SelectionStart;
        Text = Text[..start] + Text[SelectionEnd..];
        Caret = anchor = start;
        return true;
    }

    /// <summary>Removes the selected text and gives it (for the clipboard); "" when nothing is selected.</summary>
    public string Cut()
    {
        var taken = SelectedText;
        TakeSelection();
        return taken;
    }

    /// <summary>Takes a text the program wrote into the box meanwhile; the caret stays where it can, the selection goes.</summary>
    public void Sync(string text)
    {
        if (text == Text) return;
        Text = text;
        Caret = anchor = Floor(text, Math.Min(Caret, text.Length));
    }

    public void Insert(string typed)
    {
        if (DigitsOnly)
        {
            if (Digits(typed) is not { } digits) return;
            typed = digits;
        }
        if (typed.Length == 0) return;
        if (MaxLength > 0)
        {
            var room = MaxLength - (Text.Length - (SelectionEnd - SelectionStart));
            if (room <= 0) return;
            if (typed.Length > room)
            {
                // Whole graphemes only, as many as fit.
                typed = typed[..Floor(typed, room)];
                if (typed.Length == 0) return;
            }
        }
        TakeSelection();
        Text = Text[..Caret] + typed + Text[Caret..];
        Caret += typed.Length;
        anchor = Caret;
    }

    /// <summary>Pastes clipboard text as one line: line breaks and tabs become blanks and the ends are trimmed.</summary>
    public void Paste(string? clipboard)
    {
        if (string.IsNullOrEmpty(clipboard)) return;
        var oneLine = clipboard.Replace("\r\n", " ").Replace('\r', ' ').Replace('\n', ' ').Replace('\t', ' ').Trim();
        Insert(oneLine);
    }

    public void Backspace()
    {
        if (TakeSelection() || Caret == 0) return;
        var from = Previous(Text, Caret);
        Text = Text[..from] + Text[Caret..];
        Caret = anchor = from;
    }

    public void Delete()
    {
        if (TakeSelection() || Caret >= Text.Length) return;
        var to = Next(Text, Caret);
        Text = Text[..Caret] + Text[to..];
        anchor = Caret;
    }

    // Without extend, a move ends the selection: Left and Home at its start, Right and End at its end.
    public void Left(bool extend = false)
    {
        if (!extend && HasSelection) Caret = SelectionStart;
        else if (Caret > 0) Caret = Previous(Text, Caret);
        if (!extend) anchor = Caret;
    }

    public void Right(bool extend = false)
    {
        if (!extend && HasSelection) Caret = SelectionEnd;
        else if (Caret < Text.Length) Caret = Next(Text, Caret);
        if (!extend) anchor = Caret;
    }

    public void Home(bool extend = false)
    {
        Caret = 0;
        if (!extend) anchor = Caret;
    }

    public void End(bool extend = false)
    {
        Caret = Text.Length;
        if (!extend) anchor = Caret;
    }

    /// <summary>Puts the caret at the grapheme boundary at or before <paramref name="index"/> (a click); with extend the selection runs from the anchor to it.</summary>
    public void MoveTo(int index, bool extend = false)
    {
        Caret = Floor(Text, Math.Clamp(index, 0, Text.Length));
        if (!extend) anchor = Caret;
    }

    /// <summary>Selects from <paramref name="from"/> to <paramref name="to"/> (the caret's end), each snapped to a grapheme boundary.</summary>
    public void Select(int from, int to)
    {
        anchor = Floor(Text, Math.Clamp(from, 0, Text.Length));
        Caret = Floor(Text, Math.Clamp(to, 0, Text.Length));
    }

    /// <summary>Selects the word under <paramref name="index"/> (a double click): the run of graphemes of one kind around it.</summary>
    public void SelectWord(int index)
    {
        var (start, end) = WordAt(Text, index);
        Select(start, end);
    }

    private enum Kind { Word, Space, Mark }

    private static Kind KindOf(string text, int at)
    {
        var rune = Rune.GetRuneAt(text, at);
        if (Rune.IsWhiteSpace(rune)) return Kind.Space;
        if (Rune.IsLetterOrDigit(rune)) return Kind.Word;
        return Rune.GetUnicodeCategory(rune) is UnicodeCategory.ConnectorPunctuation or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark ? Kind.Word : Kind.Mark;
    }

    /// <summary>
    /// The word around the grapheme that starts at or holds <paramref name="index"/> (the one before,
    /// at the end of the text): the longest run of graphemes of its kind, letters and digits, blanks,
    /// or other signs. Grapheme boundaries; (0, 0) for an empty text.
    /// </summary>
    public static (int Start, int End) WordAt(string text, int index)
    {
        if (text.Length == 0) return (0, 0);
        var at = Floor(text, Math.Clamp(index, 0, text.Length));
        if (at >= text.Length) at = Previous(text, text.Length);
        var kind = KindOf(text, at);
        var start = at;
        while (start > 0 && KindOf(text, Previous(text, start)) == kind) start = Previous(text, start);
        var end = Next(text, at);
        while (end < text.Length && KindOf(text, end) == kind) end = Next(text, end);
        return (start, end);
    }

    /// <summary>
    /// The text as a box for digits takes it: decimal digits of any script, as the digits 0 to 9;
    /// null when any character is not a digit, so that "10.5" or "12abc" go in not at all rather than
    /// as some other amount.
    /// </summary>
    public static string? Digits(string text)
    {
        var plain = true;
        foreach (var c in text)
        {
            if (c is >= '0' and <= '9') continue;
            if (!char.IsDigit(c)) return null;
            plain = false;
        }
        if (plain) return text;
        var b = new StringBuilder(text.Length);
        foreach (var c in text) b.Append((char)('0' + (int)char.GetNumericValue(c)));
        return b.ToString();
    }

    private (string Text, int Caret, int Anchor, string Composition, string Shown) composed = ("", -1, -1, "", "");

    /// <summary>
    /// The text as it shows while an input method composes <paramref name="composition"/> at the
    /// caret (in place of the selection), and where the composition stands in it, to be underlined.
    /// Nothing changes until the input method commits, which arrives as <see cref="Insert"/>. The
    /// same inputs give the same string, so that its layout stays cached while nothing changes.
    /// </summary>
    public string Composed(string composition, out int start, out int end)
    {
        start = SelectionStart;
        end = start + composition.Length;
        if (composition.Length == 0) return Text;
        var c = composed;
        if (ReferenceEquals(c.Text, Text) && c.Caret == Caret && c.Anchor == anchor && c.Composition == composition) return c.Shown;
        var shown = Text[..start] + composition + Text[SelectionEnd..];
        composed = (Text, Caret, anchor, composition, shown);
        return shown;
    }

    /// <summary>The grapheme boundary at or before <paramref name="index"/>.</summary>
    public static int Floor(string text, int index)
    {
        if (index <= 0) return 0;
        if (index >= text.Length) return text.Length;
        var at = 0;
        while (at < text.Length)
        {
            var next = at + Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(at)));
            if (next > index) return at;
            at = next;
        }
        return text.Length;
    }

    /// <summary>The grapheme boundary before the one at <paramref name="index"/>.</summary>
    public static int Previous(string text, int index) => index <= 0 ? 0 : Floor(text, index - 1);

    /// <summary>The grapheme boundary after <paramref name="index"/>.</summary>
    public static int Next(string text, int index)
    {
        if (index >= text.Length) return text.Length;
        var at = Floor(text, index);
        return Math.Min(text.Length, at + Math.Max(1, StringInfo.GetNextTextElementLength(text.AsSpan(at))));
    }
}
