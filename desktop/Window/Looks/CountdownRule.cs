namespace Quillmoor.Desktop.Window;

/// <summary>A label that shows the time left on a receipt, from the countdown lines of the debug log.</summary>
public sealed record CountdownRule(string Label, string Panel, string LogPrefix, string Text);
