using Quillmoor.Desktop.Window.Text;

namespace Quillmoor.Desktop.Window;

/// <summary>Where an input box's text was drawn, for placing the caret from a click.</summary>
public readonly record struct InputGeometry(TextBlock Block, float OriginX, float Dpi);
