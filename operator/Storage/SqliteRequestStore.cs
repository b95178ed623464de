using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// The request store of a single instance: an SQLite database in the data folder. The journal runs
/// in WAL mode with synchronous=FULL, so a row whose insert has returned survives a crash or a
/// power cut. Each operation opens its own pooled connection, so the relay endpoint and the
/// delivery worker can use the store from any thread; SQLite serialises the writers. The database
/// file, its journal and the folder are readable by the service's user only.
/// </summary>
public sealed class SqliteRequestStore : IRequestStore
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private static readonly string[] Companions = ["-wal", "-shm", "-journal"];
    private readonly string connectionString;
    private readonly bool mustExist;

    /// <param name="busyTimeout">How long an operation waits for a lock held by another connection or process.</param>
    public SqliteRequestStore(string databaseFile, bool mustExist = false, TimeSpan? busyTimeout = null)
    {
        DatabaseFile = databaseFile;
        this.mustExist = mustExist;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = mustExist ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling((busyTimeout ?? TimeSpan.FromSeconds(30)).TotalSeconds)),
        }.ToString();
    }

    public string DatabaseFile { get; }

    public string Description => $"SQLite database {DatabaseFile}";

    /// <summary>SQLite lets one connection write at a time; writers that wait for each other only add delay.</summary>
    public int Concurrency => 1;

    /// <summary>
    /// Operations one commit carries at most: one flush to disk for all of them. Few enough that a
    /// commit stays short, since delivery's next operation waits for the one under way.
    /// </summary>
    public int BatchLimit => 16;

    /// <summary>
    /// Runs the operations on one connection in one transaction, each under a savepoint of its own
    /// (a failure rolls back that one alone), and commits once: the commit's flush makes every one
    /// of them durable at the same time, so many forms cost one flush instead of one each.
    /// </summary>
    public IReadOnlyList<Exception?> RunTogether(IReadOnlyList<Action> operations)
    {
        var errors = new Exception?[operations.Count];
        using var connection = Open();
        Execute(connection, "BEGIN IMMEDIATE;");
        sharedConnection = connection;
        Volatile.Write(ref sharedThread, Environment.CurrentManagedThreadId);
        try
        {
            for (var i = 0; i < operations.Count; i++)
            {
                Execute(connection, "SAVEPOINT operation;");
                try
                {
                    operations[i]();
                    Execute(connection, "RELEASE operation;");
                }
                catch (Exception e) when (e is not SqliteException { SqliteErrorCode: 5 or 6 or 10 or 13 })
                {
                    errors[i] = e;
                    Execute(connection, "ROLLBACK TO operation; RELEASE operation;");
                }
            }

            Execute(connection, "COMMIT;");
        }
        catch
        {
            // A lock, I/O error or full disk may have ended the transaction already.
            try
            {
                Execute(connection, "ROLLBACK;");
            }
            catch (SqliteException)
            {
            }

            throw;
        }
        finally
        {
            Volatile.Write(ref sharedThread, 0);
            sharedConnection = null;
        }

        return errors;
    }

    /// <summary>The connection of operations run together on this thread, or a pooled one of its own.</summary>
    private Lease Connect() =>
        Volatile.Read(ref sharedThread) == Environment.CurrentManagedThreadId && sharedConnection is { } connection
            ? new Lease(connection, true)
            : new Lease(Open(), false);

    // The connection of RunTogether and the thread running it; other threads open their own.
    private SqliteConnection? sharedConnection;
    private int sharedThread;

    private readonly struct Lease(SqliteConnection connection, bool isShared) : IDisposable
    {
        public SqliteConnection Connection => connection;

        public bool Shared => isShared;

        public void Dispose()
        {
            if (!isShared)
            {
                connection.Dispose();
            }
        }
    }

    /// <summary>
    /// Opens the database, creating it when missing, and runs the migrations it lacks. A damaged,
    /// locked or foreign file, or one of a newer version, stops the start and is left as it is.
    /// </summary>
    public void Initialize()
    {
        var folder = Path.GetDirectoryName(DatabaseFile)!;
        PrivateFiles.CreateFolder(folder);
        PrepareFile(folder);
        var companionsBefore = Companions.Select(c => DatabaseFile + c).Where(File.Exists).ToHashSet();
        try
        {
            OpenAndMigrate();
        }
        catch (StartupException)
        {
            // Leave the folder as it was found: close the connections, and with them remove the
            // journal files that opening the bad database created.
            SqliteConnection.ClearAllPools();
            foreach (var created in Companions.Select(c => DatabaseFile + c).Where(f => File.Exists(f) && !companionsBefore.Contains(f)))
            {
                File.Delete(created);
            }

            throw;
        }

        RestrictFiles();
    }

    private void OpenAndMigrate()
    {
        try
        {
            using var connection = Open();
            CheckIntegrity(connection);

            var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
            var tables = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
            var hasRequests = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = 'requests';"), CultureInfo.InvariantCulture) == 1;
            if (version > Migrations.Latest)
            {
                throw new StartupException(
                    $"The database {DatabaseFile} was written by a newer version of the service (schema {version}, this one knows up to {Migrations.Latest}).");
            }

            if ((version == 0 && tables > 0) || (version > 0 && !hasRequests))
            {
                throw new StartupException($"The database {DatabaseFile} is not a request database of this service (it holds other tables).");
            }

            if (version < Migrations.Latest)
            {
                Execute(connection, "PRAGMA journal_mode = WAL;");
                using var transaction = connection.BeginTransaction(deferred: false);
                foreach (var (target, sql) in Migrations.Sqlite.Where(m => m.Version > version))
                {
                    Execute(connection, sql);
                    Execute(connection, $"PRAGMA user_version = {target};");
                }

                transaction.Commit();
            }

            // One instance owns an SQLite database, so a claim found when the service starts is
            // left from a process that ended while sending: the request is due again at once. A
            // reader of an existing database (the requests command) leaves the claims alone.
            if (!mustExist)
            {
                Execute(connection, "UPDATE requests SET claimed_by = NULL, claimed_until = NULL WHERE claimed_by IS NOT NULL;");
            }
        }
        catch (SqliteException e)
        {
            throw Translate(e);
        }
    }

    /// <summary>
    /// The full check, not the quick one: only it compares each index with its table, and an index
    /// that lacks a row lets a resent reference be stored and mailed a second time. It reads the
    /// whole file, about 2 s for a million requests (400 MB) from the page cache, once per start.
    /// </summary>
    private void CheckIntegrity(SqliteConnection connection)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA integrity_check(3);";
        var problems = new List<string>();
        using (var reader = command.ExecuteReader())
        {
            while (reader.Read())
            {
                problems.Add(reader.IsDBNull(0) ? "" : reader.GetString(0));
            }
        }

        if (problems is not ["ok"])
        {
            throw Damaged(SafeText.OneLine(problems.Count == 0 ? "no answer to the integrity check" : string.Join("; ", problems), 200));
        }
    }

    private void PrepareFile(string folder)
    {
        var file = new FileInfo(DatabaseFile);
        if (!file.Exists)
        {
            if (mustExist)
            {
                throw new StartupException($"The database {DatabaseFile} does not exist.");
            }

            // Created here rather than by SQLite, so that it is born readable by the owner only;
            // SQLite gives its journal files the database's permissions.
            using (new FileStream(DatabaseFile, PrivateFiles.NewFile(FileMode.CreateNew)))
            {
            }

            return;
        }

        // SQLite takes an empty file for an empty database. That is right only for a file this
        // service created just before it stopped; an empty database in a folder that holds other
        // things was most likely truncated, and starting afresh would forget every request.
        if (file.Length == 0 && !HoldsOnlyTheDatabase(folder))
        {
            throw Damaged("the file is empty (0 bytes) but its folder is not new");
        }
    }

    private bool HoldsOnlyTheDatabase(string folder)
    {
        var own = new HashSet<string>(Companions.Select(c => DatabaseFile + c).Append(DatabaseFile), StringComparer.Ordinal);
        return Directory.EnumerateFileSystemEntries(folder).All(entry =>
            entry == DatabaseFile || (own.Contains(entry) && new FileInfo(entry).Length == 0));
    }

    /// <summary>Files of an older version were made readable by everyone; the requests hold wallets and e-mail addresses.</summary>
    private void RestrictFiles()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        foreach (var path in Companions.Select(c => DatabaseFile + c).Prepend(DatabaseFile).Where(File.Exists))
        {
            File.SetUnixFileMode(path, PrivateFiles.FileMode);
        }
    }

    private StartupException Damaged(string what) =>
        new($"The database {DatabaseFile} is damaged ({what}); it was left untouched. Restore it from a backup or move it away.");

    private StartupException Translate(SqliteException e) => e.SqliteErrorCode switch
    {
        11 or 26 => Damaged(SafeText.OneLine(e.Message, 200)), // SQLITE_CORRUPT, SQLITE_NOTADB
        5 or 6 => new StartupException($"The database {DatabaseFile} is locked by another process; stop it, or give this instance its own Operator:DataFolder.", e),
        _ => new StartupException($"The database {DatabaseFile} cannot be used: {SafeText.OneLine(e.Message, 200)}", e),
    };

    public StoreOutcome Store(WithdrawalForm form, DateTimeOffset receivedAt, string client = "", CancellationToken abandon = default)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        // An immediate transaction takes the write lock at once, so the look-up and the insert
        // cannot be split by another writer; the unique index backs this up. Run together with
        // others, the form is in the shared transaction already, under a savepoint of its own.
        using var transaction = lease.Shared ? null : connection.BeginTransaction(deferred: false);
        if (form.DedupKey is { } key && FindByKey(connection, key) is { } existing)
        {
            return new StoreOutcome(existing, IsDuplicate: true);
        }

        using var insert = connection.CreateCommand();
        insert.CommandText = $"""
            INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at, client, turn)
            VALUES ($received, $reference, $key, $apps, $uid, $coins, $address, $miner, $received, $client, {Turn})
            ON CONFLICT (dedup_key) DO NOTHING
            RETURNING id;
            """;
        insert.Parameters.AddWithValue("$received", Format(receivedAt));
        insert.Parameters.AddWithValue("$reference", form.Reference);
        insert.Parameters.AddWithValue("$key", (object?)form.DedupKey ?? DBNull.Value);
        insert.Parameters.AddWithValue("$apps", form.Apps);
        insert.Parameters.AddWithValue("$uid", form.Uid);
        insert.Parameters.AddWithValue("$coins", form.Coins);
        insert.Parameters.AddWithValue("$address", form.Address);
        insert.Parameters.AddWithValue("$miner", form.Miner);
        insert.Parameters.AddWithValue("$client", client);
        insert.Parameters.AddWithValue("$front", Interlocked.Read(ref front) is var known && known >= 0 ? known : DBNull.Value);
        var outcome = insert.ExecuteScalar() is long id
            ? new StoreOutcome(id, IsDuplicate: false)
            : new StoreOutcome(FindByKey(connection, form.DedupKey!)!.Value, IsDuplicate: true);
        // A lock held elsewhere can make the insert wait past the point where the caller gave up.
        abandon.ThrowIfCancellationRequested();
        transaction?.Commit();
        return outcome;
    }

    private static long? FindByKey(SqliteConnection connection, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM requests WHERE dedup_key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as long?;
    }

    /// <summary>
    /// A new request's turn, counted in half rounds: round r has a first half (turn 2r) for
    /// clients that join it, and a second half (2r + 1) for clients that were in the round before.
    /// The round being served is that of the first turn waiting (with none waiting, of the newest
    /// request). A client with nothing waiting joins the round being served, ahead of the
    /// clients with a backlog but behind those that joined before it; a client with requests
    /// waiting takes the round after its latest. So a newcomer waits for no backlog, and a busy
    /// client gets one request a round. Each part is one look-up in an index; the first turn
    /// waiting is known from this instance's last claim, and looked up only before the first.
    /// </summary>
    private const string Turn = """
        (SELECT CASE WHEN mine.next IS NULL OR mine.next <= served.round THEN 2 * served.round ELSE 2 * mine.next + 1 END
         FROM (SELECT COALESCE($front, (SELECT turn FROM requests INDEXED BY requests_fresh WHERE state = 'pending' AND attempts = 0 ORDER BY turn, id LIMIT 1),
                               (SELECT turn FROM requests ORDER BY id DESC LIMIT 1), 0) / 2 AS round) AS served,
              (SELECT MAX(turn) / 2 + 1 AS next FROM requests WHERE client = $client) AS mine)
        """;

    // The first requests of the round (never tried yet) and the retries due soonest, each read
    // from the front of its own index; of those the lowest turns are taken. Rows claimed by
    // someone else are at the front and skipped, a few at most, one for each sending lane.
    private const string Claimable = """
        SELECT id, turn FROM (SELECT id, turn FROM requests INDEXED BY requests_fresh
            WHERE state = 'pending' AND attempts = 0 AND next_attempt_at <= $now AND (claimed_until IS NULL OR claimed_until <= $now)
            ORDER BY turn, id LIMIT $limit)
        UNION ALL
        SELECT id, turn FROM (SELECT id, turn FROM requests INDEXED BY requests_retry
            WHERE state = 'pending' AND attempts > 0 AND next_attempt_at <= $now AND (claimed_until IS NULL OR claimed_until <= $now)
            ORDER BY next_attempt_at LIMIT $limit)
        """;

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

    public IReadOnlyList<StoredRequest> ClaimDue(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            UPDATE requests SET claimed_by = $owner, claimed_until = $until
            WHERE id IN (SELECT id FROM ({Claimable}) ORDER BY turn, id LIMIT $limit)
            RETURNING {Columns};
            """;
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$until", Format(claimUntil));
        command.Parameters.AddWithValue("$now", Format(now));
        command.Parameters.AddWithValue("$limit", limit);
        return Seen(Read(command));
    }

    public IReadOnlyList<long> RenewClaims(string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil)
    {
        if (ids.Count == 0)
        {
            return [];
        }

        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET claimed_until = $until
            WHERE id IN (SELECT value FROM json_each($ids)) AND claimed_by = $owner AND state = 'pending'
            RETURNING id;
            """;
        command.Parameters.AddWithValue("$until", Format(claimUntil));
        command.Parameters.AddWithValue("$owner", owner);
        command.Parameters.AddWithValue("$ids", IdList(ids));
        using var reader = command.ExecuteReader();
        var held = new List<long>();
        while (reader.Read())
        {
            held.Add(reader.GetInt64(0));
        }

        return held;
    }

    public DateTimeOffset? NextDue()
    {
        using var lease = Connect();
        var connection = lease.Connection;
        // The front of each queue decides; a row further back is never due before the front's.
        return Scalar(connection, """
            SELECT MIN(CASE WHEN claimed_until > next_attempt_at THEN claimed_until ELSE next_attempt_at END) FROM (
                SELECT * FROM (SELECT next_attempt_at, claimed_until FROM requests INDEXED BY requests_fresh
                    WHERE state = 'pending' AND attempts = 0 ORDER BY turn, id LIMIT 64)
                UNION ALL
                SELECT * FROM (SELECT next_attempt_at, claimed_until FROM requests INDEXED BY requests_retry
                    WHERE state = 'pending' AND attempts > 0 ORDER BY next_attempt_at LIMIT 64));
            """) is string text
            ? Parse(text)
            : null;
    }

    public void MarkSent(long id, DateTimeOffset sentAt, string? unconfirmed = null)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET state = 'sent', attempts = attempts + 1, last_error = $note, sent_at = $sent,
                unconfirmed = unconfirmed + $unconfirmed, claimed_by = NULL, claimed_until = NULL
            WHERE id = $id AND state = 'pending';
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$sent", Format(sentAt));
        command.Parameters.AddWithValue("$note", (object?)unconfirmed ?? DBNull.Value);
        command.Parameters.AddWithValue("$unconfirmed", unconfirmed is null ? 0 : 1);
        command.ExecuteNonQuery();
    }

    public void MarkSent(IReadOnlyCollection<long> ids, DateTimeOffset sentAt)
    {
        if (ids.Count == 0)
        {
            return;
        }

        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET state = 'sent', attempts = attempts + 1, last_error = NULL, sent_at = $sent, claimed_by = NULL, claimed_until = NULL
            WHERE id IN (SELECT value FROM json_each($ids)) AND state = 'pending';
            """;
        command.Parameters.AddWithValue("$sent", Format(sentAt));
        command.Parameters.AddWithValue("$ids", IdList(ids));
        command.ExecuteNonQuery();
    }

    /// <summary>Ids as a JSON array, which json_each takes apart: one parameter however many there are.</summary>
    private static string IdList(IEnumerable<long> ids) => "[" + string.Join(',', ids.Select(id => id.ToString(CultureInfo.InvariantCulture))) + "]";

    public void RecordFailure(long id, string error, DateTimeOffset nextAttemptAt, bool unconfirmed = false)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET attempts = attempts + 1, last_error = $error, next_attempt_at = $next,
                unconfirmed = unconfirmed + $unconfirmed, claimed_by = NULL, claimed_until = NULL
            WHERE id = $id AND state = 'pending';
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$error", error);
        command.Parameters.AddWithValue("$next", Format(nextAttemptAt));
        command.Parameters.AddWithValue("$unconfirmed", unconfirmed ? 1 : 0);
        command.ExecuteNonQuery();
    }

    public int WakeRetries(DateTimeOffset now, int limit)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET next_attempt_at = $now
            WHERE id IN (SELECT id FROM requests INDEXED BY requests_retry
                WHERE state = 'pending' AND attempts > 0 AND next_attempt_at > $now ORDER BY next_attempt_at LIMIT $limit);
            """;
        command.Parameters.AddWithValue("$now", Format(now));
        command.Parameters.AddWithValue("$limit", limit);
        return command.ExecuteNonQuery();
    }

    public void ReleaseClaims(string owner)
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = "UPDATE requests SET claimed_by = NULL, claimed_until = NULL WHERE claimed_by = $owner AND state = 'pending';";
        command.Parameters.AddWithValue("$owner", owner);
        command.ExecuteNonQuery();
    }

    public IReadOnlyList<StoredRequest> All()
    {
        using var lease = Connect();
        var connection = lease.Connection;
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM requests ORDER BY id;";
        return Read(command);
    }

    private const string Columns = StoredRequestRows.Columns;

    private static List<StoredRequest> Read(SqliteCommand command)
    {
        using var reader = command.ExecuteReader();
        return StoredRequestRows.ReadAll(reader, (row, column) => Parse(row.GetString(column)));
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // A per-connection setting: in WAL mode FULL syncs the log at every commit, so a
        // committed row is on disk before the reply "0" goes out.
        Execute(connection, "PRAGMA synchronous = FULL;");
        return connection;
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    // Fixed-width UTC text sorts in time order, so the due-time comparisons can stay in SQL.
    private static string Format(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static DateTimeOffset Parse(string text) =>
        DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
