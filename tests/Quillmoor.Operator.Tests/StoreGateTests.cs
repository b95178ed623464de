/*
 * Tests StoreGate, which runs operations on a request store on worker threads of its own and
 * limits how long a caller waits. Services builds a container holding the options, an initialised
 * store and the gate, and each test takes the gate from there. Most tests hold the workers with an
 * event or a task that they control, so that they decide when queued operations go on. The cases
 * cover disposal, threads, batches with failing members, callers that gave up, and the wording of
 * a timeout.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;
using Quillmoor.Testing;

namespace Quillmoor.Operator.Tests;

/// <summary>The gate in front of the request store: who disposes it, and what its refusals say.</summary>
public sealed class StoreGateTests : IDisposable
{
    private readonly TempFolder folder = new("quillmoor-store-gate-");
    /// <summary>
    /// Set only when Services makes a PostgreSQL store, so it stays null in the SQLite tests. It
    /// holds one database, so a test should ask for a PostgreSQL store once.
    /// </summary>
    private PostgresDatabase? postgres;

    public void Dispose()
    {
        postgres?.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Registers the gate by type, so the container creates it and disposes it with itself, which
    /// the disposal tests rely on. The store is registered as a ready instance, which the container
    /// does not dispose. Any kind other than "sqlite" gives PostgreSQL.
    /// </summary>
    private ServiceProvider Services(TimeSpan storeTimeout, string kind = "sqlite")
    {
        var services = new ServiceCollection();
        services.AddSingleton<IOptions<OperatorOptions>>(Options.Create(new OperatorOptions { StoreTimeout = storeTimeout }));
        IRequestStore store = kind == "sqlite"
            ? new SqliteRequestStore(folder.File("requests.db"))
            : new PostgresRequestStore((postgres = new PostgresDatabase()).ConnectionString, storeTimeout);
        store.Initialize();
        services.AddSingleton(store);
        services.AddSingleton<StoreGate>();
        return services.BuildServiceProvider();
    }

    [Fact]
    public async Task The_gate_is_released_with_the_services_that_made_it()
    {
        var services = Services(TimeSpan.FromSeconds(30));
        var gate = services.GetRequiredService<StoreGate>();
        // Shows that the gate worked before the disposal, so the exception afterwards can only
        // come from the disposal.
        Assert.Equal(1, await gate.RunAsync((_, _) => 1, CancellationToken.None));

        services.Dispose();

        await Assert.ThrowsAsync<ObjectDisposedException>(() => gate.RunAsync((_, _) => 2, CancellationToken.None));
    }

    [Fact]
    public async Task An_operation_still_running_when_the_gate_is_released_ends_without_a_fault()
    {
        var services = Services(TimeSpan.FromSeconds(30));
        var gate = services.GetRequiredService<StoreGate>();
        using var go = new ManualResetEventSlim();
        // The wait observes abandon, so a gate that cancelled its operations on disposal would end
        // this one with a cancellation instead of 7. As go is set only after Dispose returns, a
        // disposal that waited for the operation without limit would hang here.
        var running = gate.RunAsync((_, abandon) => { go.Wait(abandon); return 7; }, CancellationToken.None);

        services.Dispose();
        go.Set();

        Assert.Equal(7, await running);
    }

    [Fact]
    public async Task Operations_run_on_the_gates_own_few_threads_and_no_thread_is_started_for_one()
    {
        using var services = Services(TimeSpan.FromSeconds(30));
        var gate = services.GetRequiredService<StoreGate>();
        // Serves as a concurrent set of the threads seen; the value tells whether the thread
        // belongs to the thread pool. Thread objects are the keys because managed thread ids can
        // be reused.
        var threads = new System.Collections.Concurrent.ConcurrentDictionary<Thread, bool>();

        await Task.WhenAll(Enumerable.Range(0, 200).Select(_ => gate.RunAsync((_, _) =>
        {
            threads[Thread.CurrentThread] = Thread.CurrentThread.IsThreadPoolThread;
            return 0;
        }, CancellationToken.None)));

        // SQLite has one writer at a time, so one thread serves every operation.
        Assert.Equal(1, gate.Workers);
        Assert.Single(threads);
        Assert.DoesNotContain(true, threads.Values);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public async Task Forms_queued_up_behind_busy_workers_land_each_and_one_that_fails_takes_none_of_the_others_with_it(string kind)
    {
        using var services = Services(TimeSpan.FromSeconds(30), kind);
        var gate = services.GetRequiredService<StoreGate>();
        var at = new DateTimeOffset(2026, 7, 8, 9, 10, 11, TimeSpan.Zero);
        // Without this option SetResult could run the waiting operations' continuations inline on
        // the test's own thread.
        var go = new TaskCompletionSource<int>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Every worker waits, so the forms queue up and are mostly taken in batches once they go on.
        var holding = Enumerable.Range(0, gate.Workers)
            .Select(_ => gate.RunWithoutBlockingAsync((_, _) => new ValueTask<int>(go.Task), CancellationToken.None)).ToList();
        // Picks 3, 10, 17 and so on up to 94, which is 14 of the 96 forms. Of these 10, 45 and 80
        // are also multiples of five, so failures occur in both the blocking and the non-blocking
        // way of storing.
        static bool Fails(int n) => n % 7 == 3;
        static WithdrawalForm Form(int n) => new("player@gmail.com", AppForm.Uid, "25 QMX", "0xWALLET", AppForm.Miner(AppForm.Reference(n)));
        // The outcome argument is evaluated before the call, so the insert has already been made
        // when this throws. That is the hard case for a batch: the failed form's work must be
        // undone without losing its neighbours'.
        static StoreOutcome Checked(int n, StoreOutcome outcome) => Fails(n) ? throw new InvalidOperationException($"form {n} broke after its insert") : outcome;
        // Every fifth form blocks while it is stored, as delivery's rarer operations do, in a batch with the others.
        var forms = Enumerable.Range(1, 96).Select(n => (N: n, Stored: n % 5 == 0
            ? gate.RunAsync((store, abandon) => Checked(n, store.Store(Form(n), at, "client", abandon)), CancellationToken.None)
            : gate.RunWithoutBlockingAsync(async (store, abandon) => Checked(n, await store.StoreAsync(Form(n), at, "client", abandon)), CancellationToken.None))).ToList();
        // ToList has already started all 96 calls, so the forms are waiting in the gate when the
        // workers are let go.
        go.SetResult(0);
        await Task.WhenAll(holding);

        foreach (var form in forms.Where(f => Fails(f.N)))
        {
            // Each caller must get the exception of its own form, not that of another one in the
            // same batch.
            var failure = await Assert.ThrowsAsync<InvalidOperationException>(() => form.Stored);
            Assert.Equal($"form {form.N} broke after its insert", failure.Message);
        }

        // Each of the others landed once, with the id its caller was given. (Whether a failed one was
        // kept depends on whether it ran alone, when its insert had committed before it failed, or
        // in a batch, which rolls it back: that is checked where the batch is made up by hand.)
        var rows = gate.Store.All().ToDictionary(r => r.Reference, r => r.Id);
        foreach (var form in forms.Where(f => !Fails(f.N)))
        {
            Assert.Equal(new StoreOutcome(rows[AppForm.Reference(form.N)], false), await form.Stored);
        }
    }

    [Fact]
    public async Task An_operation_whose_caller_gave_up_while_it_waited_for_its_turn_is_not_run()
    {
        using var services = Services(TimeSpan.FromMilliseconds(300));
        var gate = services.GetRequiredService<StoreGate>();
        using var go = new ManualResetEventSlim();
        var ran = 0;
        // The holder has to outlast the gate's 300 ms limit, so it passes an infinite timeout and
        // does not observe the gate's token. It occupies the only worker SQLite has.
        var holding = gate.RunAsync((_, _) => { go.Wait(CancellationToken.None); return 0; }, Timeout.InfiniteTimeSpan, CancellationToken.None);

        await Assert.ThrowsAsync<TimeoutException>(() => gate.RunAsync((_, _) => Interlocked.Increment(ref ran), CancellationToken.None));
        go.Set();
        await holding;
        // This operation is queued after the abandoned one. With one worker taking them in order,
        // its result means the abandoned one's turn has passed, so a count of 0 shows it was
        // skipped and is not merely late.
        Assert.Equal(1, await gate.RunAsync((_, _) => 1, CancellationToken.None));

        Assert.Equal(0, ran);
    }

    [Theory]
    [InlineData("en-US")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    public async Task A_store_that_does_not_answer_is_reported_the_same_in_every_culture(string culture)
    {
        using var services = Services(TimeSpan.FromMilliseconds(500));
        var gate = services.GetRequiredService<StoreGate>();
        using var go = new ManualResetEventSlim();
        using (new CultureScope(culture))
        {
            try
            {
                var refused = await Assert.ThrowsAsync<TimeoutException>(() => gate.RunAsync((_, abandon) => { go.Wait(abandon); return 0; }, CancellationToken.None));
                // 500 ms must read 0.5 in each case. German and French formatting would write 0,5
                // if the message used the current culture.
                Assert.Equal("the store did not answer within 0.5 s", refused.Message);
            }
            finally
            {
                // Frees the worker even when an assertion fails, so that nothing is still waiting
                // on the event when it is disposed.
                go.Set();
            }
        }
    }
}
