namespace Quillmoor.Desktop.Headless;

/// <summary>A word or a quoted text of a scenario line.</summary>
public readonly record struct Token(string Value, bool Quoted);
