using Quillmoor.Operator.Relay;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// The durable queue of withdrawal forms. Every implementation commits a form before
/// <see cref="Store"/> returns, recognises a repeated reference inside the same transaction, and
/// hands each due request to one delivering instance at a time through a claim that expires.
/// </summary>
public interface IRequestStore
{
    /// <summary>Where the requests are kept, for the start-up line. Never contains a password.</summary>
    string Description { get; }

    /// <summary>Opens the store and brings its schema up to date; a <see cref="StartupException"/> when it cannot be used.</summary>
    void Initialize();

    /// <summary>Stores a form unless one with the same dedup key is stored already.</summary>
    /// <param name="client">The address the form came from; delivery takes turns between addresses.</param>
    /// <param name="abandon">
    /// Cancelled when the caller has stopped waiting (and has told the client the form was not
    /// taken): the transaction is then rolled back instead of committed, so a refused form is not
    /// kept. Only a commit already under way when the caller gives up can still land.
    /// </param>
    StoreOutcome Store(WithdrawalForm form, DateTimeOffset receivedAt, string client = "", CancellationToken abandon = default);

    /// <summary>
    /// Claims up to <paramref name="limit"/> pending requests that are due at <paramref name="now"/>
    /// and not claimed by anyone (or whose claim has expired) until <paramref name="claimUntil"/>.
    /// The oldest request of each client comes before the second of any, so one busy client
    /// cannot make the others wait behind it.
    /// </summary>
    IReadOnlyList<StoredRequest> ClaimDue(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit);

    /// <summary>When the earliest pending request can next be claimed; null when nothing is pending.</summary>
    DateTimeOffset? NextDue();

    /// <summary>Marks a request sent and ends its claim; a request already sent is left as it is.</summary>
    void MarkSent(long id, DateTimeOffset sentAt);

    /// <summary>Counts a failed attempt, keeps its error, ends the claim and sets when to try again.</summary>
    void RecordFailure(long id, string error, DateTimeOffset nextAttemptAt);

    /// <summary>Ends every claim of <paramref name="owner"/> on a request still pending, so others may claim it at once.</summary>
    void ReleaseClaims(string owner);

    /// <summary>Every stored request, oldest first.</summary>
    IReadOnlyList<StoredRequest> All();
}
