/*
 * Measures claiming and mailing on throwaway stores and prints two tables. For each store kind and
 * size, RunAsync makes a Place, fills it, times claims directly on its store, and only then starts
 * the service on the same data, so that the two never compete for requests. The newcomer runs use
 * fresh places of their own. SmtpSink is the measuring point: its count tells the loops when to go
 * on, and its timestamps give the rate and the wait. Disposal runs in reverse order of creation:
 * the service stops first, then the sink, then the store is removed.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Bench;

/// <summary>
/// The delivery benchmark: on each store, for backlogs of several sizes, the time one claim takes
/// (the store's own ClaimDue of five requests, then each marked sent; the backlog given is what is
/// left after the claims measured) and the forms the real
/// service mails a second over that backlog to an SMTP sink; then how long a newcomer's withdrawal
/// waits behind a backlog of 2,000 forms from 200 addresses with the sink taking 50 ms a message.
/// </summary>
public static class DeliveryBenchmark
{
    private const int Clients = 200;
    /// <summary>
    /// With ClaimSize 5 this takes up to 1,000 requests away, which RunAsync adds to each backlog
    /// beforehand.
    /// </summary>
    private const int Claims = 200;
    private const int ClaimSize = 5;

    public static async Task<int> RunAsync(string? postgres, IReadOnlyList<int> sizes, TimeSpan newcomerDelay)
    {
        var kinds = postgres is null ? new[] { "sqlite" } : ["sqlite", "postgres"];
        if (postgres is null)
        {
            Console.WriteLine("(no PostgreSQL given: SQLite only)");
        }

        Console.WriteLine("store     pending  claim median  claim p90   mailed/s");
        foreach (var kind in kinds)
        {
            foreach (var size in sizes)
            {
                using var place = new Place(kind, postgres);
                // The claims measured take their requests away: they start from that many more.
                place.Fill(size + (Claims * ClaimSize));
                var (median, p90) = ClaimTimes(place.Store);
                // The wait never asks for more messages than the backlog holds: all 1,000 of a
                // backlog of 1,000, but only the first 5,000 of 100,000.
                var rate = await MailedPerSecondAsync(place, Math.Min(size, 5000));
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{kind,-8} {size,8}  {median,9:0.000} ms  {p90,7:0.000} ms  {rate,9:0}"));
            }
        }

        Console.WriteLine();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"store     newcomer behind 2,000 forms from {Clients} addresses, sink {newcomerDelay.TotalMilliseconds:0} ms a message"));
        foreach (var kind in kinds)
        {
            using var place = new Place(kind, postgres);
            place.Fill(2000);
            var (wait, ahead) = await NewcomerAsync(place, newcomerDelay);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{kind,-8}  mailed {wait.TotalSeconds:0.000} s after it was posted, {ahead} message(s) ahead of it"));
        }

        return 0;
    }

    /// <summary>
    /// Only ClaimDue is timed. With 200 sorted times the median is the one at index 100 and the p90
    /// the one at index 180, with no interpolation.
    /// </summary>
    private static (double Median, double P90) ClaimTimes(IRequestStore store)
    {
        var times = new List<double>(Claims);
        for (var i = 0; i < Claims; i++)
        {
            var now = DateTimeOffset.UtcNow;
            var started = Stopwatch.GetTimestamp();
            var claimed = store.ClaimDue(now, "bench", now.AddMinutes(2), ClaimSize);
            times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            // Marking the requests sent stays outside the timed span, and takes them out of the
            // backlog before the next claim.
            foreach (var request in claimed)
            {
                store.MarkSent(request.Id, now);
            }
        }

        times.Sort();
        return (times[times.Count / 2], times[times.Count * 9 / 10]);
    }

    /// <summary>
    /// Waits until the sink has count messages or 60 s have passed, then works out the rate from
    /// whatever arrived. n messages span n - 1 intervals, so 5,000 messages over 10 s give 499.9 a
    /// second; fewer than two give 0.
    /// </summary>
    private static async Task<double> MailedPerSecondAsync(Place place, int count)
    {
        await using var sink = new SmtpSink();
        await using var service = await StartAsync(place, sink.Port);
        var deadline = Stopwatch.GetTimestamp() + (60 * Stopwatch.Frequency);
        while (sink.Count < count && Stopwatch.GetTimestamp() < deadline)
        {
            await Task.Delay(20);
        }

        var received = sink.Received;
        // From the first message on, so that the service's start does not count.
        return received.Count < 2 ? 0 : (received.Count - 1) / Stopwatch.GetElapsedTime(received[0].At, received[^1].At).TotalSeconds;
    }

    /// <summary>
    /// Wait runs from just before the post to the moment the sink took the message, so it includes
    /// the sink's own delay for it. Ahead counts the messages taken in between.
    /// </summary>
    private static async Task<(TimeSpan Wait, int Ahead)> NewcomerAsync(Place place, TimeSpan delay)
    {
        await using var sink = new SmtpSink(delay: delay);
        await using var service = await StartAsync(place, sink.Port);
        // An established backlog: past the first round, in which every address joined the queue.
        while (sink.Count < Clients + 50)
        {
            await Task.Delay(10);
        }

        // Far above the numbers Fill puts in its references, so it cannot match a form of the
        // backlog.
        const string reference = "RFR999999999999999999";
        using var client = new HttpClient { BaseAddress = service.BaseAddress };
        // The sink's list is zero-based and in order of arrival: with 260 messages counted here
        // and the newcomer found at index 262, the two at 260 and 261 went ahead of it.
        var before = sink.Count;
        var posted = Stopwatch.GetTimestamp();
        using var reply = await client.PostAsync("/mailulx/mail.php", new FormUrlEncodedContent(
        [
            new("apps", "newcomer@example.org"), new("uid", "Newcomer : Quillmoor"), new("coins", "25 QMX"),
            new("address", "0xNEWCOMER"), new("miner", $"SN: {reference}<br>N1: 1<br>"),
        ]));
        // Acceptance is judged by the body "0", not by the status code, which only goes into the
        // error text.
        if (await reply.Content.ReadAsStringAsync() != "0")
        {
            throw new InvalidOperationException($"the newcomer's form was refused: {(int)reply.StatusCode}");
        }

        var deadline = Stopwatch.GetTimestamp() + (120 * Stopwatch.Frequency);
        while (Stopwatch.GetTimestamp() < deadline)
        {
            // Each read copies the sink's queue, so the index and the time below come from the
            // same snapshot.
            var received = sink.Received;
            var index = received.ToList().FindIndex(r => r.Reference == reference);
            if (index >= 0)
            {
                return (Stopwatch.GetElapsedTime(posted, received[index].At), index - before);
            }

            await Task.Delay(5);
        }

        throw new TimeoutException("the newcomer's withdrawal was not mailed within 120 s");
    }

    private sealed class Service(WebApplication app) : IAsyncDisposable
    {
        /// <summary>
        /// Read when the object is built, so the app must already be listening: the configured port
        /// is 0, and the port really bound is known only after the start.
        /// </summary>
        public Uri BaseAddress { get; } = new(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First());

        public async ValueTask DisposeAsync()
        {
            await app.StopAsync();
            await app.DisposeAsync();
        }
    }

    /// <summary>
    /// Runs the real service inside this process on the place's data. Logging is cut to warnings
    /// and the burst limits are set high, and the returned Service owns the app.
    /// </summary>
    private static async Task<Service> StartAsync(Place place, int smtpPort)
    {
        var settings = new Dictionary<string, string?>
        {
            ["Urls"] = "http://127.0.0.1:0",
            ["Logging:LogLevel:Default"] = "Warning",
            ["Logging:LogLevel:Microsoft.Hosting.Lifetime"] = "Warning",
            ["Operator:DataFolder"] = place.Folder,
            ["Operator:Smtp:Host"] = "127.0.0.1",
            ["Operator:Smtp:Port"] = smtpPort.ToString(CultureInfo.InvariantCulture),
            ["Operator:Smtp:UseTls"] = "false",
            ["Operator:Limits:PerClientBurst"] = "1000000",
            ["Operator:Limits:GlobalBurst"] = "1000000",
        };
        if (place.Postgres is not null)
        {
            settings["Operator:Database"] = place.Postgres;
        }

        var app = OperatorApp.Create([], settings);
        await app.StartAsync();
        return new Service(app);
    }

    /// <summary>A fresh store of one kind: an SQLite file in a folder of its own, or a PostgreSQL database of its own.</summary>
    private sealed class Place : IDisposable
    {
        private readonly string? server;
        /// <summary>
        /// Set only for PostgreSQL; Dispose takes it as the sign that there is a database to drop.
        /// </summary>
        private readonly string? database;

        public Place(string kind, string? postgresServer)
        {
            Folder = Directory.CreateTempSubdirectory("quillmoor-delivery-bench-").FullName;
            if (kind == "postgres")
            {
                server = postgresServer;
                // Twelve random hex digits keep runs apart, and the name needs no quoting in the
                // CREATE and DROP statements.
                database = "quillmoor_bench_" + Guid.NewGuid().ToString("N")[..12];
                Admin($"CREATE DATABASE {database};");
                Postgres = new NpgsqlConnectionStringBuilder(server) { Database = database }.ConnectionString;
                Store = new PostgresRequestStore(Postgres, TimeSpan.FromSeconds(60));
            }
            else
            {
                Store = new SqliteRequestStore(Path.Combine(Folder, "operator.db"));
            }

            // Fill writes straight into the requests table, so the store has to be set up first.
            Store.Initialize();
        }

        public string Folder { get; }

        public string? Postgres { get; }

        public IRequestStore Store { get; }

        /// <summary>
        /// <paramref name="count"/> pending forms from <see cref="Clients"/> addresses, stored in
        /// one statement with the turns the service gives forms that arrive in that order.
        /// </summary>
        public void Fill(int count)
        {
            if (Postgres is not null)
            {
                using var connection = new NpgsqlConnection(Postgres);
                connection.Open();
                using var command = new NpgsqlCommand($"""
                    INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client, turn)
                    SELECT now() - interval '1 minute', r, r, 'player@example.org', 'Bench : Quillmoor', '25 QMX', '0xWALLET',
                        'SN: ' || r || '<br>N1: 2<br>N2: 0<br>', now() - interval '1 minute',
                        'client-' || (g % {Clients}), CASE WHEN g / {Clients} = 0 THEN 0 ELSE 2 * (g / {Clients}) + 1 END
                    FROM (SELECT g, 'RFR' || lpad(g::text, 18, '0') AS r FROM generate_series(0, {count - 1}) AS g) AS forms;
                    ANALYZE requests;
                    """, connection);
                command.CommandTimeout = 600;
                command.ExecuteNonQuery();
                return;
            }

            // Without pooling the file is really closed at the end of the block.
            using (var connection = new SqliteConnection($"Data Source={Path.Combine(Folder, "operator.db")};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                // The first row of the recursion comes unconditionally, so count must be at least
                // 1; the rows then run from 0 to count - 1.
                command.CommandText = $"""
                    WITH RECURSIVE g(i) AS (SELECT 0 UNION ALL SELECT i + 1 FROM g WHERE i + 1 < {count})
                    INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client, turn)
                    SELECT strftime('%Y-%m-%dT%H:%M:%fZ', 'now', '-1 minute'), printf('RFR%018d', i), printf('RFR%018d', i),
                        'player@example.org', 'Bench : Quillmoor', '25 QMX', '0xWALLET', printf('SN: RFR%018d<br>N1: 2<br>N2: 0<br>', i),
                        strftime('%Y-%m-%dT%H:%M:%fZ', 'now', '-1 minute'), 'client-' || (i % {Clients}),
                        CASE WHEN i / {Clients} = 0 THEN 0 ELSE 2 * (i / {Clients}) + 1 END
                    FROM g;
                    ANALYZE;
                    """;
                command.ExecuteNonQuery();
            }
        }

        /// <summary>
        /// Connects to the database named in the given connection string, not to the bench's own,
        /// since PostgreSQL cannot drop the database a session is connected to.
        /// </summary>
        private void Admin(string sql)
        {
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ConnectionString);
            connection.Open();
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }

        /// <summary>
        /// The order matters: pooled connections would keep the SQLite file open, which blocks its
        /// deletion on Windows, and FORCE ends sessions still connected to the PostgreSQL database.
        /// The folder exists for both kinds, so it is deleted for both.
        /// </summary>
        public void Dispose()
        {
            (Store as IDisposable)?.Dispose();
            SqliteConnection.ClearAllPools();
            if (database is not null)
            {
                NpgsqlConnection.ClearAllPools();
                Admin($"DROP DATABASE IF EXISTS {database} WITH (FORCE);");
            }

            Directory.Delete(Folder, recursive: true);
        }
    }
}
