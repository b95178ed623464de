namespace Quillmoor.Platform.Storage;

/// <summary>
/// What reading the record gave: the values, or why the file could not be used, for the log
/// (<see cref="Problem"/>, with the system's or the parser's own words) and in plain words for the
/// player (<see cref="Plain"/>: "is damaged").
/// </summary>
public sealed record RecordReadResult(Dictionary<string, PrefValue> Values, string? Problem, string? Plain = null)
{
    public static RecordReadResult Empty() => new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), null);
    public static RecordReadResult Ok(Dictionary<string, PrefValue> v) => new(v, null);
    public static RecordReadResult Bad(string problem, string plain) => new(new Dictionary<string, PrefValue>(StringComparer.Ordinal), problem, plain);
}
