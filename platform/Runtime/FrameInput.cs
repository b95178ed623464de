using Quillmoor.Platform.Scene;

namespace Quillmoor.Platform.Runtime;

/// <summary>Input gathered by the host for one frame: the back key, presses and typed text.</summary>
public sealed class FrameInput
{
    public static FrameInput None => new();
    public bool BackKeyDown { get; set; }
    public List<Button> Presses { get; } = new();
    public List<(InputBox Box, string Text)> TextEdits { get; } = new();
}
