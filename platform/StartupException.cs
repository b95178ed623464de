namespace Quillmoor.Platform;

/// <summary>A set-up error found at start: a missing binding, an unknown name, a setting that cannot serve. The app does not start.</summary>
public sealed class StartupException(string message) : Exception(message);
