namespace Quillmoor.Tests.Window;

/// <summary>
/// Selecting in a box of the real window with the mouse and the keyboard, seen as another program
/// sees the clipboard and as the screen shows the selection.
/// </summary>
[Collection("window")]
public class SelectionWindowTests
{
    /// <summary>The selection's colour over an input box's fill: the focus colour at 40 %.</summary>
    private const uint Selection = 0x385176;

    [WindowFact("input:Buttonscript.fullnameid", "button:Buttonscript.ProfileButtonOK", "program:xclip", "program:xwd")]
    public void A_drag_a_double_click_and_Shift_with_the_arrows_select_and_Ctrl_C_and_Ctrl_X_copy_and_cut()
    {
        using var s = new WindowSession();
        s.Record(("IsThird", 0));
        s.Start(frames: 100_000);
        s.WaitForFirstFrame();
        var box = s.WaitForNamed("FullNameBox");
        s.Click(box);
        s.Type("Wilhelmina Lovelace");
        var y = box.Centre.Y;
        var textLeft = (int)(box.X + 12 * s.Scale);

        // A drag from before the text into its first word selects that much, and shows it selected there alone.
        s.Drag(textLeft - 4, y, textLeft + (int)(40 * s.Scale), y);
        s.Keys("ctrl+c");
        var dragged = WindowSession.Clipboard();
        Assert.True(dragged.Length is > 0 and < 10 && "Wilhelmina".StartsWith(dragged, StringComparison.Ordinal),
            $"a drag over part of the first word copied \"{dragged}\"");
        var within = new PixelRect((int)box.X, (int)box.Y, (int)box.Width, (int)box.Height);
        var marked = s.Capture().Regions(Selection, within, tolerance: 10);
        Assert.True(marked.Count > 0, "the dragged selection is not drawn");
        var shown = marked[0].Box;
        Assert.InRange(shown.X, textLeft - 2, textLeft + 2);
        Assert.InRange(shown.Width, 10 * s.Scale, 46 * s.Scale);

        // A double click selects the word under it.
        s.DoubleClick(textLeft + (int)(20 * s.Scale), y);
        s.Keys("ctrl+c");
        Assert.Equal("Wilhelmina", WindowSession.Clipboard());

        // Shift with the arrows and with Home selects from the caret; Ctrl+X cuts what is selected.
        s.Keys("End");
        for (var i = 0; i < "Lovelace".Length; i++) s.Keys("shift+Left");
        s.Keys("ctrl+x");
        Assert.Equal("Lovelace", WindowSession.Clipboard());
        s.Keys("shift+Home", "ctrl+c");
        Assert.Equal("Wilhelmina ", WindowSession.Clipboard());
        s.Keys("End");
        s.Type("Byron");
        s.Click(s.WaitForButton("Buttonscript.ProfileButtonOK"));
        Assert.Equal("Wilhelmina Byron", s.WaitForSaved("name").Text);
        s.Signal("TERM");
        var (code, output) = s.Finish();
        Assert.True(code == 0, output);
    }
}
