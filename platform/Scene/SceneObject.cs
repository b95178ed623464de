using System.Numerics;

namespace Quillmoor.Platform.Scene;

/// <summary>
/// One object of the screen: a named node with a shown flag, a parent and children,
/// a world position and rotation and, for user-interface elements, a layout size.
/// A panel is a plain scene object that is shown or hidden; hiding it hides what it holds.
/// </summary>
public class SceneObject
{
    private readonly List<SceneObject> children = new();

    internal SceneObject(SceneGraph scene, string name)
    {
        Scene = scene;
        Name = name;
    }

    public SceneGraph Scene { get; }
    public string Name { get; }
    /// <summary>The kind given by the layout (panel, group, label, ...), for tools and the renderer.</summary>
    public SceneObjectKind Kind
    {
        get => kind;
        internal set => Set(ref kind, value);
    }
    public bool Shown
    {
        get => shown;
        set => Set(ref shown, value);
    }
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public Style Style
    {
        get => style;
        set
        {
            if (ReferenceEquals(style, value)) return;
            style = value;
            Changed();
        }
    }

    /// <summary>World position of the element's centre. World y points up; one unit is one logical pixel.</summary>
    public Vector3 Position
    {
        get => position;
        set => Set(ref position, value);
    }
    public Quaternion Rotation
    {
        get => rotation;
        set => Set(ref rotation, value);
    }
    /// <summary>Width and height of the layout rectangle; zero for objects without one.</summary>
    public Vector2 Size
    {
        get => size;
        set => Set(ref size, value);
    }
    public bool HasLayoutRect => Size != Vector2.Zero;

    /// <summary>True for a template: never drawn, never found by name, only copied.</summary>
    public bool IsTemplate
    {
        get => isTemplate;
        internal set => Set(ref isTemplate, value);
    }
    /// <summary>The template this object was made from, or null.</summary>
    public SceneObject? Source
    {
        get => source;
        internal set
        {
            if (ReferenceEquals(source, value)) return;
            source = value;
            Changed();
        }
    }
    public bool Destroyed
    {
        get => destroyed;
        internal set => Set(ref destroyed, value);
    }

    /// <summary>
    /// The scene's <see cref="SceneGraph.Version"/> when this object, or anything it holds, last
    /// changed in a way that can show: a drawer may reuse what it made of an object whose number
    /// is the same as when it made it.
    /// </summary>
    public long SubtreeVersion { get; private set; }

    /// <summary>The scene's <see cref="SceneGraph.Version"/> when this object itself (not what it holds) last changed.</summary>
    public long OwnVersion { get; private set; }

    private SceneObjectKind kind = SceneObjectKind.Group;
    private bool shown = true;
    private Style style = Style.Default;
    private Vector3 position;
    private Quaternion rotation = Quaternion.Identity;
    private Vector2 size;
    private bool isTemplate;
    private SceneObject? source;
    private bool destroyed;

    /// <summary>Sets a property's field and counts the change, when the value is another.</summary>
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    /// <summary>The same for a text, compared by its characters without the generic comparer's lookup (texts are set every frame).</summary>
    protected void Set(ref string field, string value)
    {
        if (string.Equals(field, value, StringComparison.Ordinal)) return;
        field = value;
        Changed();
    }

    /// <summary>Counts a change of this object: it and every object above it get the scene's next version.</summary>
    protected void Changed()
    {
        var v = Scene.NextVersion();
        OwnVersion = v;
        for (var o = this; o != null && o.SubtreeVersion != v; o = o.Parent)
            o.SubtreeVersion = v;
    }
    /// <summary>Order of creation within the scene; find-by-name and the card rack follow it.</summary>
    public long Serial { get; internal set; }

    /// <summary>Shown, and every parent shown too.</summary>
    public bool ShownInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o.Shown || o.Destroyed) return false;
            return true;
        }
    }

    internal void AttachTo(SceneObject? parent)
    {
        // What it leaves changes, and so does what it joins.
        Parent?.Changed();
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
        Changed();
        Scene.StructureChanged();
    }

    /// <summary>The four corners of the layout rectangle in world coordinates, in the order
    /// (min x, min y), (min x, max y), (max x, max y), (max x, min y) of the element's own axes.</summary>
    public Vector3[] WorldCorners()
    {
        var corners = new Vector3[4];
        WorldCorners(corners);
        return corners;
    }

    /// <summary>The same four corners written into <paramref name="corners"/> (at least 4 long), for a per-frame step that allocates nothing.</summary>
    public void WorldCorners(Span<Vector3> corners)
    {
        var h = Size / 2;
        corners[0] = new(-h.X, -h.Y, 0);
        corners[1] = new(-h.X, h.Y, 0);
        corners[2] = new(h.X, h.Y, 0);
        corners[3] = new(h.X, -h.Y, 0);
        for (var i = 0; i < 4; i++)
            corners[i] = Position + Vector3.Transform(corners[i], Rotation);
    }

    /// <summary>Moves the object by a vector given in its own axes (rotation applies, scale does not).</summary>
    public void MoveLocal(Vector3 delta) => Position += Vector3.Transform(delta, Rotation);

    /// <summary>The rectangle on the logical screen (origin top left, y down) that the object occupies.</summary>
    public ScreenRect ScreenRect
    {
        get
        {
            var x = Position.X - Size.X / 2;
            var y = Scene.Height - Position.Y - Size.Y / 2;
            return new ScreenRect(x, y, Size.X, Size.Y);
        }
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        foreach (var c in children)
            foreach (var d in c.SelfAndDescendants())
                yield return d;
    }

    public override string ToString() => Name;
}
