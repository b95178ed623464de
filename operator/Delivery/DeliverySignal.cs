namespace Quillmoor.Operator.Delivery;

/// <summary>Wakes the delivery worker when a new request has been stored, so it need not poll.</summary>
public sealed class DeliverySignal
{
    private readonly SemaphoreSlim semaphore = new(0, 1);

    public void Notify()
    {
        try
        {
            semaphore.Release();
        }
        catch (SemaphoreFullException)
        {
            // Already signalled; one wake-up covers every request stored before the worker runs.
        }
    }

    /// <summary>Waits for a notification or until <paramref name="timeout"/> has passed.</summary>
    public Task WaitAsync(TimeSpan timeout, CancellationToken cancel) => semaphore.WaitAsync(timeout, cancel);
}
