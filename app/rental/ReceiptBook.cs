using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quillmoor.Platform.Storage;

namespace app;

/// <summary>One receipt as the receipts list keeps it: when, of what kind, what for (a tier or an amount) and its reference number.</summary>
public sealed record Receipt(DateTime Time, string Kind, string What, string Reference);

/// <summary>
/// The receipts list of the record: every receipt shown to the player, newest first, so that a
/// reference number can be found again after its receipt has closed. It lives under "receipts" as
/// a JSON array of objects (time, kind, what, reference). It holds the newest <see cref="Limit"/>
/// receipts; an older one drops out when a new one comes. A text that cannot be read is set aside
/// under "receipts-unreadable" and the list starts again empty.
/// </summary>
public static class ReceiptBook
{
    /// <summary>
    /// The most receipts kept. The record is written whole at every save, and a receipt takes about
    /// 110 bytes, so the list adds at most some 22 KB to each save; at a few receipts a session that
    /// still goes back months.
    /// </summary>
    public const int Limit = 200;

    private const string TimePattern = "yyyy-MM-dd'T'HH:mm:ss";
    private static readonly JsonWriterOptions Relaxed = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>The receipts, newest first; an unreadable text is set aside and logged, and reads as none.</summary>
    public static List<Receipt> Read(Preferences prefs, Action<string> log)
    {
        var text = prefs.GetString(RecordKeys.Receipts);
        if (text.Length == 0) return new();
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.EnumerateArray().Select(ReadOne).ToList();
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            prefs.SetString(RecordKeys.ReceiptsUnreadable, prefs.GetString(RecordKeys.ReceiptsUnreadable) + text);
            prefs.SetString(RecordKeys.Receipts, "");
            log($"The receipts list could not be read ({e.Message}); its text is kept under \"{RecordKeys.ReceiptsUnreadable}\" and the list starts again.");
            return new();
        }
    }

    /// <summary>Puts a receipt first, dropping the oldest beyond <see cref="Limit"/>; durable with the next save.</summary>
    public static void Add(Preferences prefs, Receipt receipt, Action<string> log)
    {
        var receipts = Read(prefs, log);
        receipts.Insert(0, receipt);
        if (receipts.Count > Limit) receipts.RemoveRange(Limit, receipts.Count - Limit);
        Write(prefs, receipts);
    }

    /// <summary>The list as the receipts panel shows it: one block of lines a receipt, newest first.</summary>
    public static string Text(IReadOnlyList<Receipt> receipts, CultureInfo culture)
    {
        if (receipts.Count == 0) return "No receipts yet. Every rental, top-up and withdrawal adds one here.";
        var text = new StringBuilder();
        foreach (var r in receipts)
        {
            if (text.Length > 0) text.Append("\n\n");
            text.Append(DateStamp.Of(r.Time, "MMM d, yyyy H:mm", culture)).Append("  ·  ").Append(r.Kind).Append(", ").Append(r.What)
                .Append('\n').Append(r.Reference);
        }
        return text.ToString();
    }

    private static Receipt ReadOne(JsonElement e) => new(
        DateTime.ParseExact(e.GetProperty("time").GetString() ?? "", TimePattern, CultureInfo.InvariantCulture),
        e.GetProperty("kind").GetString() ?? "", e.GetProperty("what").GetString() ?? "", e.GetProperty("reference").GetString() ?? "");

    private static void Write(Preferences prefs, List<Receipt> receipts)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Relaxed))
        {
            w.WriteStartArray();
            foreach (var r in receipts)
            {
                w.WriteStartObject();
                w.WriteString("time", r.Time.ToString(TimePattern, CultureInfo.InvariantCulture));
                w.WriteString("kind", r.Kind);
                w.WriteString("what", r.What);
                w.WriteString("reference", r.Reference);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        prefs.SetString(RecordKeys.Receipts, Encoding.UTF8.GetString(buffer.ToArray()));
    }
}
