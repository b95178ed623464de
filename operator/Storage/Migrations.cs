namespace Quillmoor.Operator.Storage;

/// <summary>
/// The schema of the request store, version by version. A store at version n runs the steps above n
/// in one transaction at start; a store at a version above <see cref="Latest"/> was written by a
/// newer service and is refused.
/// </summary>
public static class Migrations
{
    public const int Latest = 4;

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
        // Delivery's queue: each request's turn (its place in the rounds between clients), the
        // sends whose outcome the SMTP server never confirmed, and the indexes that let a claim
        // find the next request without looking at the whole backlog. The requests still pending
        // take the rounds of their client, oldest first.
        (3, """
            ALTER TABLE requests ADD COLUMN turn INTEGER NOT NULL DEFAULT 0;
            ALTER TABLE requests ADD COLUMN unconfirmed INTEGER NOT NULL DEFAULT 0;
            UPDATE requests SET turn = ranked.turn
            FROM (SELECT id, 2 * ROW_NUMBER() OVER (PARTITION BY client ORDER BY id) - 1 AS turn FROM requests WHERE state = 'pending') AS ranked
            WHERE requests.id = ranked.id;
            CREATE INDEX requests_fresh ON requests (turn, id) WHERE state = 'pending' AND attempts = 0;
            CREATE INDEX requests_retry ON requests (next_attempt_at) WHERE state = 'pending' AND attempts > 0;
            CREATE INDEX requests_client_turn ON requests (client, turn);
            """),
        // The first index on the state, which no look-up uses since the queue's own indexes came:
        // it only cost a write on every change of state.
        (4, """
            DROP INDEX IF EXISTS requests_pending;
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
        (3, """
            ALTER TABLE requests ADD COLUMN turn bigint NOT NULL DEFAULT 0;
            ALTER TABLE requests ADD COLUMN unconfirmed integer NOT NULL DEFAULT 0;
            UPDATE requests SET turn = ranked.turn
            FROM (SELECT id, 2 * row_number() OVER (PARTITION BY client ORDER BY id) - 1 AS turn FROM requests WHERE state = 'pending') AS ranked
            WHERE requests.id = ranked.id;
            CREATE INDEX requests_fresh ON requests (turn, id) WHERE state = 'pending' AND attempts = 0;
            CREATE INDEX requests_retry ON requests (next_attempt_at) WHERE state = 'pending' AND attempts > 0;
            CREATE INDEX requests_client_turn ON requests (client, turn);
            """),
        // The unused index on the state goes, as for SQLite. Each page keeps room for the changes
        // of its rows (a claim changes no indexed column, so its new version stays on the page and
        // adds no index entry), and vacuum comes after a few thousand changes rather than after a
        // fifth of the table, which grows with every request ever taken: a claim then walks over
        // few entries of requests already sent.
        (4, """
            DROP INDEX IF EXISTS requests_pending;
            ALTER TABLE requests SET (fillfactor = 70,
                autovacuum_vacuum_scale_factor = 0, autovacuum_vacuum_threshold = 5000,
                autovacuum_vacuum_insert_scale_factor = 0, autovacuum_vacuum_insert_threshold = 20000,
                autovacuum_analyze_scale_factor = 0, autovacuum_analyze_threshold = 20000,
                autovacuum_vacuum_cost_delay = 0);
            """),
    ];
}
