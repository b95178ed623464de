using System.Text.Json;
using Quillmoor.Platform.Storage;

namespace Quillmoor.CrashLoop;

/// <summary>The record file as a kill left it, read the way the app reads it, with the loop's view of its keys.</summary>
public sealed class Snapshot
{
    public static readonly float[] Codes = [1.1f, 1.2f, 1.3f, 1.4f];
    public static readonly string[] CountKeys = ["miner1", "miner2", "miner5", "miner9"];

    private Snapshot(IReadOnlyDictionary<string, PrefValue> values) => Values = values;

    public IReadOnlyDictionary<string, PrefValue> Values { get; }
    public bool Exists { get; private init; }
    public float Balance => Float("balbit");
    /// <summary>Slot k - 1 holds the tier index (0 … 3) of "zan" k, or -1 when it holds no tier's code.</summary>
    public int[] Slots => Enumerable.Range(1, 16).Select(k => Array.IndexOf(Codes, Float("zan" + k))).ToArray();
    public int OccupiedSlots => Slots.Count(t => t >= 0);
    /// <summary>The outbox forms, each as its fields in order; null when the text is not a JSON array of forms.</summary>
    public List<List<KeyValuePair<string, string>>>? Outbox { get; private init; }

    public static Snapshot Empty => new(new Dictionary<string, PrefValue>()) { Outbox = new() };

    /// <summary>Reads the record; gives null and the reason when the app could not load it.</summary>
    public static Snapshot? Read(string folder, out string? problem)
    {
        var file = new RecordFile(folder);
        if (!File.Exists(file.FilePath))
        {
            problem = null;
            return Empty;
        }
        var read = file.Read();
        problem = read.Problem;
        if (problem != null) return null;
        var values = read.Values;
        return new Snapshot(values) { Exists = true, Outbox = ParseOutbox(values) };
    }

    public float Float(string key) => Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : 0f;
    public string Text(string key) => Values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.Text ?? "" : "";

    private static List<List<KeyValuePair<string, string>>>? ParseOutbox(Dictionary<string, PrefValue> values)
    {
        if (!values.TryGetValue("outbox", out var v)) return new();
        if (v.Kind != PrefKind.String) return null;
        try
        {
            return OutboxForms.Parse(v.Text);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }
}
