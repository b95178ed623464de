/*
 * Reads all requests through the configured store, turns each into a row of text cells, then sizes
 * the columns from the finished cells before printing, so the whole table is in memory first.
 */
using System.Globalization;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Commands;

/// <summary>The "requests" command: prints the stored requests as a table and exits.</summary>
public static class RequestsCommand
{
    public const string Name = "requests";

    public static int Run(OperatorOptions options, OperatorPaths paths, TextWriter output)
    {
        // Only without Operator:Database does a missing SQLite file mean there is nothing to show;
        // this ends with 0, not as an error.
        if (string.IsNullOrWhiteSpace(options.Database) && !File.Exists(paths.DatabaseFile))
        {
            output.WriteLine($"No requests stored yet ({paths.DatabaseFile} does not exist).");
            return 0;
        }

        var store = OperatorApp.CreateStore(options, paths, forReading: true);
        store.Initialize();
        var requests = store.All();
        (store as IDisposable)?.Dispose();
        output.WriteLine($"{requests.Count} request(s) in {store.Description}");
        // Must come before the widths are computed: Max over no rows would throw.
        if (requests.Count == 0)
        {
            return 0;
        }

        string[] header = ["id", "received (UTC)", "reference", "coins", "state", "attempts", "last error"];
        var rows = requests.Select(r => new[]
        {
            r.Id.ToString(CultureInfo.InvariantCulture),
            r.ReceivedAt.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            Cell(r.Reference),
            Cell(r.Form.Coins),
            r.State == DeliveryState.Sent ? "sent" : "pending",
            r.Attempts.ToString(CultureInfo.InvariantCulture),
            r.LastError is null ? "" : Cell(r.LastError, 120),
        }).ToList();

        // The wider of header and longest cell: ids 7 and 1234 under "id" give 4, while attempts
        // of 3 keep the header's 8.
        var widths = header.Select((h, i) => rows.Max(row => row[i].Length) is var w && w > h.Length ? w : h.Length).ToArray();
        output.WriteLine(Line(header, widths));
        foreach (var row in rows)
        {
            output.WriteLine(Line(row, widths));
        }

        return 0;
    }

    /// <summary>
    /// The last cell is not padded, and TrimEnd drops the padding and separator left when it is
    /// empty.
    /// </summary>
    private static string Line(string[] cells, int[] widths) =>
        string.Join("  ", cells.Select((c, i) => i == cells.Length - 1 ? c : c.PadRight(widths[i]))).TrimEnd();

    private static string Cell(string text, int max = 40) => text.Length == 0 ? "-" : SafeText.OneLine(text, max);
}
