namespace Quillmoor.Desktop.Window;

/// <summary>
/// A panel that Escape closes while it is the topmost of the panels named so, and the buttons that
/// close it: the first of them that a click could reach is pressed. A panel whose buttons are all
/// hidden (a first-run step not yet done) cannot be left with Escape.
/// </summary>
public sealed record CloseRule(string Panel, IReadOnlyList<string> Buttons);
