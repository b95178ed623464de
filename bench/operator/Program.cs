/*
 * Chooses a mode by the first argument: delivery runs its benchmark to the end, anchor and sink
 * stay up as servers, and pending prints one count and exits. An unknown or missing mode prints
 * the usage and returns 2.
 */
using System.Globalization;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmoor.Operator.Bench;

// bench/operator/delivery.sh and bench/operator/throughput.sh run these; see docs/benchmarks.md,
// "The operator service".
var command = args.Length > 0 ? args[0] : "";
// Gives the argument after the first occurrence of name, or null when the name is absent or comes
// last: "sink --port 2600" yields "2600" for --port.
string? Option(string name) => Array.IndexOf(args, name) is var i and >= 0 && i + 1 < args.Length ? args[i + 1] : null;

switch (command)
{
    case "delivery":
        var sizes = (Option("--sizes") ?? "1000,20000,100000").Split(',').Select(s => int.Parse(s, CultureInfo.InvariantCulture)).ToList();
        var delay = TimeSpan.FromMilliseconds(int.Parse(Option("--newcomer-delay-ms") ?? "50", CultureInfo.InvariantCulture));
        return await DeliveryBenchmark.RunAsync(Option("--postgres"), sizes, delay);
    case "anchor":
        return await Anchor.RunAsync(Option("--urls") ?? "http://127.0.0.1:5199", Option("--sqlite"), Option("--postgres"));
    case "sink":
        await using (var sink = new SmtpSink(int.Parse(Option("--port") ?? "2525", CultureInfo.InvariantCulture), keep: false))
        {
            Console.WriteLine($"SMTP sink on 127.0.0.1:{sink.Port}");
            // This delay never ends, so the sink runs until the process is stopped.
            await Task.Delay(Timeout.Infinite);
        }

        return 0;
    case "pending":
        Console.WriteLine(Pending(Option("--sqlite"), Option("--postgres")));
        return 0;
    default:
        Console.Error.WriteLine("usage: delivery [--postgres CONN] [--sizes 1000,20000,100000] [--newcomer-delay-ms 50]");
        Console.Error.WriteLine("       anchor --urls URL (--sqlite FILE | --postgres CONN) | sink --port PORT | pending (--sqlite FILE | --postgres CONN)");
        return 2;
}

// Reads the SQLite file when one is given, otherwise PostgreSQL.
static long Pending(string? sqlite, string? postgres)
{
    const string sql = "SELECT count(*) FROM requests WHERE state = 'pending';";
    if (sqlite is not null)
    {
        // Read-only mode neither creates a missing file nor changes an existing one.
        using var connection = new SqliteConnection($"Data Source={sqlite};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        // Both providers return count(*) as a boxed long, so the direct cast works.
        return (long)command.ExecuteScalar()!;
    }

    using var pg = new NpgsqlConnection(postgres);
    pg.Open();
    using var count = new NpgsqlCommand(sql, pg);
    return (long)count.ExecuteScalar()!;
}
