using Quillmoor.Desktop.Window.Text;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>The state of the interaction that drawing shows: hover, press, focus, caret and scroll offsets.</summary>
public sealed class UiState
{
    public Button? Hovered { get; set; }
    /// <summary>The button that Tab moved the keyboard focus to; Space and Enter press it.</summary>
    public Button? FocusedButton { get; set; }
    public Button? Pressed { get; set; }
    public InputBox? Focused { get; set; }
    public TextEditor? Editor { get; set; }
    public bool CaretOn { get; set; } = true;
    /// <summary>An input method's text being composed at the caret, not yet in the box; empty when none.</summary>
    public string Composition { get; set; } = "";
    /// <summary>Where the input method's own caret stands inside <see cref="Composition"/>.</summary>
    public int CompositionCaret { get; set; }
    /// <summary>The scrolling text or rack that the scroll keys move: given by a click on it or by Tab.</summary>
    public SceneObject? FocusedScroll { get; set; }
    /// <summary>Whether <see cref="FocusedScroll"/> came from the keyboard, and so shows the focus ring.</summary>
    public bool ScrollRing { get; set; }
    /// <summary>Scroll offsets of overflowing labels and racks, in logical units.</summary>
    public Dictionary<SceneObject, float> Scroll { get; } = new();

    /// <summary>A copy to draw with elsewhere, leaving this state as it is.</summary>
    public UiState Copy()
    {
        var c = new UiState
        {
            Hovered = Hovered, Pressed = Pressed, Focused = Focused, FocusedButton = FocusedButton, CaretOn = CaretOn,
            FocusedScroll = FocusedScroll, ScrollRing = ScrollRing, Composition = Composition, CompositionCaret = CompositionCaret,
        };
        if (Editor != null)
        {
            c.Editor = new TextEditor(Editor.Text, int.MaxValue, Editor.DigitsOnly);
            c.Editor.Select(Editor.Anchor, Editor.Caret);
        }
        foreach (var (o, v) in Scroll) c.Scroll[o] = v;
        return c;
    }
}
