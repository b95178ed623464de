namespace Quillmoor.Platform.Scene;

/// <summary>A pressable element with a caption that calls one operation of a controller.</summary>
public sealed class Button : Label
{
    internal Button(SceneGraph scene, string name) : base(scene, name) => Kind = SceneObjectKind.Button;

    /// <summary>"Controller.Operation" as written in the layout.</summary>
    public string Calls { get; set; } = "";
    /// <summary>Set at start when the operation is resolved; runs the operation.</summary>
    public Action? Press { get; internal set; }
}
