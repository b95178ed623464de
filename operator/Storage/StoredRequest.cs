using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>One withdrawal form as kept in the store, with its delivery state.</summary>
/// <param name="Turn">Its place in delivery's rounds between clients (see <see cref="IRequestStore.ClaimDue"/>).</param>
/// <param name="Unconfirmed">Sends whose message went out but whose outcome the mail server never told.</param>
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
    string Client = "",
    int Unconfirmed = 0,
    long Turn = 0);
