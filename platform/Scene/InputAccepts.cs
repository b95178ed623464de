namespace Quillmoor.Platform.Scene;

/// <summary>Which characters an input box takes from the keyboard, the clipboard and an input method.</summary>
public enum InputAccepts
{
    /// <summary>Any printable text.</summary>
    Any,
    /// <summary>Decimal digits alone: a whole amount.</summary>
    Digits,
}
