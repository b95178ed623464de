namespace Quillmoor.Platform.Scene;

/// <summary>A label the user types into.</summary>
public sealed class InputBox : Label
{
    internal InputBox(SceneGraph scene, string name) : base(scene, name) => Kind = SceneObjectKind.Input;

    /// <summary>Longest text the box takes from typing or pasting; 0 means no limit.</summary>
    public int MaxLength
    {
        get => maxLength;
        set => Set(ref maxLength, value);
    }

    private int maxLength;

    /// <summary>
    /// Which characters the box takes from typing, pasting and an input method; what the program
    /// itself writes into it is not filtered.
    /// </summary>
    public InputAccepts Accepts { get; set; }
}
