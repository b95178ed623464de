using System.Numerics;

namespace Quillmoor.Platform.Scene;

/// <summary>
/// A user-interface layer: the root of a screen's elements, seen through an orthographic camera.
/// </summary>
public sealed class UiLayer : SceneObject
{
    internal UiLayer(SceneGraph scene, string name) : base(scene, name)
    {
        Kind = SceneObjectKind.Layer;
        Camera = new OrthographicCamera(scene.Width, scene.Height);
    }

    public OrthographicCamera Camera { get; set; }

    /// <summary>The nearest layer on the object or its ancestors, or null.</summary>
    public static UiLayer? Nearest(SceneObject? obj)
    {
        for (var o = obj; o != null; o = o.Parent)
            if (o is UiLayer layer) return layer;
        return null;
    }
}
