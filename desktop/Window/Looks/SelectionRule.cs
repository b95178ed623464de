namespace Quillmoor.Desktop.Window;

/// <summary>One choice of a group of buttons of which one shows as selected: the button, and the object whose being shown selects it.</summary>
public sealed record SelectionRule(string Button, string When);
