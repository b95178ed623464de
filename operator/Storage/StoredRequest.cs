using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

public enum DeliveryState
{
    Pending,
    Sent,
}

/// <summary>One withdrawal form as kept in the store, with its delivery state.</summary>
public sealed record StoredRequest(
    long Id,
    DateTimeOffset ReceivedAt,
    string Reference,
    WithdrawalForm Form,
    DeliveryState State,
    int Attempts,
    string? LastError,
    DateTimeOffset NextAttemptAt,
    DateTimeOffset? SentAt,
    string Client = "");

/// <summary>What became of a form handed to <see cref="IRequestStore.Store"/>.</summary>
/// <param name="Id">The new row, or for a duplicate the row stored before.</param>
/// <param name="IsDuplicate">True when the form's reference was already stored; nothing was written.</param>
public readonly record struct StoreOutcome(long Id, bool IsDuplicate);
