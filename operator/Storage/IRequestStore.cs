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
    /// How many operations the store takes at once to its best effect: SQLite has one writer at a
    /// time, PostgreSQL commits many transactions together.
    /// </summary>
    int Concurrency { get; }

    /// <summary>How many operations <see cref="RunTogether"/> puts into one commit at most; 1 when each commits alone.</summary>
    int BatchLimit { get; }

    /// <summary>
    /// Runs the operations one after another, sharing one commit where the store can: each lands
    /// whole or not at all (a failure rolls back that operation alone and is given in its place),
    /// and none is durable before the method returns. Throws when the shared commit fails, in
    /// which case none of them landed.
    /// </summary>
    IReadOnlyList<Exception?> RunTogether(IReadOnlyList<Action> operations);

    /// <summary>
    /// True when the hot operations below wait for the database without holding a thread: the
    /// gate then runs them on the thread pool rather than on threads of its own. Their default
    /// forms run the blocking operations, as a store with one writer on one thread does.
    /// </summary>
    bool RunsAsync => false;

    /// <summary>
    /// <see cref="RunTogether"/> for operations that may wait without holding a thread; the same
    /// guarantees. On a store that does not <see cref="RunsAsync"/>, the operations run on the
    /// caller's thread and are waited for there, as its own operations never wait.
    /// </summary>
    ValueTask<IReadOnlyList<Exception?>> RunTogetherAsync(IReadOnlyList<Func<ValueTask>> operations) =>
        new(RunTogether(operations.Select(operation => (Action)(() => Finish(operation()))).ToList()));

    /// <summary><see cref="Store"/>, waiting without holding a thread where the store can.</summary>
    ValueTask<StoreOutcome> StoreAsync(WithdrawalForm form, DateTimeOffset receivedAt, string client = "", CancellationToken abandon = default) =>
        new(Store(form, receivedAt, client, abandon));

    /// <summary><see cref="ClaimDue"/>, waiting without holding a thread where the store can.</summary>
    ValueTask<IReadOnlyList<StoredRequest>> ClaimDueAsync(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit) =>
        new(ClaimDue(now, owner, claimUntil, limit));

    /// <summary><see cref="RenewClaims"/>, waiting without holding a thread where the store can.</summary>
    ValueTask<IReadOnlyList<long>> RenewClaimsAsync(string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil) =>
        new(RenewClaims(owner, ids, claimUntil));

    /// <summary><see cref="MarkSent(IReadOnlyCollection{long}, DateTimeOffset)"/>, waiting without holding a thread where the store can.</summary>
    ValueTask MarkSentAsync(IReadOnlyCollection<long> ids, DateTimeOffset sentAt)
    {
        MarkSent(ids, sentAt);
        return ValueTask.CompletedTask;
    }

    /// <summary>
    /// Lets go of the connections kept for reuse, once the database did not answer: none of them
    /// is tried again when it is back, so the first operations after an outage do not meet a
    /// connection broken by it (nothing where the store keeps none).
    /// </summary>
    void DropConnections()
    {
    }

    /// <summary>Waits for an operation that ran without a thread of its own to end, and throws its failure.</summary>
    static void Finish(ValueTask operation)
    {
        if (operation.IsCompletedSuccessfully)
        {
            return;
        }

        operation.AsTask().GetAwaiter().GetResult();
    }

    /// <summary>
    /// Claims up to <paramref name="limit"/> pending requests that are due at <paramref name="now"/>
    /// and not claimed by anyone (or whose claim has expired) until <paramref name="claimUntil"/>.
    /// Requests are taken in turns between clients: each client's oldest waiting request has a turn,
    /// a client new to the queue joins the current round, and a client with many waiting requests
    /// gets one a round; a request due again after a failed attempt takes its old turn. The cost
    /// does not grow with the number of pending requests.
    /// </summary>
    IReadOnlyList<StoredRequest> ClaimDue(DateTimeOffset now, string owner, DateTimeOffset claimUntil, int limit);

    /// <summary>
    /// Extends the claims of <paramref name="owner"/> on the given requests to
    /// <paramref name="claimUntil"/>; gives the requests it still holds (pending, claimed by it).
    /// </summary>
    IReadOnlyList<long> RenewClaims(string owner, IReadOnlyCollection<long> ids, DateTimeOffset claimUntil);

    /// <summary>When the earliest pending request can next be claimed; null when nothing is pending.</summary>
    DateTimeOffset? NextDue();

    /// <summary>
    /// Marks a request sent and ends its claim; a request already sent is left as it is. With
    /// <paramref name="unconfirmed"/> the request is given up as sent without the server's
    /// confirmation, and that text is kept as its last error.
    /// </summary>
    void MarkSent(long id, DateTimeOffset sentAt, string? unconfirmed = null);

    /// <summary>Marks the given requests sent and ends their claims in one statement; those sent already are left as they are.</summary>
    void MarkSent(IReadOnlyCollection<long> ids, DateTimeOffset sentAt);

    /// <summary>
    /// Counts a failed attempt, keeps its error, ends the claim and sets when to try again;
    /// <paramref name="unconfirmed"/> counts it among the sends whose outcome is unknown.
    /// </summary>
    void RecordFailure(long id, string error, DateTimeOffset nextAttemptAt, bool unconfirmed = false);

    /// <summary>
    /// Makes up to <paramref name="limit"/> requests that wait for a retry due at
    /// <paramref name="now"/>, those due soonest first; gives how many it woke.
    /// </summary>
    int WakeRetries(DateTimeOffset now, int limit);

    /// <summary>Ends every claim of <paramref name="owner"/> on a request still pending, so others may claim it at once.</summary>
    void ReleaseClaims(string owner);

    /// <summary>Every stored request, oldest first.</summary>
    IReadOnlyList<StoredRequest> All();
}
