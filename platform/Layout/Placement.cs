using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Layout;

/// <summary>A controller placed on an object of the layout.</summary>
public sealed record Placement(string Controller, SceneObject Host, string File);
