using Microsoft.Extensions.Options;
using MimeKit;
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
public sealed class DeliveryWorker(
    IRequestStore store,
    IMailTransport transport,
    DeliverySignal signal,
    IOptions<OperatorOptions> options,
    TimeProvider time,
    ILogger<DeliveryWorker> log) : BackgroundService
{
    /// <summary>Requests one lane claims at a time: few, so that the lanes share the work and the turns between clients hold.</summary>
    public const int ClaimSize = 5;

    private readonly OperatorOptions settings = options.Value;
    private readonly string owner = $"{Environment.MachineName}/{Environment.ProcessId}/{Guid.NewGuid():N}";
    private MailboxAddress from = null!;
    private MailboxAddress to = null!;

    protected override Task ExecuteAsync(CancellationToken stopping)
    {
        from = MailboxAddress.Parse(settings.FromAddress);
        to = MailboxAddress.Parse(settings.OperatorAddress);
        log.LogInformation("Withdrawal e-mails go to {To} through {Transport}, {Lanes} at a time",
            to.Address, transport.Description, settings.Delivery.Connections);
        return RunLanesAsync(stopping);
    }

    private async Task RunLanesAsync(CancellationToken stopping)
    {
        await Task.WhenAll(Enumerable.Range(0, settings.Delivery.Connections).Select(_ => Task.Run(() => RunLaneAsync(stopping), CancellationToken.None)));
        // A normal stop hands what this instance had claimed but not sent back at once, so that
        // another instance need not wait for the claims to run out.
        try
        {
            store.ReleaseClaims(owner);
        }
        catch (Exception e)
        {
            log.LogWarning("Claims of this instance could not be released at stop; they run out by themselves: {Error}", OneLine(e));
        }
    }

    private async Task RunLaneAsync(CancellationToken stopping)
    {
        await using var session = transport.OpenSession();
        while (!stopping.IsCancellationRequested)
        {
            // Taken before looking, so that a request stored while this lane looks still wakes it.
            var woken = signal.Next;
            TimeSpan wait;
            try
            {
                var now = time.GetUtcNow();
                var claimed = store.ClaimDue(now, owner, now + settings.Delivery.ClaimLease, ClaimSize);
                foreach (var request in claimed)
                {
                    await DeliverAsync(session, request, stopping);
                }

                if (claimed.Count > 0)
                {
                    continue;
                }

                await session.IdleAsync();
                wait = UntilNextDue();
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The store itself failed (disk, permissions, a lost database); keep the service up and look again later.
                log.LogError(e, "Delivery pass failed");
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

    private async Task DeliverAsync(IMailSession session, StoredRequest request, CancellationToken stopping)
    {
        var attempt = request.Attempts + 1;
        try
        {
            var message = WithdrawalMail.Compose(request, from, to);
            await session.SendAsync(message, request.Id, stopping);
        }
        catch (OperationCanceledException) when (stopping.IsCancellationRequested)
        {
            throw; // shutting down: the request stays pending with its count unchanged
        }
        catch (Exception e)
        {
            var next = time.GetUtcNow() + Backoff(attempt);
            var error = OneLine(e);
            store.RecordFailure(request.Id, error, next);
            log.LogWarning("Delivery of request {Id} failed (attempt {Attempt}): {Error}; next attempt at {Next:u}",
                request.Id, attempt, error, next);
            return;
        }

        // The server has the message now: until the mark is stored, a failure of the store would
        // have the request mailed again, so the mark is tried until it holds.
        while (true)
        {
            try
            {
                store.MarkSent(request.Id, time.GetUtcNow());
                break;
            }
            catch (Exception e) when (!stopping.IsCancellationRequested)
            {
                log.LogError("Request {Id} was delivered but could not be marked sent: {Error}; trying again", request.Id, OneLine(e));
                await Task.Delay(settings.Delivery.InitialBackoff, time, stopping);
            }
        }

        log.LogInformation("Request {Id} delivered (attempt {Attempt})", request.Id, attempt);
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

    private TimeSpan UntilNextDue()
    {
        var idle = settings.Delivery.IdleCheck;
        if (store.NextDue() is not { } next)
        {
            return idle;
        }

        var wait = next - time.GetUtcNow();
        return wait <= TimeSpan.Zero ? TimeSpan.FromMilliseconds(50) : wait < idle ? wait : idle;
    }

    private static string OneLine(Exception e) => SafeText.OneLine($"{e.GetType().Name}: {e.Message}", 500);
}
