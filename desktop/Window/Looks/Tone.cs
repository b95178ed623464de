namespace Quillmoor.Desktop.Window;

/// <summary>The three tones of feedback: a booking or delivery, a refusal or failure, and plain news.</summary>
public enum Tone { None, Success, Failure, Info }

/// <summary>How a tone is drawn: its text and icon colour, the fill behind it, and its icon.</summary>
public readonly record struct ToneLook(uint Ink, uint Fill, string Icon);
