using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>What a region of the drawn screen does under the pointer.</summary>
public enum HitKind { Button, Input, Block, Scroll }

/// <summary>A region of the last drawn frame, in window units, in drawing order.</summary>
public readonly record struct Hit(SceneObject Obj, Rect Rect, HitKind Kind, bool Horizontal = false);
