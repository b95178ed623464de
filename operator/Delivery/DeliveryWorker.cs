using Microsoft.Extensions.Options;
using MimeKit;
using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Delivery;

/// <summary>
/// Turns each pending request into one e-mail. A request is marked sent only after the transport
/// has accepted its message; a failed attempt is counted, its error kept, and the request tried
/// again after a backoff that doubles from the initial to the maximum wait. Because the state lives
/// in the database, a restart picks up exactly the requests that were still pending.
/// </summary>
public sealed class DeliveryWorker(
    RequestStore store,
    IMailTransport transport,
    DeliverySignal signal,
    IOptions<OperatorOptions> options,
    TimeProvider time,
    ILogger<DeliveryWorker> log) : BackgroundService
{
    private const int BatchSize = 50;
    private readonly OperatorOptions settings = options.Value;

    protected override async Task ExecuteAsync(CancellationToken stopping)
    {
        var from = MailboxAddress.Parse(settings.FromAddress);
        var to = MailboxAddress.Parse(settings.OperatorAddress);
        log.LogInformation("Withdrawal e-mails go to {To} through {Transport}", to.Address, transport.Description);
        while (!stopping.IsCancellationRequested)
        {
            TimeSpan wait;
            try
            {
                var due = store.DuePending(time.GetUtcNow(), BatchSize);
                foreach (var request in due)
                {
                    await DeliverAsync(request, from, to, stopping);
                }

                wait = due.Count == BatchSize ? TimeSpan.Zero : UntilNextDue();
            }
            catch (OperationCanceledException) when (stopping.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                // The store itself failed (disk, permissions); keep the service up and look again later.
                log.LogError(e, "Delivery pass failed");
                wait = settings.Delivery.InitialBackoff;
            }

            try
            {
                await signal.WaitAsync(wait, stopping);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    private async Task DeliverAsync(StoredRequest request, MailboxAddress from, MailboxAddress to, CancellationToken stopping)
    {
        var attempt = request.Attempts + 1;
        try
        {
            var message = WithdrawalMail.Compose(request, from, to);
            await transport.SendAsync(message, request.Id, stopping);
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

        store.MarkSent(request.Id, time.GetUtcNow());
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
        return wait <= TimeSpan.Zero ? TimeSpan.Zero : wait < idle ? wait : idle;
    }

    private static string OneLine(Exception e) => SafeText.OneLine($"{e.GetType().Name}: {e.Message}", 500);
}
