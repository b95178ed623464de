using System.Text.Json;

namespace Quillmoor.Testing;

/// <summary>One entry of the app's receipts list (key "receipts"), as a test reads it from the record.</summary>
public sealed record ReceiptRecord(string Time, string Kind, string What, string Reference)
{
    /// <summary>
    /// The entries, newest first; an empty text is an empty list. A text that is not a JSON array of
    /// such objects throws <see cref="JsonException"/>, <see cref="InvalidOperationException"/> or
    /// <see cref="KeyNotFoundException"/>.
    /// </summary>
    public static List<ReceiptRecord> Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return new();
        using var doc = JsonDocument.Parse(text);
        return doc.RootElement.EnumerateArray()
            .Select(e => new ReceiptRecord(Field(e, "time"), Field(e, "kind"), Field(e, "what"), Field(e, "reference")))
            .ToList();
    }

    private static string Field(JsonElement e, string name) => e.GetProperty(name).GetString() ?? "";
}
