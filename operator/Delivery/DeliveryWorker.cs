using Microsoft.Extensions.Options;
using MimeKit;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Delivery;

/// <summary>
/// Turns each pending request into one e-mail, in several lanes at once, each with a mail session
/// of its own (one SMTP connection for several messages). A lane claims a few due requests, taking
/// turns between client addresses, so a flood from one address cannot make the others wait behind
/// it. A request is marked sent only after the transport has accepted its message; a failed attempt
/// is counted, its error kept, and the request tried again after a backoff that doubles from the
/// initial to the maximum wait. The state lives in the store, so a restart picks up exactly the
/// requests that were still pending, and a claim held by an instance that died expires.
/// </summary>
/// <remarks>
/// A lane sends only under a claim it holds: before each send it checks that at least half of the
/// lease is left (the claim cannot pass to anyone before it expires) and renews it otherwise, and
/// while a message is on its way the claim is renewed every third of the lease, so a slow server
/// never lets a second lane take the same request. When the way to the server fails, the lane
/// hands back the rest of its claim and waits, so that an outage costs one failed attempt per lane
/// and wait rather than one for every request; the first message that goes through again makes the
/// requests waiting for a retry due at once, a burst at a time.
/// </remarks>
public sealed class DeliveryWorker(
    StoreGate gate,
    IMailTransport transport,
    DeliverySignal signal,
    IOptions<OperatorOptions> options,
    TimeProvider time,
    StoreOutage storeOutage,
    ILogger<DeliveryWorker> log) : BackgroundService
{
    /// <summary>
    /// Requests one lane claims at a time at least: few, so that the lanes share the work and the
    /// turns between clients hold. A lane whose server takes less than <see cref="ClaimSpan"/>
    /// over that many claims more (<see cref="ClaimSizeFor"/>).
    /// </summary>
    public const int ClaimSize = 5;

    /// <summary>Requests one lane claims at a time at most.</summary>
    public const int MaxClaimSize = 64;

    /// <summary>
    /// About how long the sends of one claim take. A request stored now waits at most for the
    /// claims the lanes hold and are making, so about twice this, however fast or slow the server;
    /// and the marks of the messages sent are stored together at least this often.
    /// </summary>
    public static readonly TimeSpan ClaimSpan = TimeSpan.FromMilliseconds(50);

    /// <summary>How many requests a lane claims when its messages take <paramref name="perMessage"/> each (zero: not known yet).</summary>
    public static int ClaimSizeFor(TimeSpan perMessage) =>
        perMessage <= TimeSpan.Zero ? ClaimSize : (int)Math.Clamp(ClaimSpan.Ticks / perMessage.Ticks, ClaimSize, MaxClaimSize);

    /// <summary>
    /// Sends of one request whose message went out whole but whose outcome the server never told
    /// (a connection lost after the data). After this many the request is not sent again: it is
    /// marked sent with a note, since the server has most likely taken one of the copies.
    /// </summary>
    public const int MaxUnconfirmedSends = 3;

    /// <summary>Requests waiting for a retry that one message going through again makes due at once.</summary>
    public const int WakeBurst = 20;

    /// <summary>Longest a lane waits after the way to the server failed before it tries again.</summary>
    public static readonly TimeSpan MaxLaneWait = TimeSpan.FromSeconds(30);

    private readonly OperatorOptions settings = options.Value;
    private readonly string instance = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";
    private MailboxAddress from = null!;
    private MailboxAddress to = null!;

    // Set while requests may be waiting out a backoff that a message going through should cut
    // short; at start too, for what an earlier run left waiting.
    private int recovering = 1;
    private TaskCompletionSource through = new(TaskCreationOptions.RunContinuationsAsynchronously);

    protected override Task ExecuteAsync(CancellationToken stoppingToken)
    {
        from = MailboxAddress.Parse(settings.FromAddress);
        to = MailboxAddress.Parse(settings.OperatorAddress);
        log.DeliveryStarted(to.Address, transport.Description, settings.Delivery.Connections);
        return RunLanesAsync(stoppingToken);
    }

    private string Owner(int lane) => $"{instance}/{lane}";

    private TimeSpan Lease => settings.Delivery.ClaimLease;

    // Delivery's operations are short and go ahead of the forms waiting to be stored, so that mail
    // keeps going out under a flood of forms.
    private Task<T> Store<T>(Func<IRequestStore, T> operation, CancellationToken cancel) =>
        gate.RunAsync((store, _) => operation(store), Timeout.InfiniteTimeSpan, cancel, urgent: true);

    /// <summary>The same for the hot operations, which wait for the database without holding a thread where the store can.</summary>
    private Task<T> StoreAsync<T>(Func<IRequestStore, ValueTask<T>> operation, CancellationToken cancel) =>
        gate.RunWithoutBlockingAsync((store, _) => operation(store), Timeout.InfiniteTimeSpan, cancel, urgent: true);

    private async Task RunLanesAsync(CancellationToken stopping)
    {
        var lanes = settings.Delivery.Connections;
        await Task.WhenAll(Enumerable.Range(0, lanes).Select(lane => Task.Run(() => RunLaneAsync(lane, stopping), CancellationToken.None)));
        // A normal stop hands what this instance had claimed but not sent back at once, so that
        // another instance need not wait for the claims to run out.
        try
        {
            await Store(store =>
            {
                for (var lane = 0; lane < lanes; lane++)
                {
                    store.ReleaseClaims(Owner(lane));
                }

                return 0;
            }, CancellationToken.None).WaitAsync(settings.StoreTimeout, CancellationToken.None);
        }
        catch (Exception e)
        {
            log.ClaimsNotReleased(OneLine(e));
        }
    }

    private async Task RunLaneAsync(int lane, CancellationToken stopping)
    {
        var owner = Owner(lane);
        await using var session = transport.OpenSession();
        var outage = 0;
        var perMessage = TimeSpan.Zero;
        while (!stopping.IsCancellationRequested)
        {
            // Taken before looking, so that a request stored while this lane looks still wakes it.
            var woken = signal.Next;
            var began = storeOutage.Mark();
            TimeSpan wait;
            try
            {
                var now = time.GetUtcNow();
                var size = ClaimSizeFor(perMessage);
                var claimed = await StoreAsync(s => s.ClaimDueAsync(now, owner, now + Lease, size), stopping);
                if (claimed.Count > 0)
                {
                    var started = time.GetTimestamp();
                    if (await SendClaimedAsync(session, owner, new Claim(claimed, now + Lease), stopping))
                    {
                        perMessage = time.GetElapsedTime(started) / claimed.Count;
                        outage = 0;
                        continue;
                    }

                    // The way to the server failed: wait before trying again, unless another lane
                    // gets a message through first. New requests do not end this wait.
                    outage++;
                    var pause = Backoff(outage);
                    await signal.WaitAsync(Volatile.Read(ref through).Task, pause < MaxLaneWait ? pause : MaxLaneWait, stopping);
                    continue;
                }

                await session.IdleAsync();
                wait = await UntilNextDueAsync(stopping);
                storeOutage.Up(began);
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e) when (StoreOutage.IsOutage(e))
            {
                // The database cannot be reached now: one line when it goes down (as for the forms), and look again later.
                storeOutage.Down(e, began);
                wait = settings.Delivery.InitialBackoff;
            }
            catch (Exception e)
            {
                // The store itself failed (disk, permissions, a broken schema); keep the service up and look again later.
                log.DeliveryPassFailed(e);
                wait = settings.Delivery.InitialBackoff;
            }

            try
            {
                await signal.WaitAsync(woken, wait, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    /// <summary>The requests of one claim and until when the lane holds them.</summary>
    private sealed class Claim(IReadOnlyList<StoredRequest> requests, DateTimeOffset until)
    {
        public IReadOnlyList<StoredRequest> Requests { get; } = requests;

        /// <summary>Ids claimed and not yet marked sent or given up; the claim is renewed on these.</summary>
        public List<long> Open { get; } = requests.Select(r => r.Id).ToList();

        /// <summary>Sent, with the attempt each was, and still to be marked so (they stay in <see cref="Open"/> until then).</summary>
        public List<(long Id, int Attempt)> Unmarked { get; } = [];

        /// <summary>When the first of <see cref="Unmarked"/> went out.</summary>
        public DateTimeOffset UnmarkedSince { get; set; }

        public DateTimeOffset Until { get; set; } = until;
    }

    /// <summary>What became of one request's send.</summary>
    private enum Outcome
    {
        /// <summary>The server took the message; the request is still to be marked sent.</summary>
        Sent,

        /// <summary>Marked or counted in the store already: the server refused this message, or its outcome stays unknown for good.</summary>
        Settled,

        /// <summary>The way to the server failed; the failure is counted.</summary>
        WayFailed,
    }

    /// <summary>
    /// Sends the claimed requests in turn; false when the way to the server failed (the rest of the
    /// claim is handed back). The requests sent are marked together, at the end of the claim or
    /// once the first of them has waited <see cref="ClaimSpan"/>, in one statement; until then the
    /// claim holds them, and a failure on the way out still stores their marks.
    /// </summary>
    private async Task<bool> SendClaimedAsync(IMailSession session, string owner, Claim claim, CancellationToken stopping)
    {
        try
        {
            foreach (var request in claim.Requests)
            {
                var now = time.GetUtcNow();
                if (claim.Unmarked.Count > 0 && now - claim.UnmarkedSince >= ClaimSpan)
                {
                    await MarkSentAsync(claim, stopping);
                }

                if (claim.Until - now < Lease / 2)
                {
                    var until = now + Lease;
                    var held = await StoreAsync(s => s.RenewClaimsAsync(owner, claim.Open, until), stopping);
                    claim.Until = until;
                    claim.Open.RemoveAll(id => !held.Contains(id));
                }

                if (!claim.Open.Contains(request.Id))
                {
                    // Taken over by another lane or instance after this one was held up past its lease.
                    log.ClaimLost(request.Id);
                    continue;
                }

                var outcome = await DeliverAsync(session, owner, request, claim, stopping);
                if (outcome == Outcome.Sent)
                {
                    if (claim.Unmarked.Count == 0)
                    {
                        claim.UnmarkedSince = time.GetUtcNow();
                    }

                    claim.Unmarked.Add((request.Id, request.Attempts + 1));
                    continue;
                }

                claim.Open.Remove(request.Id);
                if (outcome == Outcome.WayFailed)
                {
                    await MarkSentAsync(claim, stopping);
                    if (claim.Open.Count > 0)
                    {
                        // Handed back: due for any lane at once, here or in another instance.
                        var back = claim.Open.ToList();
                        var at = time.GetUtcNow();
                        await StoreAsync(s => s.RenewClaimsAsync(owner, back, at), stopping);
                        signal.Notify();
                    }

                    return false;
                }
            }

            await MarkSentAsync(claim, stopping);
            return true;
        }
        catch (Exception) when (claim.Unmarked.Count > 0)
        {
            // The messages went out: their marks are stored before the lane gives up or stops.
            await MarkSentOnTheWayOutAsync(claim, stopping);
            throw;
        }
    }

    /// <summary>Sends one request.</summary>
    private async Task<Outcome> DeliverAsync(IMailSession session, string owner, StoredRequest request, Claim claim, CancellationToken stopping)
    {
        var attempt = request.Attempts + 1;
        try
        {
            // Disposed once the send is over: a message, its body and the body's content each have a
            // finalizer, so one left to the collector outlives a collection with all it holds, and
            // under load that made every collection a long one of the older generation.
            using var message = WithdrawalMail.Compose(request, from, to);
            using var sending = CancellationTokenSource.CreateLinkedTokenSource(stopping);
            var heartbeat = RenewWhileSendingAsync(owner, claim, sending.Token);
            try
            {
                await session.SendAsync(message, request.Id, stopping);
            }
            finally
            {
                await sending.CancelAsync();
                await heartbeat;
            }
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            throw; // shutting down: the request stays pending with its count unchanged
        }
        catch (Exception e)
        {
            return await FailedAsync(request, attempt, e, stopping) ? Outcome.Settled : Outcome.WayFailed;
        }

        return Outcome.Sent;
    }

    /// <summary>Stores the marks of the messages the server has taken, in one statement, and ends the claim on them.</summary>
    private async Task MarkSentAsync(Claim claim, CancellationToken stopping)
    {
        if (claim.Unmarked.Count == 0)
        {
            return;
        }

        var sent = claim.Unmarked.ToList();
        var ids = sent.Select(s => s.Id).ToList();
        await MarkUntilHeldAsync(ids, (s, at) => s.MarkSentAsync(ids, at), stopping);
        claim.Unmarked.Clear();
        claim.Open.RemoveAll(ids.Contains);
        foreach (var (id, attempt) in sent)
        {
            log.Delivered(id, attempt);
        }

        if (Volatile.Read(ref recovering) == 1)
        {
            await WakeRetriesAsync(stopping);
        }
    }

    /// <summary>The marks of messages sent, when the lane stops or the store failed under way: tried until they hold, or once when stopping.</summary>
    private async Task MarkSentOnTheWayOutAsync(Claim claim, CancellationToken stopping)
    {
        if (!stopping.IsCancellationRequested)
        {
            await MarkSentAsync(claim, stopping);
            return;
        }

        var ids = claim.Unmarked.Select(s => s.Id).ToList();
        try
        {
            var at = time.GetUtcNow();
            await Store(s => { s.MarkSent(ids, at); return 0; }, CancellationToken.None).WaitAsync(settings.StoreTimeout, CancellationToken.None);
            claim.Unmarked.Clear();
        }
        catch (Exception e)
        {
            log.SentMarkFailed(string.Join(", ", ids), OneLine(e));
        }
    }

    private async Task<bool> FailedAsync(StoredRequest request, int attempt, Exception e, CancellationToken stopping)
    {
        var failure = MailSendException.Of(e);
        var error = OneLine(MailSendException.Cause(e));
        if (failure == MailSendFailure.Unconfirmed && request.Unconfirmed + 1 >= MaxUnconfirmedSends)
        {
            await MarkAsync(request.Id, $"unconfirmed: sent {MaxUnconfirmedSends} times without the server's answer; last: {error}", stopping);
            log.DeliveryUnconfirmed(request.Id, MaxUnconfirmedSends, error);
            return false;
        }

        var next = time.GetUtcNow() + Backoff(attempt);
        await Store(s => { s.RecordFailure(request.Id, error, next, failure == MailSendFailure.Unconfirmed); return 0; }, stopping);
        log.DeliveryFailed(request.Id, attempt, error, next);
        if (failure == MailSendFailure.Refused)
        {
            return true;
        }

        Volatile.Write(ref recovering, 1);
        return false;
    }

    private Task MarkAsync(long id, string? unconfirmed, CancellationToken stopping) =>
        MarkUntilHeldAsync([id], (s, at) =>
        {
            s.MarkSent(id, at, unconfirmed);
            return ValueTask.CompletedTask;
        }, stopping);

    /// <summary>
    /// Stores a mark of requests the server has taken. Until it is stored, a failure of the store
    /// would have them mailed again, so the mark is tried until it holds.
    /// </summary>
    private async Task MarkUntilHeldAsync(IReadOnlyCollection<long> ids, Func<IRequestStore, DateTimeOffset, ValueTask> mark, CancellationToken stopping)
    {
        while (true)
        {
            try
            {
                var at = time.GetUtcNow();
                await StoreAsync(async s =>
                {
                    await mark(s, at);
                    return 0;
                }, stopping);
                return;
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                log.SentMarkFailed(string.Join(", ", ids), OneLine(e));
                await Task.Delay(settings.Delivery.InitialBackoff, time, stopping);
            }
        }
    }

    /// <summary>
    /// A message went through while requests may be waiting out a backoff: the next few of them
    /// are due now, and lanes waiting after a failure go on. Each message that goes through wakes
    /// the next burst, so a server that fails again meets only a burst, not the whole backlog.
    /// </summary>
    private async Task WakeRetriesAsync(CancellationToken stopping)
    {
        Interlocked.Exchange(ref through, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
        var now = time.GetUtcNow();
        var woken = await Store(s => s.WakeRetries(now, WakeBurst), stopping);
        if (woken < WakeBurst)
        {
            Interlocked.CompareExchange(ref recovering, 0, 1);
        }

        if (woken > 0)
        {
            log.RetriesWoken(woken);
            signal.Notify();
        }
    }

    /// <summary>Keeps the claim alive while a message is on its way, however slow the server.</summary>
    private async Task RenewWhileSendingAsync(string owner, Claim claim, CancellationToken sending)
    {
        try
        {
            while (true)
            {
                // Most sends end long before the first renewal: the wait ends quietly then rather
                // than with an exception, which would cost more than the send itself.
                await Task.Delay(Lease / 3, time, sending).ConfigureAwait(ConfigureAwaitOptions.SuppressThrowing);
                if (sending.IsCancellationRequested)
                {
                    return;
                }

                var until = time.GetUtcNow() + Lease;
                var ids = claim.Open.ToList();
                var held = await StoreAsync(s => s.RenewClaimsAsync(owner, ids, until), sending);
                claim.Until = until;
                if (held.Count < ids.Count)
                {
                    log.ClaimLostWhileSending(ids.Count - held.Count);
                }
            }
        }
        catch (OperationCanceledException) when (sending.IsCancellationRequested)
        {
            // The send is over.
        }
        catch (Exception e)
        {
            // The store failed; the claim may run out, and the check before the next send sees it.
            log.ClaimsNotRenewed(OneLine(e));
        }
    }

    /// <summary>Wait after the given failed attempt: the initial backoff doubled per earlier failure, capped.</summary>
    public static TimeSpan Backoff(int failedAttempts, DeliveryOptions delivery)
    {
        var initial = delivery.InitialBackoff;
        var max = delivery.MaxBackoff;
        var doublings = Math.Clamp(failedAttempts - 1, 0, 30);
        var ticks = initial.Ticks * Math.Pow(2, doublings);
        return ticks >= max.Ticks ? max : TimeSpan.FromTicks((long)ticks);
    }

    private TimeSpan Backoff(int failedAttempts) => Backoff(failedAttempts, settings.Delivery);

    private async Task<TimeSpan> UntilNextDueAsync(CancellationToken stopping)
    {
        var idle = settings.Delivery.IdleCheck;
        if (await Store(s => s.NextDue(), stopping) is not { } next)
        {
            return idle;
        }

        var wait = next - time.GetUtcNow();
        return wait <= TimeSpan.Zero ? TimeSpan.FromMilliseconds(50) : wait < idle ? wait : idle;
    }

    private static string OneLine(Exception e) => SafeText.OneLine($"{e.GetType().Name}: {e.Message}", 500);
}
