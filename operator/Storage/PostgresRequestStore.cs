using Npgsql;
using NpgsqlTypes;
using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// The request store shared by several instances: a PostgreSQL database reached through Npgsql.
/// Every operation that changes a request commits before it returns (synchronous commit, the
/// server's default), alone or together with the others queued beside it; a repeated reference
/// meets the unique index inside the insert itself, and a due request is claimed with FOR UPDATE SKIP LOCKED, so two instances never claim the same one; a
/// claim of an instance that died expires after its lease and is taken over.
/// </summary>
public sealed class PostgresRequestStore : IRequestStore, IDisposable
{
    // Any fixed number: the advisory lock that lets one starting instance at a time run the migrations.
    private const long MigrationLock = 0x5175696C6C6D6F72;
    private readonly NpgsqlDataSource source;

    // The hot operations' connections: commands of many operations at once share a few connections
    // and go out in one write (multiplexing), unless the connection string says otherwise.
    private readonly NpgsqlDataSource fast;
    private readonly string shown;

    public PostgresRequestStore(string connectionString, TimeSpan timeout)
    {
        NpgsqlConnectionStringBuilder settings;
        try
        {
            settings = new NpgsqlConnectionStringBuilder(connectionString);
        }
        catch (ArgumentException e)
        {
            throw new StartupException($"Operator:Database is not a PostgreSQL connection string: {SafeText.OneLine(e.Message, 200)}");
        }

        var seconds = Math.Max(1, (int)Math.Ceiling(timeout.TotalSeconds));
        settings.Timeout = seconds;
        settings.CommandTimeout = seconds;
        UseKeptStatements(settings, connectionString);
        shown = $"PostgreSQL database {settings.Database ?? "(default)"} on {settings.Host}:{settings.Port} as {settings.Username ?? "(default user)"}";
        var multiplexing = settings.Multiplexing || !Given(connectionString, "Multiplexing");
        // A connection of a multiplexing source runs no blocking command outside a transaction.
        settings.Multiplexing = false;
        source = NpgsqlDataSource.Create(settings.ConnectionString);
        settings.Multiplexing = multiplexing;
        fast = multiplexing ? NpgsqlDataSource.Create(settings.ConnectionString) : source;
    }

