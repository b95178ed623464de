namespace Quillmoor.Platform.Scene;

/// <summary>What a scene object is, as the layout files name it; copies of a template are cards.</summary>
public enum SceneObjectKind { Group, Panel, Label, Input, Button, Rack, Template, Layer, Card }

/// <summary>The layout files' names of the object kinds, read once when a layout is loaded.</summary>
public static class SceneObjectKinds
{
    /// <summary>The kind a layout file names, or null for a name that is no kind.</summary>
    public static SceneObjectKind? Parse(string name) => name switch
    {
        "group" => SceneObjectKind.Group,
        "panel" => SceneObjectKind.Panel,
        "label" => SceneObjectKind.Label,
        "input" => SceneObjectKind.Input,
        "button" => SceneObjectKind.Button,
        "rack" => SceneObjectKind.Rack,
        "template" => SceneObjectKind.Template,
        "layer" => SceneObjectKind.Layer,
        "card" => SceneObjectKind.Card,
        _ => null,
    };

    /// <summary>The kind's name as the layout files and the tools' reports write it.</summary>
    public static string Name(this SceneObjectKind kind) => kind switch
    {
        SceneObjectKind.Group => "group",
        SceneObjectKind.Panel => "panel",
        SceneObjectKind.Label => "label",
        SceneObjectKind.Input => "input",
        SceneObjectKind.Button => "button",
        SceneObjectKind.Rack => "rack",
        SceneObjectKind.Template => "template",
        SceneObjectKind.Layer => "layer",
        SceneObjectKind.Card => "card",
        _ => throw new ArgumentOutOfRangeException(nameof(kind), kind, null),
    };
}
