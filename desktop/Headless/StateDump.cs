using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.Platform.Runtime;
using Quillmoor.Platform.Scene;
using Quillmoor.Platform.Storage;

namespace Quillmoor.Desktop.Headless;

/// <summary>
/// The JSON the runner prints: the dump of the whole state, and texts and values as they appear in
/// the lines of failed checks. Written with <see cref="Utf8JsonWriter"/>, without reflection, so that
/// it works the same in a trimmed native build.
/// </summary>
public static class StateDump
{
    private static readonly JsonWriterOptions DumpOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The whole state as one JSON object on one line; every part is empty when no app is running.</summary>
    public static string Write(AppScreen? screen, IReadOnlyDictionary<string, PrefValue>? prefs, RecordFile record, IReadOnlyList<string> log)
    {
        return Json(DumpOptions, w =>
        {
            w.WriteStartObject();
            var bound = screen?.Bound.OrderBy(p => p.Key, StringComparer.Ordinal).ToList() ?? [];
            w.WriteStartObject("labels");
            foreach (var (name, obj) in bound)
                if (obj is Label label) w.WriteString(name, label.Text);
            w.WriteEndObject();
            w.WriteStartObject("shown");
            foreach (var (name, obj) in bound) w.WriteBoolean(name, obj.Shown);
            w.WriteEndObject();
            WriteValues(w, "prefs", prefs);
            var saved = record.Read();
            WriteValues(w, "saved", saved.Problem == null ? saved.Values : null);
            w.WriteStartArray("log");
            foreach (var line in log) w.WriteStringValue(line);
            w.WriteEndArray();
            w.WriteStartArray("cards");
            if (screen != null)
                foreach (var c in screen.Scene.Cards)
                {
                    w.WriteStartObject();
                    w.WriteString("name", c.Name);
                    w.WriteNumber("x", c.Position.X);
                    w.WriteNumber("y", c.Position.Y);
                    w.WriteNumber("z", c.Position.Z);
                    w.WriteEndObject();
                }
            w.WriteEndArray();
            w.WriteEndObject();
        });
    }

    /// <summary>A text as a JSON string, every character outside plain ASCII (and HTML's special ones) escaped.</summary>
    public static string Quote(string text) => Json(default, w => w.WriteStringValue(text));

    /// <summary>A value as a failed check shows it: its kind, then the value; a float with its bits.</summary>
    public static string Show(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => "int " + v.Int.ToString(CultureInfo.InvariantCulture),
        PrefKind.Float => $"float {v.Float.ToString("R", CultureInfo.InvariantCulture)} ({Bits(v.Float)})",
        _ => "string " + Quote(v.Text ?? ""),
    };

    private static string Bits(float f) => $"0x{BitConverter.SingleToUInt32Bits(f):X8}";

    private static string Json(JsonWriterOptions options, Action<Utf8JsonWriter> write)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, options)) write(w);
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void WriteValues(Utf8JsonWriter w, string name, IReadOnlyDictionary<string, PrefValue>? values)
    {
        w.WriteStartObject(name);
        if (values != null)
            foreach (var (key, v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                w.WriteString("kind", PrefValue.KindName(v.Kind));
                switch (v.Kind)
                {
                    case PrefKind.Int: w.WriteNumber("value", v.Int); break;
                    case PrefKind.Float:
                        // JSON has no number for these three.
                        if (float.IsNaN(v.Float)) w.WriteString("value", "NaN");
                        else if (float.IsPositiveInfinity(v.Float)) w.WriteString("value", "Infinity");
                        else if (float.IsNegativeInfinity(v.Float)) w.WriteString("value", "-Infinity");
                        else w.WriteNumber("value", v.Float);
                        w.WriteString("bits", Bits(v.Float));
                        break;
                    default: w.WriteString("value", v.Text); break;
                }
                w.WriteEndObject();
            }
        w.WriteEndObject();
    }
}