    /// <summary>True when the connection string sets one of the names itself.</summary>
    private static bool Given(string connectionString, params string[] names)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return names.Any(given.ContainsKey);
    }

    public string Description => shown;

    /// <summary>
    /// The service sends the same few statements over and over: each connection keeps them parsed
    /// and planned on the server, and a connection handed back to the pool keeps its session, which
    /// the service never changes. A connection string that sets either itself keeps its choice (a
    /// pooler in front of the server may not keep a session's statements).
    /// </summary>
    private static void UseKeptStatements(NpgsqlConnectionStringBuilder settings, string connectionString)
    {
        if (!Given(connectionString, "Max Auto Prepare", "MaxAutoPrepare"))
        {
            settings.MaxAutoPrepare = 32;
            settings.AutoPrepareMinUsages = 2;
        }

        if (!Given(connectionString, "No Reset On Close", "NoResetOnClose"))
        {
            settings.NoResetOnClose = true;
        }
    }

    /// <summary>
    /// Operations run at once: about as many as the service has clients in flight, since each
    /// waits for a round trip per statement (without holding a thread). When forms queue up faster
    /// than they run, each of the gate's loops commits what has queued meanwhile in one
    /// transaction, and the server groups the commits of the loops (and of other instances) in one
    /// flush of its log. Eight loops instead made the service slower.
    /// </summary>
    public int Concurrency => 32;

    /// <summary>Operations one commit carries at most: few enough that a batch stays short, since a lane may wait behind one.</summary>
    public int BatchLimit => 16;

    /// <summary>The hot operations wait for the server without holding a thread.</summary>
    public bool RunsAsync => true;

    // The connection of the operations run together in the current flow of work (it follows the
    // awaits of RunTogetherAsync into its operations); null outside a batch.
    private readonly AsyncLocal<NpgsqlConnection?> shared = new();

    /// <summary>
    /// Runs the operations in one transaction on one connection and commits once: the commit's
    /// flush makes all of them durable at the same time. When one of them fails, the server has
    /// ended the whole transaction: it is rolled back, and each operation is run again in a
    /// transaction of its own, so the failure stays with that one operation and the others land
    /// as if it had not been there.
    /// </summary>
    public IReadOnlyList<Exception?> RunTogether(IReadOnlyList<Action> operations) =>
        RunTogetherAsync(source, operations.Select(operation => (Func<ValueTask>)(() =>
        {
            operation();
            return ValueTask.CompletedTask;
        })).ToList()).AsTask().GetAwaiter().GetResult();

    /// <inheritdoc cref="RunTogether"/>
    public ValueTask<IReadOnlyList<Exception?>> RunTogetherAsync(IReadOnlyList<Func<ValueTask>> operations) => RunTogetherAsync(fast, operations);

    private async ValueTask<IReadOnlyList<Exception?>> RunTogetherAsync(NpgsqlDataSource from, IReadOnlyList<Func<ValueTask>> operations)
    {
        var errors = new Exception?[operations.Count];
        if (operations.Count > 1 && await InOneTransactionAsync(from, operations) is null)
        {
            return errors;
        }

        for (var i = 0; i < operations.Count; i++)
        {
            try
            {
                errors[i] = await InOneTransactionAsync(from, [operations[i]]);
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
        }

        return errors;
    }

    /// <summary>
    /// Null when every operation ran and the commit was made; otherwise the first operation's
    /// failure, and nothing landed. A failed commit is thrown: none of them landed either.
    /// </summary>
    private async ValueTask<Exception?> InOneTransactionAsync(NpgsqlDataSource from, IReadOnlyList<Func<ValueTask>> operations)
    {
        // In a transaction, a connection of the multiplexing source is its own until the end, so
        // the blocking operations of a batch may run on it as well.
        await using var connection = await from.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        shared.Value = connection;
        try
        {
            foreach (var operation in operations)
            {
                await operation();
            }
        }
        catch (Exception failure)
        {
            try
            {
                await transaction.RollbackAsync();
            }
            catch (Exception e) when (e is NpgsqlException or InvalidOperationException)
            {
                // A broken connection has ended the transaction already.
            }

            return failure;
        }
        finally
        {
            shared.Value = null;
        }

        await transaction.CommitAsync();
        return null;
    }

    /// <summary>The connection of operations run together here, or a pooled one of its own.</summary>
    private Lease Connect() => shared.Value is { } connection ? new Lease(connection, false) : new Lease(source.OpenConnection(), true);

    /// <inheritdoc cref="Connect"/>
    private async ValueTask<Lease> ConnectAsync() =>
        shared.Value is { } connection ? new Lease(connection, false) : new Lease(await fast.OpenConnectionAsync(), true);

    private readonly struct Lease(NpgsqlConnection connection, bool owned) : IDisposable, IAsyncDisposable
    {
        public NpgsqlConnection Connection => connection;

        public void Dispose()
        {
            if (owned)
            {
                connection.Dispose();
            }
        }

        public ValueTask DisposeAsync() => owned ? connection.DisposeAsync() : ValueTask.CompletedTask;
    }

    public void Initialize()
    {
        try
        {
            using var connection = source.OpenConnection();
            using var transaction = connection.BeginTransaction();
            Execute(connection, $"SELECT pg_advisory_xact_lock({MigrationLock});");
            // Looked up rather than created when missing: a service role with the least rights may
            // read and write the requests but not create tables, and an up-to-date database needs none.
            var hasSchema = Scalar(connection, "SELECT to_regclass('quillmoor_schema') IS NOT NULL;") is true;
            var version = hasSchema && Scalar(connection, "SELECT max(version) FROM quillmoor_schema;") is int v ? v : 0;
            if (version > Migrations.Latest)
            {
                throw new StartupException(
                    $"The {shown} was written by a newer version of the service (schema {version}, this one knows up to {Migrations.Latest}).");
            }

            if (version == 0 && Scalar(connection, "SELECT to_regclass('requests') IS NOT NULL;") is true)
            {
                throw new StartupException($"The {shown} holds a table 'requests' of another program.");
            }

            if (!hasSchema)
            {
                Execute(connection, "CREATE TABLE quillmoor_schema (version integer NOT NULL);");
            }

            foreach (var (target, sql) in Migrations.Postgres.Where(m => m.Version > version))
            {
                Execute(connection, sql);
                Execute(connection, $"INSERT INTO quillmoor_schema (version) VALUES ({target});");
            }

            transaction.Commit();
        }
        catch (NpgsqlException e)
        {
            throw new StartupException($"The {shown} cannot be used: {SafeText.OneLine(e.Message, 200)}", e);
        }
        catch (TimeoutException e)
        {
            throw new StartupException($"The {shown} did not answer in time: {SafeText.OneLine(e.Message, 200)}", e);
        }
    }

    public StoreOutcome Store(WithdrawalForm form, DateTimeOffset receivedAt, string client = "", CancellationToken abandon = default)
    {
        using var lease = Connect();
        using var insert = Insert(lease.Connection, form, receivedAt, client, abandon);
        if (insert.ExecuteScalar() is long id)
        {
            return new StoreOutcome(id, IsDuplicate: false);
        }

        using var find = Find(lease.Connection, form);
        return new StoreOutcome((long)find.ExecuteScalar()!, IsDuplicate: true);
    }

    public async ValueTask<StoreOutcome> StoreAsync(WithdrawalForm form, DateTimeOffset receivedAt, string client = "", CancellationToken abandon = default)
    {
        await using var lease = await ConnectAsync();
        await using var insert = Insert(lease.Connection, form, receivedAt, client, abandon);
        if (await insert.ExecuteScalarAsync(CancellationToken.None) is long id)
        {
            return new StoreOutcome(id, IsDuplicate: false);
        }

        await using var find = Find(lease.Connection, form);
        return new StoreOutcome((long)(await find.ExecuteScalarAsync(CancellationToken.None))!, IsDuplicate: true);
    }

    /// <summary>
    /// The insert of a form. When another instance inserts the same reference at the same moment,
    /// the unique index makes this insert wait for it and then do nothing. Alone, the insert is its
    /// own transaction, committed in the same round trip; in a batch, it commits with the batch.
    /// Either way it is only made while the caller still waits: the command is not given the token
    /// (a cancel sent to the server mid-statement would end the batch's whole transaction).
    /// </summary>
    private NpgsqlCommand Insert(NpgsqlConnection connection, WithdrawalForm form, DateTimeOffset receivedAt, string client, CancellationToken abandon)
    {
        abandon.ThrowIfCancellationRequested();
        var known = Interlocked.Read(ref front);
        var insert = new NpgsqlCommand(known >= 0 ? InsertAtFront : InsertLookingUpFront, connection);
        AddForm(insert, form, receivedAt, client);
        if (known >= 0)
        {
            insert.Parameters.AddWithValue("front", NpgsqlDbType.Bigint, known);
        }

        return insert;
    }

    /// <summary>The look-up of the request a repeated form was stored as.</summary>
    private static NpgsqlCommand Find(NpgsqlConnection connection, WithdrawalForm form)
    {
        var find = new NpgsqlCommand("SELECT id FROM requests WHERE dedup_key = @key;", connection);
        find.Parameters.AddWithValue("key", form.DedupKey!);
        return find;
    }

    /// <summary>The parameters of a form as received: @received, @reference, @key, the five fields and @client.</summary>
    private static void AddForm(NpgsqlCommand command, WithdrawalForm form, DateTimeOffset receivedAt, string client)
    {
        command.Parameters.AddWithValue("received", NpgsqlDbType.TimestampTz, receivedAt.UtcDateTime);
        command.Parameters.AddWithValue("reference", form.Reference);
        command.Parameters.AddWithValue("key", NpgsqlDbType.Text, (object?)form.DedupKey ?? DBNull.Value);
        command.Parameters.AddWithValue("apps", form.Apps);
        command.Parameters.AddWithValue("uid", form.Uid);
        command.Parameters.AddWithValue("coins", form.Coins);
        command.Parameters.AddWithValue("address", form.Address);
        command.Parameters.AddWithValue("miner", form.Miner);
        command.Parameters.AddWithValue("client", client);
    }

    /// <summary>
    /// A new request's turn, counted in half rounds: round r has a first half (turn 2r) for
    /// clients that join it, and a second half (2r + 1) for clients that were in the round before.
    /// The round being served is that of the first turn waiting (with none waiting, of the newest
    /// request). A client with nothing waiting joins the round being served, ahead of the
    /// clients with a backlog but behind those that joined before it; a client with requests
    /// waiting takes the round after its latest. So a newcomer waits for no backlog, and a busy
    /// client gets one request a round. Each part is one look-up in an index; the first turn
    /// waiting is known from this instance's last claim (@front), and looked up only before the first.
    /// The two cases are two statements: the server plans a kept statement once for all its
    /// values only while that plan looks no costlier than one made for the values at hand, and
    /// a single statement with COALESCE(@front, look-ups) lost that comparison as soon as the
    /// table's statistics were first gathered (a plan for a known front leaves the look-ups out),
    /// after which every insert was planned anew: 0.18 ms of the server's time a form.
    /// </summary>
    private static string Turn(string round) => $"""
        (SELECT CASE WHEN mine.next IS NULL OR mine.next <= served.round THEN 2 * served.round ELSE 2 * mine.next + 1 END
         FROM (SELECT {round} / 2 AS round) AS served,
              (SELECT MAX(turn) / 2 + 1 AS next FROM requests WHERE client = @client) AS mine)
        """;

    private static string InsertWithTurn(string round) => $"""
        INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client, turn)
        VALUES (@received, @reference, @key, @apps, @uid, @coins, @address, @miner, @received, @client, {Turn(round)})
        ON CONFLICT (dedup_key) DO NOTHING
        RETURNING id;
        """;

    private static readonly string InsertAtFront = InsertWithTurn("@front");

    private static readonly string InsertLookingUpFront = InsertWithTurn("""
        COALESCE((SELECT turn FROM requests WHERE state = 'pending' AND attempts = 0 ORDER BY turn, id LIMIT 1),
                 (SELECT turn FROM requests ORDER BY id DESC LIMIT 1), 0)
        """);

    // The lowest turn of the requests this instance last claimed for their first attempt: the
    // front of the queue, as good as looked up, without walking over what was sent since. -1
    // until the first claim.
    private long front = -1;

    /// <summary>Keeps the front of the queue seen in a claim; it only moves on.</summary>
    private IReadOnlyList<StoredRequest> Seen(IReadOnlyList<StoredRequest> claimed)
    {
        var lowest = claimed.Where(r => r.Attempts == 0).Select(r => r.Turn).DefaultIfEmpty(-1).Min();
        long known;
        while ((known = Interlocked.Read(ref front)) < lowest && Interlocked.CompareExchange(ref front, lowest, known) != known)
        {
        }

        return claimed;
    }

    /// <summary>How often at most a claim looks from the very start of the queue.</summary>
    private static readonly TimeSpan FullScanEvery = TimeSpan.FromSeconds(1);

    // The time (UTC ticks) of the last claim that looked from the start.
    private long lastFullScan;

    /// <summary>True for one claim at a time once <see cref="FullScanEvery"/> has passed since the last full scan (or the clock went back).</summary>
    private bool FullScanDue(DateTimeOffset now)
    {
        var last = Interlocked.Read(ref lastFullScan);
        var ticks = now.UtcTicks;
        return (ticks - last >= FullScanEvery.Ticks || ticks < last) && Interlocked.CompareExchange(ref lastFullScan, ticks, last) == last;
    }

    public IReadOnlyList<StoredRequest> ClaimDue(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit)
    {
        var floor = ClaimFloor(now);
        using var lease = Connect();
        var claimed = Read(Claim(lease.Connection, now, owner, claimUntil, limit, floor));
        if (floor >= 0 && claimed.Count < limit && FullScanDue(now))
        {
            claimed = [.. claimed, .. Read(Claim(lease.Connection, now, owner, claimUntil, limit - claimed.Count, -1))];
        }

        return Seen(claimed);
    }

    public async ValueTask<IReadOnlyList<StoredRequest>> ClaimDueAsync(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit)
    {
        var floor = ClaimFloor(now);
        await using var lease = await ConnectAsync();
        var claimed = await ReadAsync(Claim(lease.Connection, now, owner, claimUntil, limit, floor));
        if (floor >= 0 && claimed.Count < limit && FullScanDue(now))
        {
            claimed = [.. claimed, .. await ReadAsync(Claim(lease.Connection, now, owner, claimUntil, limit - claimed.Count, -1))];
        }

        return Seen(claimed);
    }

    /// <summary>
    /// The front known from the last claim bounds the scan from below: the index keeps the
    /// entries of requests sent since the last vacuum at its front, and a claim need not step
    /// over each of them. Once a second at most, a claim looks from the very start as well
    /// (after one that found too little from the front, or else on its own), for requests
    /// handed back or left by an instance that died, whose turns may lie behind the front:
    /// that walk costs as much as the entries vacuum has not cleared yet, so it is not made
    /// for every claim that comes back short, which is every claim once the lanes keep up.
    /// -1: from the start.
    /// </summary>
    private long ClaimFloor(DateTimeOffset now)
    {
        var known = Interlocked.Read(ref front);
        return known >= 0 && !FullScanDue(now) ? 2 * (known / 2) : -1;
    }

    private static NpgsqlCommand Claim(NpgsqlConnection connection, DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit, long floor)
    {
        // The first requests of the round (never tried yet) and the retries due soonest, each read
        // from the front of its own index and locked, skipping rows another instance is claiming
        // (the conditions are checked again on each locked row); of those the lowest turns are
        // taken. Rows claimed by a lane are at the front and passed over, a few at most.
        var command = new NpgsqlCommand($"""
            WITH fresh AS (
                SELECT id, turn FROM requests
                WHERE state = 'pending' AND attempts = 0 AND next_attempt_at <= @now AND (claimed_until IS NULL OR claimed_until <= @now)
                    {(floor >= 0 ? "AND turn >= @floor" : "")}
                ORDER BY turn, id LIMIT @limit
                FOR UPDATE SKIP LOCKED),
            retry AS (
                SELECT id, turn FROM requests
                WHERE state = 'pending' AND attempts > 0 AND next_attempt_at <= @now AND (claimed_until IS NULL OR claimed_until <= @now)
                ORDER BY next_attempt_at LIMIT @limit
                FOR UPDATE SKIP LOCKED),
            picked AS (
                SELECT id FROM (SELECT * FROM fresh UNION ALL SELECT * FROM retry) AS candidates
                ORDER BY turn, id LIMIT @limit)
            UPDATE requests SET claimed_by = @owner, claimed_until = @until
            FROM picked WHERE requests.id = picked.id
            RETURNING {Qualified};
            """, connection);
        command.Parameters.AddWithValue("now", NpgsqlDbType.TimestampTz, now.UtcDateTime);
        command.Parameters.AddWithValue("until", NpgsqlDbType.TimestampTz, claimUntil.UtcDateTime);
        command.Parameters.AddWithValue("owner", owner);
        command.Parameters.AddWithValue("limit", limit);
        command.Parameters.AddWithValue("floor", floor);
        return command;
    }

    public IReadOnlyList<long> RenewClaims(string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil)
    {
        if (ids.Count == 0)
        {
            return [];
        }

        using var lease = Connect();
        using var command = Renew(lease.Connection, owner, ids, claimUntil);
        using var reader = command.ExecuteReader();
        var held = new List<long>();
        while (reader.Read())
        {
            held.Add(reader.GetInt64(0));
        }

        return held;
    }

    public async ValueTask<IReadOnlyList<long>> RenewClaimsAsync(string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil)
    {
        if (ids.Count == 0)
        {
            return [];
        }

        await using var lease = await ConnectAsync();
        await using var command = Renew(lease.Connection, owner, ids, claimUntil);
        await using var reader = await command.ExecuteReaderAsync();
        var held = new List<long>();
        while (await reader.ReadAsync())
        {
            held.Add(reader.GetInt64(0));
        }

        return held;
    }

    private static NpgsqlCommand Renew(NpgsqlConnection connection, string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil)
    {
        var command = new NpgsqlCommand("""
            UPDATE requests SET claimed_until = @until
            WHERE id = ANY(@ids) AND claimed_by = @owner AND state = 'pending'
            RETURNING id;
            """, connection);
        command.Parameters.AddWithValue("until", NpgsqlDbType.TimestampTz, claimUntil.UtcDateTime);
        command.Parameters.AddWithValue("owner", owner);
        command.Parameters.AddWithValue("ids", ids.ToArray());
        return command;
    }

    public DateTimeOffset? NextDue()
    {
        using var lease = Connect();
        var connection = lease.Connection;
        // The front of each queue decides; a row further back is never due before the front's.
        return Scalar(connection, """
            SELECT min(GREATEST(next_attempt_at, claimed_until)) FROM (
                (SELECT next_attempt_at, claimed_until FROM requests WHERE state = 'pending' AND attempts = 0 ORDER BY turn, id LIMIT 64)
                UNION ALL
                (SELECT next_attempt_at, claimed_until FROM requests WHERE state = 'pending' AND attempts > 0 ORDER BY next_attempt_at LIMIT 64)) AS front;
            """) is DateTime next
            ? new DateTimeOffset(DateTime.SpecifyKind(next, DateTimeKind.Utc))
            : null;
    }

    public void MarkSent(long id, DateTimeOffset sentAt, string? unconfirmed = null) => Update("""
        UPDATE requests SET state = 'sent', attempts = attempts + 1, last_error = @error, sent_at = @at,
            unconfirmed = unconfirmed + @unconfirmed, claimed_by = NULL, claimed_until = NULL
        WHERE id = @id AND state = 'pending';
        """, id, sentAt, unconfirmed, unconfirmed is null ? 0 : 1);

    public void MarkSent(IReadOnlyCollection<long> ids, DateTimeOffset sentAt)
    {
        if (ids.Count == 0)
        {
            return;
        }

        using var lease = Connect();
        using var command = MarkAllSent(lease.Connection, ids, sentAt);
        command.ExecuteNonQuery();
    }

    public async ValueTask MarkSentAsync(IReadOnlyCollection<long> ids, DateTimeOffset sentAt)
    {
        if (ids.Count == 0)
        {
            return;
        }

        await using var lease = await ConnectAsync();
        await using var command = MarkAllSent(lease.Connection, ids, sentAt);
        await command.ExecuteNonQueryAsync();
    }

    private static NpgsqlCommand MarkAllSent(NpgsqlConnection connection, IReadOnlyCollection<long> ids, DateTimeOffset sentAt)
    {
        var command = new NpgsqlCommand("""
            UPDATE requests SET state = 'sent', attempts = attempts + 1, last_error = NULL, sent_at = @at, claimed_by = NULL, claimed_until = NULL
            WHERE id = ANY(@ids) AND state = 'pending';
            """, connection);
        command.Parameters.AddWithValue("at", NpgsqlDbType.TimestampTz, sentAt.UtcDateTime);
        command.Parameters.AddWithValue("ids", ids.ToArray());
        return command;
    }

    public void RecordFailure(long id, string error, DateTimeOffset nextAttemptAt, bool unconfirmed = false) => Update("""
        UPDATE requests SET attempts = attempts + 1, last_error = @error, next_attempt_at = @at,
            unconfirmed = unconfirmed + @unconfirmed, claimed_by = NULL, claimed_until = NULL
        WHERE id = @id AND state = 'pending';
        """, id, nextAttemptAt, error, unconfirmed ? 1 : 0);

    public int WakeRetries(DateTimeOffset now, int limit)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = new NpgsqlCommand("""
            UPDATE requests SET next_attempt_at = @now
            WHERE id IN (SELECT id FROM requests
                WHERE state = 'pending' AND attempts > 0 AND next_attempt_at > @now ORDER BY next_attempt_at LIMIT @limit
                FOR UPDATE SKIP LOCKED);
            """, connection);
        command.Parameters.AddWithValue("now", NpgsqlDbType.TimestampTz, now.UtcDateTime);
        command.Parameters.AddWithValue("limit", limit);
        return command.ExecuteNonQuery();
    }

    private void Update(string sql, long id, DateTimeOffset at, string? error, int unconfirmed)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = new NpgsqlCommand(sql, connection);
        command.Parameters.AddWithValue("id", id);
        command.Parameters.AddWithValue("at", NpgsqlDbType.TimestampTz, at.UtcDateTime);
        command.Parameters.AddWithValue("error", NpgsqlDbType.Text, (object?)error ?? DBNull.Value);
        command.Parameters.AddWithValue("unconfirmed", unconfirmed);

        command.ExecuteNonQuery();
    }

    public void ReleaseClaims(string owner)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = new NpgsqlCommand(
            "UPDATE requests SET claimed_by = NULL, claimed_until = NULL WHERE claimed_by = @owner AND state = 'pending';", connection);
        command.Parameters.AddWithValue("owner", owner);
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Copies requests of another store with their ids, states, attempts and times, in one
    /// transaction; a request whose id is here already is left alone, so a copy cut short can be
    /// run again. Keeping the ids keeps the Message-Id of a mail sent again after the move, and
    /// keeping the turns keeps delivery's order.
    /// </summary>
    /// <returns>How many requests were copied.</returns>
    public int Import(IEnumerable<StoredRequest> requests)
    {
        using var connection = source.OpenConnection();
        using var transaction = connection.BeginTransaction();
        var copied = 0;
        foreach (var request in requests)
        {
            using var insert = new NpgsqlCommand("""
                INSERT INTO requests (id, received_at, reference, dedup_key, apps, uid, coins, address, miner,
                    state, attempts, last_error, next_attempt_at, sent_at, client, unconfirmed, turn)
                OVERRIDING SYSTEM VALUE
                VALUES (@id, @received, @reference, @key, @apps, @uid, @coins, @address, @miner,
                    @state, @attempts, @error, @next, @sent, @client, @unconfirmed, @turn)
                ON CONFLICT DO NOTHING;
                """, connection, transaction);
            AddForm(insert, request.Form, request.ReceivedAt, request.Client);
            insert.Parameters.AddWithValue("id", request.Id);
            insert.Parameters.AddWithValue("state", request.State == DeliveryState.Sent ? "sent" : "pending");
            insert.Parameters.AddWithValue("attempts", request.Attempts);
            insert.Parameters.AddWithValue("error", NpgsqlDbType.Text, (object?)request.LastError ?? DBNull.Value);
            insert.Parameters.AddWithValue("next", NpgsqlDbType.TimestampTz, request.NextAttemptAt.UtcDateTime);
            insert.Parameters.AddWithValue("sent", NpgsqlDbType.TimestampTz, (object?)request.SentAt?.UtcDateTime ?? DBNull.Value);
            insert.Parameters.AddWithValue("unconfirmed", request.Unconfirmed);
            insert.Parameters.AddWithValue("turn", request.Turn);
            copied += insert.ExecuteNonQuery();
        }

        // New requests continue after the highest id copied.
        Execute(connection, "SELECT setval(pg_get_serial_sequence('requests', 'id'), GREATEST((SELECT max(id) FROM requests), 1));");
        transaction.Commit();
        return copied;
    }

    public IReadOnlyList<StoredRequest> All()
    {
        using var connection = source.OpenConnection();
        return Read(new NpgsqlCommand($"SELECT {Columns} FROM requests ORDER BY id;", connection));
    }

    private const string Columns = StoredRequestRows.Columns;

    private static readonly string Qualified = string.Join(", ", Columns.Split(", ").Select(c => "requests." + c));

    /// <summary>The requests a command gives; the command is disposed.</summary>
    private static List<StoredRequest> Read(NpgsqlCommand command)
    {
        using (command)
        {
            using var reader = command.ExecuteReader();
            return StoredRequestRows.ReadAll(reader, TimeOf);
        }
    }

    /// <inheritdoc cref="Read"/>
    private static async ValueTask<List<StoredRequest>> ReadAsync(NpgsqlCommand command)
    {
        await using (command)
        {
            await using var reader = await command.ExecuteReaderAsync();
            return await StoredRequestRows.ReadAllAsync(reader, TimeOf);
        }
    }

    private static readonly Func<System.Data.Common.DbDataReader, int, DateTimeOffset> TimeOf = (row, column) => Utc(row.GetDateTime(column));

    private static DateTimeOffset Utc(DateTime time) => new(DateTime.SpecifyKind(time, DateTimeKind.Utc));

    private static void Execute(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }

    private static object? Scalar(NpgsqlConnection connection, string sql)
    {
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Both pools at once: a broken connection met by the one would otherwise leave the other's
    /// to be found broken one by one after the server is back, each looking like a new outage.
    /// </summary>
    public void DropConnections()
    {
        source.Clear();
        fast.Clear();
    }

    public void Dispose()
    {
        if (fast != source)
        {
            fast.Dispose();
        }

        source.Dispose();
    }
}
