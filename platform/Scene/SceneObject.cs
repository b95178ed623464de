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
    public SceneObjectKind Kind { get; internal set; } = SceneObjectKind.Group;
    public bool Shown { get; set; } = true;
    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => children;
    public Style Style { get; set; } = Style.Default;

    /// <summary>World position of the element's centre. World y points up; one unit is one logical pixel.</summary>
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    /// <summary>Width and height of the layout rectangle; zero for objects without one.</summary>
    public Vector2 Size { get; set; }
    public bool HasLayoutRect => Size != Vector2.Zero;

    /// <summary>True for a template: never drawn, never found by name, only copied.</summary>
    public bool IsTemplate { get; internal set; }
    /// <summary>The template this object was made from, or null.</summary>
    public SceneObject? Source { get; internal set; }
    public bool Destroyed { get; internal set; }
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
        Parent?.children.Remove(this);
        Parent = parent;
        parent?.children.Add(this);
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
