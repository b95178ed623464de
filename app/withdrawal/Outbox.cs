using System.Text.Json;
using Quillmoor.Platform.Storage;
using Form = System.Collections.Generic.IReadOnlyList<System.Collections.Generic.KeyValuePair<string, string>>;

namespace app;

/// <summary>
/// The forms of booked withdrawals that the mail relay has not accepted yet, oldest first. They live
/// in the player record under "outbox" as a JSON array holding one object per form, its fields in
/// the order they are sent, so that a retry, also after a restart, sends the very form first built.
/// </summary>
internal static class Outbox
{
    private const string Key = "outbox";
    private const string UnreadableKey = "outbox-unreadable";

    public static List<Form> Read(Preferences prefs, Action<string> log)
    {
        var text = prefs.GetString(Key);
        if (text.Length == 0) return new();
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.EnumerateArray()
                .Select(f => (Form)f.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString() ?? "")).ToList())
                .ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // Set aside rather than overwritten by the next booking, so that nothing in it is lost.
            prefs.SetString(UnreadableKey, prefs.GetString(UnreadableKey) + text);
            prefs.SetString(Key, "");
            log($"The withdrawal outbox could not be read ({e.Message}); its text is kept under \"{UnreadableKey}\".");
            return new();
        }
    }

    /// <summary>Adds a form behind the others; durable with the next save.</summary>
    public static int Append(Preferences prefs, Form form, Action<string> log)
    {
        var forms = Read(prefs, log);
        forms.Add(form);
        Write(prefs, forms);
        return forms.Count;
    }

    /// <summary>Takes out the first form equal to <paramref name="form"/>; gives the number left.</summary>
    public static int Remove(Preferences prefs, Form form, Action<string> log)
    {
        var forms = Read(prefs, log);
        var at = forms.FindIndex(f => f.SequenceEqual(form));
        if (at >= 0) forms.RemoveAt(at);
        Write(prefs, forms);
        return forms.Count;
    }

    private static void Write(Preferences prefs, List<Form> forms)
    {
        using var buffer = new MemoryStream();
        // Relaxed escaping keeps the record readable: the text is stored as data, never placed in a page.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartArray();
            foreach (var form in forms)
            {
                w.WriteStartObject();
                foreach (var (name, value) in form) w.WriteString(name, value);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        prefs.SetString(Key, System.Text.Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
