using System.Net.Sockets;
using Microsoft.Data.Sqlite;
using Npgsql;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Relay;

/// <summary>
/// Whether the request store answers. A store that is down (a PostgreSQL server stopped or
/// restarting, a connection lost, a database that does not answer in time) is not the client's
/// fault and not a bug: each form then gets 503 with Retry-After, and the log gets one line when
/// the store goes down and one when a form is stored again, however many forms came in between.
/// </summary>
public sealed class StoreOutage(IRequestStore store, TimeProvider time, ILogger<StoreOutage> log)
{
    /// <summary>What a client is told to wait before it sends a refused form again.</summary>
    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(5);

    // The time stamp at which the store went down; 0 while it is up.
    private long downSince;

    // The time stamp at which the store was last seen answering again after it was down.
    private long backAt;

    public bool IsDown => Volatile.Read(ref downSince) != 0;

    /// <summary>A time stamp to take before a store operation, for <see cref="Down"/>.</summary>
    public long Mark() => time.GetTimestamp();

    /// <summary>
    /// True for a failure that means the store cannot be reached or does not answer now, and may
    /// answer later: a timeout, a connection that could not be opened or was lost, a server that
    /// is shutting down, starting up or out of connections, an SQLite database locked by another
    /// process. False for everything else (a broken schema, a refused login, a full disk).
    /// </summary>
    public static bool IsOutage(Exception error) => error switch
    {
        TimeoutException => true,
        PostgresException postgres => postgres.IsTransient
            || postgres.SqlState.StartsWith("08", StringComparison.Ordinal) // connection exception
            || postgres.SqlState.StartsWith("57P0", StringComparison.Ordinal), // admin or crash shutdown, cannot connect now
        // Npgsql's own errors, not the server's: the connection could not be opened or broke off.
        NpgsqlException npgsql => npgsql.IsTransient || npgsql.InnerException is SocketException or IOException or TimeoutException,
        SqliteException sqlite => sqlite.SqliteErrorCode is 5 or 6, // SQLITE_BUSY, SQLITE_LOCKED
        _ => false,
    };

    /// <summary>
    /// The store failed with <paramref name="error"/>, an outage, in an operation begun at
    /// <paramref name="began"/> (<see cref="Mark"/>); logged only when the store was up until now.
    /// An operation begun before the store was last seen answering again is a leftover of that
    /// outage (a connection broken by it, a wait that ran out during it) and tells nothing new.
    /// </summary>
    public void Down(Exception error, long began)
    {
        if (began < Volatile.Read(ref backAt))
        {
            return;
        }

        store.DropConnections();
        if (Interlocked.CompareExchange(ref downSince, Math.Max(1, time.GetTimestamp()), 0) == 0)
        {
            log.StoreDown(store.Description, SafeText.OneLine($"{error.GetType().Name}: {error.Message}", 300), (int)RetryAfter.TotalSeconds);
        }
    }

    /// <summary>
    /// The store has answered an operation begun at <paramref name="began"/> (<see cref="Mark"/>);
    /// logged only when it was down until now. An operation begun before the store went down that
    /// ends well afterwards (one the server finished while it was shutting down) does not show
    /// that the store answers again.
    /// </summary>
    public void Up(long began)
    {
        // Read first: while the store is up, as nearly always, a stored form writes nothing shared.
        var since = Volatile.Read(ref downSince);
        if (since == 0 || began < since)
        {
            return;
        }

        // A connection that was in use when the store went down comes back to its pool after the
        // pools were dropped, broken by the outage; dropped once more before the store counts as up
        // again, no operation begun from now on can meet one.
        store.DropConnections();

        // Before the store counts as up again, so that no failure of an operation begun earlier
        // can count as a new outage.
        var now = time.GetTimestamp();
        for (var seen = Volatile.Read(ref backAt); seen < now && Interlocked.CompareExchange(ref backAt, now, seen) != seen; seen = Volatile.Read(ref backAt))
        {
        }

        if (Interlocked.Exchange(ref downSince, 0) is var down and not 0)
        {
            log.StoreUp(store.Description, time.GetElapsedTime(down).TotalSeconds);
        }
    }
}
