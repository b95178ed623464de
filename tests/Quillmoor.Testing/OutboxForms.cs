using System.Text.Json;

namespace Quillmoor.Testing;

/// <summary>The app's outbox text (key "outbox"): a JSON array of forms, each an object of its fields in order.</summary>
public static class OutboxForms
{
    /// <summary>
    /// The forms, each as its fields in order; an empty text is an empty outbox. A text that is not
    /// such an array throws <see cref="JsonException"/> or <see cref="InvalidOperationException"/>.
    /// </summary>
    public static List<List<KeyValuePair<string, string>>> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new();
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.EnumerateArray()
            .Select(f => f.EnumerateObject().Select(p => KeyValuePair.Create(p.Name, p.Value.GetString() ?? "")).ToList())
            .ToList();
    }
}
