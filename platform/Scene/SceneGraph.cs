using System.Numerics;

namespace Quillmoor.Platform.Scene;

/// <summary>
/// The live objects of one screen, in creation order: creating, copying templates,
/// finding by name and destroying.
/// </summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> live = new();
    private long nextSerial;

    public SceneGraph(float width, float height)
    {
        Width = width;
        Height = height;
    }

    /// <summary>Size of the logical screen in layout units.</summary>
    public float Width { get; }
    public float Height { get; }
    public IReadOnlyList<SceneObject> Objects => live;

    /// <summary>
    /// A number that grows with every change of an object that can show (see
    /// <see cref="SceneObject.SubtreeVersion"/>); the same number means the same screen.
    /// </summary>
    public long Version { get; private set; }
    /// <summary>The <see cref="Version"/> at which an object was last added, destroyed or moved to another parent.</summary>
    public long StructureVersion { get; private set; }

    internal long NextVersion() => ++Version;
    internal void StructureChanged() => StructureVersion = Version;
    public IEnumerable<SceneObject> Cards => live.Where(o => o.Source != null && !o.Destroyed);
    /// <summary>The top-level objects, in drawing order.</summary>
    public IEnumerable<SceneObject> Roots => live.Where(o => o.Parent == null);

    public T Add<T>(T obj, SceneObject? parent) where T : SceneObject
    {
        obj.Serial = nextSerial++;
        obj.AttachTo(parent);
        live.Add(obj);
        return obj;
    }

    public SceneObject CreateObject(string name, SceneObject? parent = null) => Add(new SceneObject(this, name), parent);
    public Label CreateLabel(string name, SceneObject? parent = null) => Add(new Label(this, name), parent);
    public InputBox CreateInput(string name, SceneObject? parent = null) => Add(new InputBox(this, name), parent);
    public Button CreateButton(string name, SceneObject? parent = null) => Add(new Button(this, name), parent);
    public CardRack CreateRack(string name, SceneObject? parent = null) => Add(new CardRack(this, name), parent);
    public UiLayer CreateLayer(string name) => Add(new UiLayer(this, name), null);

    /// <summary>
    /// Makes a copy of a template named after it with "(Clone)" behind, at a world position and
    /// rotation, with no parent. The template's children are copied with it.
    /// </summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation)
    {
        ArgumentNullException.ThrowIfNull(template);
        var copy = CopyOf(template, template.Name + "(Clone)", null);
        copy.Source = template;
        var offset = position - template.Position;
        foreach (var o in copy.SelfAndDescendants())
            o.Position += offset;
        copy.Rotation = rotation;
        return copy;
    }

    private SceneObject CopyOf(SceneObject original, string name, SceneObject? parent)
    {
        SceneObject copy = original switch
        {
            Button b => new Button(this, name) { Text = b.Text, Calls = b.Calls },
            InputBox i => new InputBox(this, name) { Text = i.Text, MaxLength = i.MaxLength, Accepts = i.Accepts },
            Label l => new Label(this, name) { Text = l.Text },
            _ => new SceneObject(this, name),
        };
        copy.Kind = original.IsTemplate ? SceneObjectKind.Card : original.Kind;
        copy.Shown = original.Shown;
        copy.Style = original.Style;
        copy.Position = original.Position;
        copy.Rotation = original.Rotation;
        copy.Size = original.Size;
        Add(copy, parent);
        foreach (var child in original.Children)
            CopyOf(child, child.Name, copy);
        return copy;
    }

    /// <summary>Destroys an object and what it holds. None, or an object already destroyed, does nothing.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj == null || obj.Destroyed) return;
        foreach (var o in obj.SelfAndDescendants().ToList())
        {
            o.Destroyed = true;
            live.Remove(o);
        }
        obj.AttachTo(null);
        StructureChanged();
    }

    /// <summary>The first live object of that name in creation order, or none. Templates and what they hold are not found.</summary>
    public SceneObject? FindByName(string name)
    {
        foreach (var o in live)
            if (o.Name == name && !InTemplate(o))
                return o;
        return null;
    }

    private static bool InTemplate(SceneObject o)
    {
        for (var p = o; p != null; p = p.Parent)
            if (p.IsTemplate) return true;
        return false;
    }
}
