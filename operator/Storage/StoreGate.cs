using System.Globalization;
using System.Threading.Channels;
using Microsoft.Extensions.Options;

namespace Quillmoor.Operator.Storage;

/// <summary>
/// Runs every store operation of the relay and of delivery on a few workers of its own, as many as
/// the store takes at once to its best effect (one for SQLite, which has one writer at a time), fed
/// from one queue, and ahead of it a queue for delivery's short operations (a claim, a sent mark),
/// so that mail keeps going out while forms queue up. A store whose operations wait for the
/// database without holding a thread (PostgreSQL) gets loops on the thread pool; any other gets
/// threads of its own, which may block. A database that stalls (a lock held by another process, a
/// slow disk) then holds only these workers, never the threads that serve the texts, and a request
/// that cannot be stored in time is refused rather than left hanging. No thread is started per
/// operation. The service container that makes the gate disposes it; an operation already queued
/// or running then ends as usual, and no new one is let in.
/// </summary>
public sealed class StoreGate : IDisposable
{
    /// <summary>Operations waiting at most; past it an operation is refused at once, as when the store is too slow.</summary>
    public const int QueueLimit = 4096;

    private readonly IRequestStore store;
    private readonly TimeSpan timeout;
    private readonly Channel<Job> queue = Channel.CreateBounded<Job>(new BoundedChannelOptions(QueueLimit) { SingleWriter = false });
    private readonly Channel<Job> urgent = Channel.CreateUnbounded<Job>();

    // One count for each job queued in either queue (and at the end one for each worker to stop).
    private readonly SemaphoreSlim queued = new(0);
    private volatile bool disposed;

    public StoreGate(IRequestStore store, IOptions<OperatorOptions> options)
    {
        this.store = store;
        timeout = options.Value.StoreTimeout;
        Workers = Math.Max(1, store.Concurrency);
        for (var i = 0; i < Workers; i++)
        {
            if (store.RunsAsync)
            {
                // Operations that wait for the database without holding a thread: as many loops
                // as the store takes operations at once, on the thread pool.
                _ = Task.Run(WorkAsync);
            }
            else
            {
                new Thread(Work) { IsBackground = true, Name = $"store {i + 1}" }.Start();
            }
        }
    }

    public IRequestStore Store => store;

    /// <summary>Workers that run the operations: threads of the gate's own, or loops on the thread pool.</summary>
    public int Workers { get; }

    /// <summary>
    /// The operation's result; a <see cref="TimeoutException"/> when it did not finish within the
    /// store timeout. The operation is given a token that is cancelled once nobody waits for it any
    /// more, so that it can roll back rather than commit what the caller has already refused; an
    /// operation whose caller gave up before its turn came is not run at all.
    /// </summary>
    public Task<T> RunAsync<T>(Func<IRequestStore, CancellationToken, T> operation, CancellationToken cancel) =>
        RunAsync(operation, timeout, cancel);

    /// <summary>
    /// The same with a wait of its own; <see cref="Timeout.InfiniteTimeSpan"/> waits until the
    /// operation ends or <paramref name="cancel"/> is cancelled. An <paramref name="urgent"/>
    /// operation goes ahead of every one that is not.
    /// </summary>
    public Task<T> RunAsync<T>(Func<IRequestStore, CancellationToken, T> operation, TimeSpan wait, CancellationToken cancel, bool urgent = false) =>
        RunWithoutBlockingAsync((store, abandon) => new ValueTask<T>(operation(store, abandon)), wait, cancel, urgent);

    /// <summary>
    /// The same for an operation that waits for the database without holding a thread, where the
    /// store can (<see cref="IRequestStore.RunsAsync"/>): the store's hot operations.
    /// </summary>
    public Task<T> RunWithoutBlockingAsync<T>(Func<IRequestStore, CancellationToken, ValueTask<T>> operation, CancellationToken cancel) =>
        RunWithoutBlockingAsync(operation, timeout, cancel);

