namespace Quillmoor.Platform.Storage;

/// <summary>
/// The player's key-value store: ints, 32-bit floats and strings under case-sensitive keys.
/// Reads and writes are in memory and seen at once; <see cref="Save"/> makes every write so far durable.
/// A key read with another kind than it holds reads as that kind's default.
/// </summary>
public sealed class Preferences
{
    private readonly Dictionary<string, PrefValue> values;
    private readonly RecordFile? file;
    private readonly DebugLogSink log;
    private readonly Func<string?>? readyToWrite;

    /// <param name="readyToWrite">Asked before each write of the file: null when it may be written, else
    /// why not (the record's lock is not held), which makes the save a failed one.</param>
    public Preferences(RecordFile? file, IReadOnlyDictionary<string, PrefValue> initial, DebugLogSink log, Func<string?>? readyToWrite = null)
    {
        this.file = file;
        this.log = log;
        this.readyToWrite = readyToWrite;
        values = new Dictionary<string, PrefValue>(initial, StringComparer.Ordinal);
    }

    /// <summary>An in-memory store with nothing behind it, for tests and tools.</summary>
    public static Preferences InMemory() => new(null, new Dictionary<string, PrefValue>(), _ => { });

    /// <summary>True while writes exist that no save has made durable yet.</summary>
    public bool Unsaved { get; private set; }
    public int SaveCount { get; private set; }
    public int FailedSaves { get; private set; }
    public IReadOnlyDictionary<string, PrefValue> Values => values;

    public int GetInt(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : 0f;

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : "";

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value) => Set(key, PrefValue.Of(value ?? ""));

    public bool TryGet(string key, out PrefValue value) => values.TryGetValue(key, out value);

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        values[key] = value;
        Unsaved = true;
    }

    /// <summary>
    /// Writes the whole store to its record file, atomically and durably. A failure is logged and
    /// the store stays marked unsaved, so the next save writes everything again.
    /// </summary>
    public bool Save()
    {
        if (file == null)
        {
            Unsaved = false;
            SaveCount++;
            return true;
        }
        if (readyToWrite?.Invoke() is { } notReady) return Failed(notReady);
        try
        {
            file.Write(values);
            Unsaved = false;
            SaveCount++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(e.Message);
        }
    }

    private bool Failed(string reason)
    {
        FailedSaves++;
        log($"Save failed, will retry at the next save: {reason}");
        return false;
    }
}

/// <summary>Where the storage layer reports what went wrong: one line each.</summary>
public delegate void DebugLogSink(string line);
