using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// The scroll bar of a text or rack as last drawn, in window units: its track along the right edge
/// (wider than the bar drawn, so that a pointer finds it), the thumb in it, and how far the content
/// scrolls, in logical units, for each window unit that the thumb is dragged.
/// </summary>
public readonly record struct ScrollThumb(SceneObject Owner, Rect Track, Rect Thumb, float PerUnit);
