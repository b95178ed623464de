namespace Quillmoor.Platform.Scene;

/// <summary>A text element of the screen. Controllers read and write its text.</summary>
public class Label : SceneObject
{
    internal Label(SceneGraph scene, string name) : base(scene, name) => Kind = SceneObjectKind.Label;

    public string Text
    {
        get => text;
        set => Set(ref text, value);
    }

    private string text = "";
}