    /// <inheritdoc cref="RunAsync{T}(Func{IRequestStore, CancellationToken, T}, TimeSpan, CancellationToken, bool)"/>
    public async Task<T> RunWithoutBlockingAsync<T>(Func<IRequestStore, CancellationToken, ValueTask<T>> operation, TimeSpan wait, CancellationToken cancel, bool urgent = false)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var job = new Job<T>(operation, cancel) { Urgent = urgent };
        if ((urgent ? this.urgent : queue).Writer.TryWrite(job))
        {
            queued.Release();
        }
        else
        {
            job.Drop();
            ObjectDisposedException.ThrowIf(disposed, this);
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"the store has {QueueLimit} operations waiting already"));
        }

        try
        {
            return await job.Result.WaitAsync(wait, cancel);
        }
        catch (TimeoutException)
        {
            job.Abandon();
            throw new TimeoutException(string.Create(CultureInfo.InvariantCulture, $"the store did not answer within {wait.TotalSeconds:0.#} s"));
        }
        catch (OperationCanceledException)
        {
            job.Abandon();
            throw;
        }
    }

    public void Dispose()
    {
        disposed = true;
        queue.Writer.TryComplete();
        urgent.Writer.TryComplete();
        queued.Release(Workers);
    }

    private bool TryTake(out Job job) => urgent.Reader.TryRead(out job!) || queue.Reader.TryRead(out job!);

    private void Work()
    {
        var batch = new List<Job>(Math.Max(1, store.BatchLimit));
        // A thread of its own, so it may block while it waits for work.
        while (true)
        {
            queued.Wait();
            if (!TakeBatch(batch))
            {
                return;
            }

            if (batch.Count == 1)
            {
                batch[0].Run(store);
            }
            else if (batch.Count > 1)
            {
                Publish(batch, () => store.RunTogether(batch.Select(job => (Action)(() => job.Compute(store))).ToList()));
            }

            batch.Clear();
        }
    }

    private async Task WorkAsync()
    {
        var batch = new List<Job>(Math.Max(1, store.BatchLimit));
        while (true)
        {
            await queued.WaitAsync().ConfigureAwait(false);
            if (!TakeBatch(batch))
            {
                return;
            }

            if (batch.Count == 1)
            {
                await batch[0].RunAsync(store).ConfigureAwait(false);
            }
            else if (batch.Count > 1)
            {
                IReadOnlyList<Exception?>? errors = null;
                Exception? failure = null;
                try
                {
                    errors = await store.RunTogetherAsync(batch.Select(job => (Func<ValueTask>)(() => job.ComputeAsync(store))).ToList()).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    failure = e;
                }

                Publish(batch, () => errors ?? throw failure!);
            }

            batch.Clear();
        }
    }

    /// <summary>
    /// After a count of <see cref="queued"/> was taken: the job it stands for and those queued up
    /// meanwhile that can go into one commit with it, in <paramref name="batch"/> (empty when
    /// their callers gave up already); false when the gate is closed.
    /// </summary>
    private bool TakeBatch(List<Job> batch)
    {
        if (!TryTake(out var first))
        {
            return !disposed;
        }

        if (first.TryStart())
        {
            batch.Add(first);
        }

        // What has queued up meanwhile goes into one commit, where the store can; urgent
        // operations, which a lane waits for, commit without the forms queued behind them.
        var limit = Math.Max(1, store.BatchLimit);
        var urgentOnly = urgent.Reader.Count > 0 || first.Urgent;
        while (batch.Count < limit && (!urgentOnly || urgent.Reader.Count > 0) && queued.Wait(0))
        {
            if (TryTake(out var job) && job.TryStart())
            {
                batch.Add(job);
            }
        }

        return true;
    }

    /// <summary>Publishes the outcome of each job run together, or fails them all when the shared commit failed.</summary>
    private static void Publish(List<Job> batch, Func<IReadOnlyList<Exception?>> runTogether)
    {
        IReadOnlyList<Exception?> errors;
        try
        {
            errors = runTogether();
        }
        catch (Exception e)
        {
            foreach (var job in batch)
            {
                job.Fail(e);
            }

            return;
        }

        for (var i = 0; i < batch.Count; i++)
        {
            if (errors[i] is { } error)
            {
                batch[i].Fail(error);
            }
            else
            {
                batch[i].Publish();
            }
        }
    }

    private abstract class Job
    {
        public bool Urgent { get; init; }

        /// <summary>False when the caller has given up already; the job is then ended as cancelled.</summary>
        public abstract bool TryStart();

        /// <summary>Runs the operation and keeps its result, to be published once it is durable.</summary>
        public abstract ValueTask ComputeAsync(IRequestStore store);

        /// <summary>The same on a thread that may block until the operation ends.</summary>
        public void Compute(IRequestStore store) => IRequestStore.Finish(ComputeAsync(store));

        public abstract void Publish();

        public abstract void Fail(Exception error);

        /// <summary>Runs the operation alone and publishes its outcome.</summary>
        public void Run(IRequestStore store)
        {
            try
            {
                Compute(store);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            Publish();
        }

        /// <summary>The same without holding a thread while the operation waits.</summary>
        public async ValueTask RunAsync(IRequestStore store)
        {
            try
            {
                await ComputeAsync(store).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }

            Publish();
        }
    }

    private sealed class Job<T>(Func<IRequestStore, CancellationToken, ValueTask<T>> operation, CancellationToken cancel) : Job
    {
        private readonly TaskCompletionSource<T> result = new(TaskCreationOptions.RunContinuationsAsynchronously);
        private readonly CancellationTokenSource abandon = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        private T value = default!;

        public Task<T> Result => result.Task;

        public override bool TryStart()
        {
            if (!abandon.IsCancellationRequested)
            {
                return true;
            }

            result.TrySetCanceled(abandon.Token);
            Drop();
            return false;
        }

        public override async ValueTask ComputeAsync(IRequestStore store)
        {
            // Looked at again here: in a batch, the caller may give up while the ones before run.
            abandon.Token.ThrowIfCancellationRequested();
            value = await operation(store, abandon.Token).ConfigureAwait(false);
        }

        public override void Publish()
        {
            result.TrySetResult(value);
            Drop();
        }

        public override void Fail(Exception error)
        {
            if (error is OperationCanceledException cancelled)
            {
                result.TrySetCanceled(cancelled.CancellationToken);
            }
            else
            {
                result.TrySetException(error);
            }

            Drop();
        }

        /// <summary>Lets go of the token source once the job has ended, or when it was never queued.</summary>
        public void Drop()
        {
            lock (abandon)
            {
                abandon.Dispose();
            }
        }

        /// <summary>Tells the operation that nobody waits for it; nothing when it has ended.</summary>
        public void Abandon()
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
}
