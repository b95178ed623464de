namespace Quillmoor.Platform.Scene;

/// <summary>An area of the home screen where the cards made from templates are laid out in creation order.</summary>
public sealed class CardRack : SceneObject
{
    internal CardRack(SceneGraph scene, string name) : base(scene, name) => Kind = SceneObjectKind.Rack;

    public int Columns { get; set; } = 4;
    public float Gap { get; set; } = 8;
    /// <summary>Templates whose copies this rack shows; empty means every card.</summary>
    public List<string> Templates { get; } = new();

    public IEnumerable<SceneObject> Cards() =>
        Scene.Cards.Where(c => Templates.Count == 0 || (c.Source != null && Templates.Contains(c.Source.Name)));
}
