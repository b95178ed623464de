/*
 * Runs the operator's requests command in process against a temporary data folder and checks its
 * exit code and printed text. The listing test first fills operator.db through SqliteRequestStore,
 * then RunAsync points the command at the same folder and hands back what it wrote, split into
 * lines. xUnit makes a new instance for each test, so each starts with an empty folder and its ids
 * count from 1.
 */
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

public sealed class RequestsCommandTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private async Task<(int ExitCode, string[] Lines)> RunAsync()
    {
        using var output = new StringWriter();
        using var errors = new StringWriter();
        // Returns at all only because the command does not start the server.
        var exitCode = await OperatorApp.RunAsync(["requests", $"--Operator:DataFolder={data.Path}"], output, errors)
            .WaitAsync(TimeSpan.FromSeconds(30));
        // Line endings are unified and the trailing ones trimmed, so the array has one entry per
        // printed line. Empty output would still give one empty entry, because Split never returns
        // an empty array.
        return (exitCode, output.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n'));
    }

    [Fact]
    public async Task Lists_each_stored_request_with_its_delivery_state()
    {
        var store = new SqliteRequestStore(Path.Combine(data.Path, "operator.db"));
        store.Initialize();
        var received = new DateTimeOffset(2026, 3, 4, 5, 6, 7, TimeSpan.Zero);
        var sent = store.Store(Form("RFR100000001999999997", "25 QMX"), received).Id;
        var pending = store.Store(Form("RFR00", "7\nQMX"), received.AddMinutes(1)).Id;
        // MarkSent alone counts as an attempt: the sent row below shows 1 although no failure was
        // recorded for it.
        store.MarkSent(sent, received.AddSeconds(1));
        store.RecordFailure(pending, "SmtpCommandException: 554 Transaction failed", received.AddMinutes(2));

        var (exitCode, lines) = await RunAsync();

        Assert.Equal(0, exitCode);
        Assert.Equal(4, lines.Length); // summary, header, two rows: a line break in a value stays inside its row
        Assert.Equal(["id", "received", "(UTC)", "reference", "coins", "state", "attempts", "last", "error"], lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        // Splitting on spaces keeps the check independent of column widths, but also cuts values
        // that hold spaces, so "25 QMX" becomes two entries. A sent row ends after its attempt
        // count, having no last error.
        Assert.Equal(["1", "2026-03-04", "05:06:07", "RFR100000001999999997", "25", "QMX", "sent", "1"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["2", "2026-03-04", "05:07:07", "RFR00", "7", "QMX", "pending", "1", "SmtpCommandException:", "554", "Transaction", "failed"],
            lines[3].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task Without_a_database_it_says_so_and_creates_none()
    {
        var (exitCode, lines) = await RunAsync();

        Assert.Equal(0, exitCode);
        Assert.StartsWith("No requests stored yet", Assert.Single(lines));
        Assert.False(File.Exists(Path.Combine(data.Path, "operator.db")));
    }

    private static WithdrawalForm Form(string reference, string coins) =>
        new("player@gmail.com", AppForm.Uid, coins, "wallet", AppForm.Miner(reference));
}
