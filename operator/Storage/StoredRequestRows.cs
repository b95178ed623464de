using System.Data.Common;
using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>The columns both stores read a request from, in one order, and the reading of them.</summary>
public static class StoredRequestRows
{
    public const string Columns =
        "id, received_at, reference, apps, uid, coins, address, miner, state, attempts, last_error, next_attempt_at, sent_at, client, unconfirmed, turn";

    /// <summary>Every row of the reader, oldest first; <paramref name="time"/> reads a time column as the store keeps it.</summary>
    public static List<StoredRequest> ReadAll(DbDataReader reader, Func<DbDataReader, int, DateTimeOffset> time)
    {
        var rows = new List<StoredRequest>();
        while (reader.Read())
        {
            rows.Add(Row(reader, time));
        }

        return Sorted(rows);
    }

    /// <inheritdoc cref="ReadAll"/>
    public static async ValueTask<List<StoredRequest>> ReadAllAsync(DbDataReader reader, Func<DbDataReader, int, DateTimeOffset> time)
    {
        var rows = new List<StoredRequest>();
        while (await reader.ReadAsync())
        {
            rows.Add(Row(reader, time));
        }

        return Sorted(rows);
    }

    private static StoredRequest Row(DbDataReader reader, Func<DbDataReader, int, DateTimeOffset> time) => new(
        Id: reader.GetInt64(0),
        ReceivedAt: time(reader, 1),
        Reference: reader.GetString(2),
        Form: new WithdrawalForm(reader.GetString(3), reader.GetString(4), reader.GetString(5), reader.GetString(6), reader.GetString(7)),
        State: reader.GetString(8) == "sent" ? DeliveryState.Sent : DeliveryState.Pending,
        Attempts: reader.GetInt32(9),
        LastError: reader.IsDBNull(10) ? null : reader.GetString(10),
        NextAttemptAt: time(reader, 11),
        SentAt: reader.IsDBNull(12) ? null : time(reader, 12),
        Client: reader.GetString(13),
        Unconfirmed: reader.GetInt32(14),
        Turn: reader.GetInt64(15));

    // An UPDATE ... RETURNING gives its rows in no set order.
    private static List<StoredRequest> Sorted(List<StoredRequest> rows)
    {
        rows.Sort((a, b) => a.Id.CompareTo(b.Id));
        return rows;
    }
}
