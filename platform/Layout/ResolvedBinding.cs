using System.Text.Json;
using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Layout;

/// <summary>"Controller.field" bound to an object of the layout, or to a plain value.</summary>
public sealed record ResolvedBinding(string Target, SceneObject? Object, JsonElement? Value, string File);
