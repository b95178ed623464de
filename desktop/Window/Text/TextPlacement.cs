using Quillmoor.Platform.Scene;

namespace Quillmoor.Desktop.Window.Text;

/// <summary>
/// How a text sits in its box: alignment, the scroll offsets (device pixels) when it is larger than
/// the box, and whether a line cut at the box's right edge ends in "…".
/// </summary>
public readonly record struct TextPlacement(TextAlign Align, VerticalAlign VAlign, float ScrollX, float ScrollY, bool Ellipsis);
