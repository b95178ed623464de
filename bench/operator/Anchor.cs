/*
 * Serves one POST route that turns a form into a row of the requests table and answers only once
 * the insert has finished. RunAsync first gets an insert delegate from Sqlite or Postgres; each
 * prepares the table through the service's own store class, then returns a closure that serves
 * every request. The handler copies the body, checks and parses it, awaits the delegate and
 * replies. SQLite inserts queue on a semaphore held by the closure, while PostgreSQL inserts may
 * run side by side on pooled connections.
 */
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Bench;

/// <summary>
/// What the relay's form endpoint costs at the least: an ASP.NET Core endpoint that reads the same
/// form with the service's own parser and inserts it into the same table with the same durability
/// (SQLite in WAL mode with synchronous=FULL, one writer at a time; PostgreSQL, each insert
/// committed), and does nothing else: no rate limits, no delivery, no log line.
/// </summary>
public static class Anchor
{
    /// <summary>
    /// One of the two stores must be given; the SQLite file wins when both are. Returns 0 as the
    /// exit code once the host has shut down.
    /// </summary>
    public static async Task<int> RunAsync(string urls, string? sqliteFile, string? postgres)
    {
        Func<WithdrawalForm, string, Task> insert = sqliteFile is not null ? Sqlite(sqliteFile) : Postgres(postgres!);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls(urls);
        var app = builder.Build();
        app.MapPost(MailRelay.Path, async (HttpContext context) =>
        {
            using var body = new MemoryStream();
            await context.Request.Body.CopyToAsync(body, context.RequestAborted);
            // The size test comes first, so a longer body never reaches the parser. Both Try
            // methods return null on success. GetBuffer hands out the whole backing array, which
            // can be longer than what was written, hence the slice.
            if (body.Length > MailRelay.MaxBodyBytes
                || FormBody.TryParse(body.GetBuffer().AsSpan(0, (int)body.Length), out var fields) is not null
                || WithdrawalForm.TryCreate(fields, out var form) is not null)
            {
                return Results.BadRequest();
            }

            await insert(form!, context.Connection.RemoteIpAddress?.ToString() ?? "");
            return Results.Text(MailRelay.Accepted, "text/plain; charset=utf-8");
        });
        await app.RunAsync();
        return 0;
    }

    private static Func<WithdrawalForm, string, Task> Sqlite(string file)
    {
        new SqliteRequestStore(file).Initialize();
        var connectionString = new SqliteConnectionStringBuilder { DataSource = file, Pooling = true }.ToString();
        var writer = new SemaphoreSlim(1, 1);
        return async (form, client) =>
        {
            // Waiting here holds no thread, unlike waiting on SQLite's own write lock. It stands
            // outside the try so that a failed wait does not release a turn it never got.
            await writer.WaitAsync();
            try
            {
                using var connection = new SqliteConnection(connectionString);
                connection.Open();
                using var command = connection.CreateCommand();
                // The synchronous setting belongs to the connection, not to the file, so it goes
                // with each insert. A repeated dedup_key adds no row and raises no error, so a
                // repeated form is answered like a new one.
                command.CommandText = """
                    PRAGMA synchronous = FULL;
                    INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client)
                    VALUES ($at, $reference, $key, $apps, $uid, $coins, $address, $miner, $at, $client)
                    ON CONFLICT (dedup_key) DO NOTHING;
                    """;
                // Fixed-width UTC text sorts in time order. The same value fills received_at and
                // next_attempt_at.
                var at = DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture);
                command.Parameters.AddWithValue("$at", at);
                command.Parameters.AddWithValue("$reference", form.Reference);
                command.Parameters.AddWithValue("$key", (object?)form.DedupKey ?? DBNull.Value);
                command.Parameters.AddWithValue("$apps", form.Apps);
                command.Parameters.AddWithValue("$uid", form.Uid);
                command.Parameters.AddWithValue("$coins", form.Coins);
                command.Parameters.AddWithValue("$address", form.Address);
                command.Parameters.AddWithValue("$miner", form.Miner);
                command.Parameters.AddWithValue("$client", client);
                command.ExecuteNonQuery();
            }
            finally
            {
                writer.Release();
            }
        };
    }

    private static Func<WithdrawalForm, string, Task> Postgres(string connectionString)
    {
        new PostgresRequestStore(connectionString, TimeSpan.FromSeconds(30)).Initialize();
        var source = NpgsqlDataSource.Create(connectionString);
        return async (form, client) =>
        {
            // The data source lends a pooled connection for this one command, which commits by
            // itself.
            await using var command = source.CreateCommand("""
                INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client)
                VALUES (@at, @reference, @key, @apps, @uid, @coins, @address, @miner, @at, @client)
                ON CONFLICT (dedup_key) DO NOTHING;
                """);
            command.Parameters.AddWithValue("at", NpgsqlDbType.TimestampTz, DateTime.UtcNow);
            command.Parameters.AddWithValue("reference", form.Reference);
            // DBNull carries no type of its own, so the type is named here.
            command.Parameters.AddWithValue("key", NpgsqlDbType.Text, (object?)form.DedupKey ?? DBNull.Value);
            command.Parameters.AddWithValue("apps", form.Apps);
            command.Parameters.AddWithValue("uid", form.Uid);
            command.Parameters.AddWithValue("coins", form.Coins);
            command.Parameters.AddWithValue("address", form.Address);
            command.Parameters.AddWithValue("miner", form.Miner);
            command.Parameters.AddWithValue("client", client);
            await command.ExecuteNonQueryAsync();
        };
    }
}
