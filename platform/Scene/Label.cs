namespace Quillmoor.Platform.Scene;

/// <summary>A text element of the screen. Controllers read and write its text.</summary>
public class Label : SceneObject
{
    internal Label(Scene scene, string name) : base(scene, name) => Kind = "label";

    public string Text { get; set; } = "";
}

/// <summary>A label the user types into.</summary>
public sealed class InputBox : Label
{
    internal InputBox(Scene scene, string name) : base(scene, name) => Kind = "input";

    /// <summary>Longest text the box takes from typing or pasting; 0 means no limit.</summary>
    public int MaxLength { get; set; }
}

/// <summary>A pressable element with a caption that calls one operation of a controller.</summary>
public sealed class Button : Label
{
    internal Button(Scene scene, string name) : base(scene, name) => Kind = "button";

    /// <summary>"Controller.Operation" as written in the layout.</summary>
    public string Calls { get; set; } = "";
    /// <summary>Set at start when the operation is resolved; runs the operation.</summary>
    public Action? Press { get; internal set; }
}

/// <summary>An area of the home screen where the cards made from templates are laid out in creation order.</summary>
public sealed class CardRack : SceneObject
{
    internal CardRack(Scene scene, string name) : base(scene, name) => Kind = "rack";

    public int Columns { get; set; } = 4;
    public float Gap { get; set; } = 8;
    /// <summary>Templates whose copies this rack shows; empty means every card.</summary>
    public List<string> Templates { get; } = new();

    public IEnumerable<SceneObject> Cards() =>
        Scene.Cards.Where(c => Templates.Count == 0 || (c.Source != null && Templates.Contains(c.Source.Name)));
}
