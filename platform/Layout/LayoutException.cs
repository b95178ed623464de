namespace Quillmoor.Platform.Layout;

/// <summary>A fault of the layout files themselves.</summary>
public sealed class LayoutException(string message) : Exception(message);
