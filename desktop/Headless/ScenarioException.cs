namespace Quillmoor.Desktop.Headless;

/// <summary>A script line that cannot be run: bad syntax, an unknown command or name.</summary>
public sealed class ScenarioException(int line, string message) : Exception($"line {line}: {message}")
{
    public int Line { get; } = line;
}
