using System.Globalization;
using Microsoft.Data.Sqlite;
using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// The durable queue of withdrawal forms: an SQLite database in the data folder. The journal runs
/// in WAL mode with synchronous=FULL, so a row whose insert has returned survives a crash or a
/// power cut. Each operation opens its own pooled connection, so the relay endpoint and the
/// delivery worker can use the store from any thread; SQLite serialises the writers.
/// </summary>
public sealed class RequestStore
{
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";
    private const int SchemaVersion = 1;
    private readonly string connectionString;

    public RequestStore(string databaseFile, bool mustExist = false)
    {
        DatabaseFile = databaseFile;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databaseFile,
            Mode = mustExist ? SqliteOpenMode.ReadWrite : SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string DatabaseFile { get; }

    /// <summary>Creates the database and its table when missing. Called once before the service takes requests.</summary>
    public void Initialize()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(DatabaseFile)!);
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        if (version > SchemaVersion)
        {
            throw new InvalidOperationException(
                $"The database {DatabaseFile} was written by a newer version of the service (schema {version}).");
        }

        Execute(connection, """
            CREATE TABLE IF NOT EXISTS requests (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                received_at     TEXT NOT NULL,
                reference       TEXT NOT NULL,
                dedup_key       TEXT NULL,
                apps            TEXT NOT NULL,
                uid             TEXT NOT NULL,
                coins           TEXT NOT NULL,
                address         TEXT NOT NULL,
                miner           TEXT NOT NULL,
                state           TEXT NOT NULL DEFAULT 'pending' CHECK (state IN ('pending', 'sent')),
                attempts        INTEGER NOT NULL DEFAULT 0,
                last_error      TEXT NULL,
                next_attempt_at TEXT NOT NULL,
                sent_at         TEXT NULL
            );
            CREATE UNIQUE INDEX IF NOT EXISTS requests_dedup_key ON requests (dedup_key);
            CREATE INDEX IF NOT EXISTS requests_pending ON requests (state, next_attempt_at);
            PRAGMA user_version = 1;
            """);
    }

    /// <summary>
    /// Stores a form unless one with the same dedup key is stored already. The look-up and the
    /// insert run in one write transaction, so two copies arriving at the same moment still give
    /// one row; the unique index backs this up.
    /// </summary>
    public StoreOutcome Store(WithdrawalForm form, DateTimeOffset receivedAt)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction(deferred: false);
        if (form.DedupKey is { } key && FindByKey(connection, key) is { } existing)
        {
            return new StoreOutcome(existing, IsDuplicate: true);
        }

        using var insert = connection.CreateCommand();
        insert.CommandText = """
            INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at)
            VALUES ($received, $reference, $key, $apps, $uid, $coins, $address, $miner, $received)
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
        var outcome = insert.ExecuteScalar() is long id
            ? new StoreOutcome(id, IsDuplicate: false)
            : new StoreOutcome(FindByKey(connection, form.DedupKey!)!.Value, IsDuplicate: true);
        transaction.Commit();
        return outcome;
    }

    private static long? FindByKey(SqliteConnection connection, string key)
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT id FROM requests WHERE dedup_key = $key;";
        command.Parameters.AddWithValue("$key", key);
        return command.ExecuteScalar() as long?;
    }

    /// <summary>Pending requests whose next attempt is due at <paramref name="now"/>, oldest first.</summary>
    public IReadOnlyList<StoredRequest> DuePending(DateTimeOffset now, int limit)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"""
            SELECT {Columns} FROM requests
            WHERE state = 'pending' AND next_attempt_at <= $now
            ORDER BY id LIMIT $limit;
            """;
        command.Parameters.AddWithValue("$now", Format(now));
        command.Parameters.AddWithValue("$limit", limit);
        return Read(command);
    }

    /// <summary>When the earliest pending request falls due; null when nothing is pending.</summary>
    public DateTimeOffset? NextDue()
    {
        using var connection = Open();
        return Scalar(connection, "SELECT MIN(next_attempt_at) FROM requests WHERE state = 'pending';") is string text
            ? Parse(text)
            : null;
    }

    /// <summary>Marks a request sent; a request already sent is left as it is.</summary>
    public void MarkSent(long id, DateTimeOffset sentAt)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET state = 'sent', attempts = attempts + 1, last_error = NULL, sent_at = $sent
            WHERE id = $id AND state = 'pending';
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$sent", Format(sentAt));
        command.ExecuteNonQuery();
    }

    /// <summary>Counts a failed attempt, keeps its error and sets when to try again.</summary>
    public void RecordFailure(long id, string error, DateTimeOffset nextAttemptAt)
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = """
            UPDATE requests SET attempts = attempts + 1, last_error = $error, next_attempt_at = $next
            WHERE id = $id AND state = 'pending';
            """;
        command.Parameters.AddWithValue("$id", id);
        command.Parameters.AddWithValue("$error", error);
        command.Parameters.AddWithValue("$next", Format(nextAttemptAt));
        command.ExecuteNonQuery();
    }

    /// <summary>Every stored request, oldest first.</summary>
    public IReadOnlyList<StoredRequest> All()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = $"SELECT {Columns} FROM requests ORDER BY id;";
        return Read(command);
    }

    private const string Columns =
        "id, received_at, reference, apps, uid, coins, address, miner, state, attempts, last_error, next_attempt_at, sent_at";

    private static List<StoredRequest> Read(SqliteCommand command)
    {
        var rows = new List<StoredRequest>();
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new StoredRequest(
                Id: reader.GetInt64(0),
                ReceivedAt: Parse(reader.GetString(1)),
                Reference: reader.GetString(2),
                Form: new WithdrawalForm(reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7)),
                State: reader.GetString(8) == "sent" ? DeliveryState.Sent : DeliveryState.Pending,
                Attempts: reader.GetInt32(9),
                LastError: reader.IsDBNull(10) ? null : reader.GetString(10),
                NextAttemptAt: Parse(reader.GetString(11)),
                SentAt: reader.IsDBNull(12) ? null : Parse(reader.GetString(12))));
        }

        return rows;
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

    // Fixed-width UTC text sorts in time order, so the due-time comparison can stay in SQL.
    private static string Format(DateTimeOffset time) => time.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture);

    private static DateTimeOffset Parse(string text) =>
        DateTimeOffset.ParseExact(text, TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal);
}
