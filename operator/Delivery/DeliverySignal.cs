namespace Quillmoor.Operator.Delivery;

/// <summary>
/// Wakes the delivery lanes when a new request has been stored, so they need not poll. A lane takes
/// <see cref="Next"/> before it looks for work and waits on it after, so a request stored in
/// between still wakes it. Waits run on the service's <see cref="TimeProvider"/>, so a test clock
/// drives them.
/// </summary>
public sealed class DeliverySignal(TimeProvider time)
{
    private TaskCompletionSource next = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Completes at the next <see cref="Notify"/>.</summary>
    public Task Next => Volatile.Read(ref next).Task;

    public void Notify()
    {
        var fresh = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Interlocked.Exchange(ref next, fresh).TrySetResult();
    }

    /// <summary>Waits until <paramref name="notified"/> completes or <paramref name="timeout"/> has passed on the service's clock.</summary>
    public async Task WaitAsync(Task notified, TimeSpan timeout, CancellationToken cancel)
    {
        if (timeout <= TimeSpan.Zero || notified.IsCompleted)
        {
            cancel.ThrowIfCancellationRequested();
            return;
        }

        using var stopWaiting = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var delay = Task.Delay(timeout, time, stopWaiting.Token);
        await Task.WhenAny(notified, delay);
        await stopWaiting.CancelAsync();
        cancel.ThrowIfCancellationRequested();
    }
}
