namespace Quillmoor.Desktop.Window;

/// <summary>The card rack's number of places, and the buttons that have nothing to do once every place is taken.</summary>
public sealed record RackRule(string Name, int Places, List<string> Buttons);
