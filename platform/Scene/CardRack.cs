namespace Quillmoor.Platform.Scene;

/// <summary>An area of the home screen where the cards made from templates are laid out in creation order.</summary>
public sealed class CardRack : SceneObject
{
    internal CardRack(SceneGraph scene, string name) : base(scene, name) => Kind = SceneObjectKind.Rack;

    public int Columns
    {
        get => columns;
        set => Set(ref columns, value);
    }
    public float Gap
    {
        get => gap;
        set => Set(ref gap, value);
    }
    /// <summary>Templates whose copies this rack shows; empty means every card. Filled while the layout is built, before the first frame.</summary>
    public List<string> Templates { get; } = new();

    private int columns = 4;
    private float gap = 8;

    public IEnumerable<SceneObject> Cards() =>
        Scene.Cards.Where(c => Templates.Count == 0 || (c.Source != null && Templates.Contains(c.Source.Name)));
}
