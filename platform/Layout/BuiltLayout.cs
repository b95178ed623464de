using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Layout;

/// <summary>What the layout files built: the scene, and the bindings and controllers still to resolve.</summary>
public sealed record BuiltLayout(SceneGraph Scene, uint Background, IReadOnlyList<ResolvedBinding> Bindings, IReadOnlyList<Placement> Placements);
