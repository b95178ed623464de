namespace Quillmoor.Platform.Storage;

/// <summary>What reading the record gave: the values, or why the file could not be used.</summary>
public sealed record RecordReadResult(Dictionary<string, PrefValue> Values, string? Problem)
{
    public static RecordReadResult Empty() => new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), null);
    public static RecordReadResult Ok(Dictionary<string, PrefValue> v) => new(v, null);
    public static RecordReadResult Bad(string problem) => new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), problem);
}
