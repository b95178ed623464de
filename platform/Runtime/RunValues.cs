namespace Quillmoor.Platform.Runtime;

/// <summary>
/// Values that live for one app run: shared by every instance of a controller and kept when
/// the screen is laid out again, back to their defaults in a new run.
/// </summary>
public sealed class RunValues
{
    private readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);

    public int GetInt(string name) => ints.GetValueOrDefault(name);
    public void SetInt(string name, int value) => ints[name] = value;
}
