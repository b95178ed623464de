using Microsoft.Extensions.Options;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// Runs the relay's store operations off the thread pool, a few at a time, each within a bounded
/// wait. A database that stalls (a lock held by another process, a slow disk) then holds only
/// these few threads, never the threads that serve the texts, and a request that cannot be stored
/// in time is refused rather than left hanging.
/// </summary>
public sealed class StoreGate(IRequestStore store, IOptions<OperatorOptions> options)
{
    public const int Parallel = 4;
    private readonly SemaphoreSlim slots = new(Parallel, Parallel);
    private readonly TimeSpan timeout = options.Value.StoreTimeout;

    public IRequestStore Store => store;

    /// <summary>
    /// The operation's result; a <see cref="TimeoutException"/> when it did not finish within the
    /// store timeout. The operation is given a token that is cancelled once nobody waits for it any
    /// more, so that it can roll back rather than commit what the caller has already refused.
    /// </summary>
    public async Task<T> RunAsync<T>(Func<IRequestStore, CancellationToken, T> operation, CancellationToken cancel)
    {
        var deadline = TimeProvider.System.GetTimestamp();
        if (!await slots.WaitAsync(timeout, cancel))
        {
            throw new TimeoutException($"the store was busy for {timeout.TotalSeconds:0.#} s");
        }

        var abandon = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        Task<T> work;
        try
        {
            work = Task.Factory.StartNew(() => operation(store, abandon.Token), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
        catch
        {
            abandon.Dispose();
            slots.Release();
            throw;
        }

        // The slot is given back when the operation ends, also when the caller has stopped waiting.
        _ = work.ContinueWith(done =>
        {
            _ = done.Exception;
            lock (abandon) abandon.Dispose();
            slots.Release();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        var left = timeout - TimeProvider.System.GetElapsedTime(deadline);
        try
        {
            return await work.WaitAsync(left > TimeSpan.Zero ? left : TimeSpan.Zero, cancel);
        }
        catch (TimeoutException)
        {
            Abandon(abandon);
            throw new TimeoutException($"the store did not answer within {timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            Abandon(abandon);
            throw;
        }
    }

    /// <summary>Tells an operation still running that nobody waits for it; nothing when it has ended.</summary>
    private static void Abandon(CancellationTokenSource abandon)
    {
        lock (abandon)
        {
            try
            {
                abandon.Cancel();
            }
            catch (ObjectDisposedException)
            {
                // The operation ended in the meantime.
            }
        }
    }
}
