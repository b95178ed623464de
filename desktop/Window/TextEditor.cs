namespace Quillmoor.Desktop.Window;

/// <summary>
/// The editing of one input box's text: a caret between characters, typing, deleting, moving and
/// pasting. Never splits a surrogate pair, and keeps to the box's longest length (0: none).
/// </summary>
public sealed class TextEditor
{
    public TextEditor(string text, int maxLength)
    {
        Text = text;
        MaxLength = maxLength;
        Caret = text.Length;
    }

    public string Text { get; private set; }
    public int Caret { get; private set; }
    public int MaxLength { get; }
    /// <summary>The whole text is selected (Ctrl+A): typing replaces it, Backspace and Delete remove it.</summary>
    public bool AllSelected { get; private set; }

    public void SelectAll() => AllSelected = Text.Length > 0;

    /// <summary>Removes the selected text, if any; true when it did.</summary>
    private bool TakeSelection()
    {
        if (!AllSelected) return false;
        AllSelected = false;
        Text = "";
        Caret = 0;
        return true;
    }

    /// <summary>Takes a text the program wrote into the box meanwhile; the caret stays where it can.</summary>
    public void Sync(string text)
    {
        if (text == Text) return;
        AllSelected = false;
        Text = text;
        Caret = Math.Min(Caret, text.Length);
        if (Caret > 0 && Caret < text.Length && char.IsLowSurrogate(text[Caret])) Caret--;
    }

    public void Insert(string typed)
    {
        if (typed.Length == 0) return;
        TakeSelection();
        if (MaxLength > 0)
        {
            var room = MaxLength - Text.Length;
            if (room <= 0) return;
            if (typed.Length > room)
            {
                var cut = room;
                if (char.IsHighSurrogate(typed[cut - 1])) cut--;
                typed = typed[..cut];
                if (typed.Length == 0) return;
            }
        }
        Text = Text[..Caret] + typed + Text[Caret..];
        Caret += typed.Length;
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
        var from = Previous(Caret);
        Text = Text[..from] + Text[Caret..];
        Caret = from;
    }

    public void Delete()
    {
        if (TakeSelection() || Caret >= Text.Length) return;
        var to = Next(Caret);
        Text = Text[..Caret] + Text[to..];
    }

    // A move ends the selection: Left and Home at its start, Right and End at its end.
    public void Left() => Caret = Unselect() ? 0 : Caret > 0 ? Previous(Caret) : 0;
    public void Right() => Caret = Unselect() ? Text.Length : Caret < Text.Length ? Next(Caret) : Text.Length;
    public void Home()
    {
        Unselect();
        Caret = 0;
    }
    public void End()
    {
        Unselect();
        Caret = Text.Length;
    }

    private bool Unselect()
    {
        var was = AllSelected;
        AllSelected = false;
        return was;
    }

    public void MoveTo(int index)
    {
        AllSelected = false;
        Caret = Math.Clamp(index, 0, Text.Length);
        if (Caret > 0 && Caret < Text.Length && char.IsLowSurrogate(Text[Caret])) Caret--;
    }

    private int Previous(int i) => i >= 2 && char.IsLowSurrogate(Text[i - 1]) && char.IsHighSurrogate(Text[i - 2]) ? i - 2 : i - 1;
    private int Next(int i) => i + 1 < Text.Length && char.IsHighSurrogate(Text[i]) && char.IsLowSurrogate(Text[i + 1]) ? i + 2 : i + 1;
}
