namespace Quillmoor.Operator.Storage;

/// <summary>
/// The schema of the request store, version by version. A store at version n runs the steps above n
/// in one transaction at start; a store at a version above <see cref="Latest"/> was written by a
/// newer service and is refused.
/// </summary>
public static class Migrations
{
    public const int Latest = 2;

    public static readonly IReadOnlyList<(int Version, string Sql)> Sqlite =
    [
        (1, """
            CREATE TABLE requests (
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
            CREATE UNIQUE INDEX requests_dedup_key ON requests (dedup_key);
            CREATE INDEX requests_pending ON requests (state, next_attempt_at);
            """),
        // The client address, so that delivery takes turns between clients, and the claim of the
        // instance delivering a request.
        (2, """
            ALTER TABLE requests ADD COLUMN client TEXT NOT NULL DEFAULT '';
            ALTER TABLE requests ADD COLUMN claimed_by TEXT NULL;
            ALTER TABLE requests ADD COLUMN claimed_until TEXT NULL;
            """),
    ];

    /// <summary>The same versions for PostgreSQL; the version lives in the table quillmoor_schema.</summary>
    public static readonly IReadOnlyList<(int Version, string Sql)> Postgres =
    [
        (1, """
            CREATE TABLE requests (
                id              bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
                received_at     timestamptz NOT NULL,
                reference       text NOT NULL,
                dedup_key       text NULL UNIQUE,
                apps            text NOT NULL,
                uid             text NOT NULL,
                coins           text NOT NULL,
                address         text NOT NULL,
                miner           text NOT NULL,
                state           text NOT NULL DEFAULT 'pending' CHECK (state IN ('pending', 'sent')),
                attempts        integer NOT NULL DEFAULT 0,
                last_error      text NULL,
                next_attempt_at timestamptz NOT NULL,
                sent_at         timestamptz NULL
            );
            CREATE INDEX requests_pending ON requests (state, next_attempt_at);
            """),
        (2, """
            ALTER TABLE requests ADD COLUMN client text NOT NULL DEFAULT '';
            ALTER TABLE requests ADD COLUMN claimed_by text NULL;
            ALTER TABLE requests ADD COLUMN claimed_until timestamptz NULL;
            """),
    ];
}
