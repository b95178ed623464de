/*
 * Runs one set of tests against both kinds of store through IRequestStore, from storing a form to
 * claiming, retrying and marking it sent. Each theory takes the kind as its argument and gets its
 * store from Open, which creates the schema and can be called again for a second store on the same
 * database. Time is passed in as an argument, so leases and retries are tested with offsets from
 * T0 and without waiting. A request must be stored before it can be claimed, and a claim ends by
 * being sent, failed, released or outlived.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>The guarantees every request store keeps, checked on SQLite and on PostgreSQL alike.</summary>
public sealed class RequestStoreTests : IDisposable
{
    /// <summary>
    /// The 123 milliseconds make a store that keeps whole seconds fail the read-back test.
    /// </summary>
    private static readonly DateTimeOffset T0 = new(2026, 7, 8, 9, 10, 11, 123, TimeSpan.Zero);
    private readonly TempFolder folder = new();
    private PostgresDatabase? postgres;

    /// <summary>
    /// Pooled SQLite connections keep the database file open, which can stop the folder from being
    /// deleted, so the pools are cleared first. The PostgreSQL database is there only if the test
    /// opened one.
    /// </summary>
    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        postgres?.Dispose();
        folder.Dispose();
    }

    /// <summary>A store of the kind on a fresh database; a second call gives another store object on the same database, as a second instance has.</summary>
    private IRequestStore Open(string kind)
    {
        IRequestStore store;
        if (kind == "sqlite")
        {
            // The long busy timeout lets stores that write to the same file at once wait for each
            // other instead of failing.
            store = new SqliteRequestStore(folder.Combine("operator.db"), busyTimeout: TimeSpan.FromSeconds(30));
        }
        else
        {
            // Made on the first call and kept, so a second Open in the same test reaches the same
            // rows. xunit makes a new object for each test case, so no case sees the rows of
            // another.
            postgres ??= new PostgresDatabase();
            store = new PostgresRequestStore(postgres.ConnectionString, TimeSpan.FromSeconds(30));
        }

        store.Initialize();
        return store;
    }

    /// <summary>
    /// The reference is what tells a resend from a new withdrawal in these tests; the other fields
    /// stay the same unless an address is given.
    /// </summary>
    private static WithdrawalForm Form(string reference, string address = "0xWALLET") =>
        new("player@gmail.com", AppForm.Uid, "25 QMX", address, AppForm.Miner(reference));

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_stored_form_reads_back_as_it_was_received(string kind)
    {
        var store = Open(kind);
        // Cyrillic and Japanese letters, a line break, two control characters and an emoji that
        // takes two UTF-16 units. Trimming, escaping or a narrower encoding would show in the
        // comparison.
        var address = "кошелёк\r\nWallet: 0x\u0001\u001b ウォレット \U0001F600";

        var outcome = store.Store(Form(AppForm.Reference(1), address), T0, "198.51.100.4");

        var row = Assert.Single(store.All());
        Assert.Equal(new StoreOutcome(row.Id, false), outcome);
        Assert.Equal(Form(AppForm.Reference(1), address), row.Form);
        // NextAttemptAt equals the time of receipt, so a new request is due at once.
        Assert.Equal((T0, AppForm.Reference(1), "198.51.100.4", DeliveryState.Pending, 0, T0), (row.ReceivedAt, row.Reference, row.Client, row.State, row.Attempts, row.NextAttemptAt));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_form_whose_caller_stopped_waiting_is_rolled_back_and_can_be_stored_later(string kind)
    {
        var store = Open(kind);
        using var gaveUp = new CancellationTokenSource();
        gaveUp.Cancel();

        // ThrowsAny also takes subclasses such as TaskCanceledException; which one arrives may
        // differ between the stores.
        Assert.ThrowsAny<OperationCanceledException>(() => store.Store(Form(AppForm.Reference(3)), T0, "", gaveUp.Token));

        Assert.Empty(store.All());
        // Not being a duplicate shows that the cancelled attempt left no trace of its reference.
        Assert.False(store.Store(Form(AppForm.Reference(3)), T0).IsDuplicate);
        Assert.Single(store.All());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void The_same_reference_posted_at_once_through_several_stores_gives_one_row(string kind)
    {
        var stores = new[] { Open(kind), Open(kind) };
        var outcomes = new ConcurrentBag<StoreOutcome>();

        // The 32 posts alternate between the two stores, up to 16 at a time, so they race inside
        // one store as well as between two.
        Parallel.For(0, 32, new ParallelOptions { MaxDegreeOfParallelism = 16 }, i =>
            outcomes.Add(stores[i % 2].Store(Form(AppForm.Reference(7)), T0)));

        var row = Assert.Single(stores[0].All());
        // The losers of the race get the winner's id. Together with the next check, one call
        // reports a new row and the other 31 report a duplicate of it.
        Assert.All(outcomes, o => Assert.Equal(row.Id, o.Id));
        Assert.Single(outcomes, o => !o.IsDuplicate);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Forms_stored_together_land_each_on_its_own_and_a_failing_one_takes_none_of_the_others_with_it(string kind)
    {
        var store = Open(kind);
        using var gaveUp = new CancellationTokenSource();
        gaveUp.Cancel();
        // A slot stays null when its form was not stored, so a result is never mixed up with a
        // default value.
        var outcomes = new StoreOutcome?[6];
        var broken = new InvalidOperationException("the form broke after its insert");

        // RunTogether does not throw when a form fails. It returns one entry per operation in the
        // order given: null for success, otherwise the exception.
        var errors = store.RunTogether(
        [
            () => outcomes[0] = store.Store(Form(AppForm.Reference(11)), T0),
            () => outcomes[1] = store.Store(Form(AppForm.Reference(11)), T0),
            () =>
            {
                // The insert has already worked when the exception comes, so the store has to undo
                // this row alone and keep the forms before it.
                outcomes[2] = store.Store(Form(AppForm.Reference(12)), T0);
                throw broken;
            },
            () => outcomes[3] = store.Store(Form(AppForm.Reference(13)), T0, "", gaveUp.Token),
            () => outcomes[4] = store.Store(Form(AppForm.Reference(14)), T0),
            () => outcomes[5] = store.Store(Form(AppForm.Reference(12)), T0),
        ]);

        Assert.Same(broken, errors[2]);
        Assert.IsAssignableFrom<OperationCanceledException>(errors[3]);
        Assert.Equal([null, null, null, null], new[] { errors[0], errors[1], errors[4], errors[5] });
        var rows = store.All().ToDictionary(r => r.Reference, r => r.Id);
        // Reference 13 is missing because its form was cancelled. Reference 12 is there through
        // the last operation, not through the one that threw.
        Assert.Equal([AppForm.Reference(11), AppForm.Reference(12), AppForm.Reference(14)], rows.Keys.Order());
        // The resend within the batch is known as the first; the reference of the failed form was free again.
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(11)], false), outcomes[0]);
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(11)], true), outcomes[1]);
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(14)], false), outcomes[4]);
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(12)], false), outcomes[5]);
    }

    // PostgreSQL alone: SQLite's one writer runs its operations on its own thread, where they never wait.
    [Theory]
    [PostgresData]
    public async Task Forms_stored_together_without_blocking_share_one_transaction_across_their_waits_and_a_failing_one_rolls_back_alone(string kind)
    {
        var store = Open(kind);
        var outcomes = new StoreOutcome?[5];
        var broken = new InvalidOperationException("the form broke after its insert");

        // Four operations store five forms: the second stores both a resend of 21 and a new 23.
        // The third fails after its insert of 22, and the fourth posts 22 again.
        var errors = await store.RunTogetherAsync(
        [
            async () => outcomes[0] = await store.StoreAsync(Form(AppForm.Reference(21)), T0, "a"),
            async () =>
            {
                // Another thread may carry on after the wait: the resend must still meet the first
                // form inside the batch's transaction (on a connection of its own it would wait
                // for that transaction to end, which waits for it).
                await Task.Yield();
                outcomes[1] = await store.StoreAsync(Form(AppForm.Reference(21)), T0, "a");
                outcomes[2] = await store.StoreAsync(Form(AppForm.Reference(23)), T0, "c");
            },
            async () =>
            {
                outcomes[3] = await store.StoreAsync(Form(AppForm.Reference(22)), T0, "b");
                // The wait comes between the insert and the failure, so the rollback must still
                // find the right form after its operation has moved to another thread.
                await Task.Yield();
                throw broken;
            },
            async () => outcomes[4] = await store.StoreAsync(Form(AppForm.Reference(22)), T0, "b"),
        ]);

        // Errors stand in the order of the operations, whatever order they finished in.
        Assert.Equal([null, null, broken, null], errors);
        var rows = store.All().ToDictionary(r => r.Reference, r => r.Id);
        Assert.Equal([AppForm.Reference(21), AppForm.Reference(22), AppForm.Reference(23)], rows.Keys.Order());
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(21)], false), outcomes[0]);
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(21)], true), outcomes[1]);
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(23)], false), outcomes[2]);
        // The failed form's reference was free again for the one after it.
        Assert.Equal(new StoreOutcome(rows[AppForm.Reference(22)], false), outcomes[4]);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Forms_without_a_withdrawal_reference_are_each_stored(string kind)
    {
        // RFR00 is not treated as a withdrawal reference, so two equal forms cannot be recognised
        // as a resend. Dropping the second could lose a real withdrawal.
        var store = Open(kind);

        store.Store(Form("RFR00"), T0);
        store.Store(Form("RFR00"), T0);

        Assert.Equal(2, store.All().Count);
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Claims_take_turns_between_clients_and_a_claimed_request_is_not_claimed_again_until_its_lease_ends(string kind)
    {
        var store = Open(kind);
        var ids = new List<long>();
        // The index into ids is one less than the number: a has 1, 2, 3 and 5, b has 4 and 7, c
        // has 6. Client a comes first three times in a row, so claims by age alone would give it
        // the whole first batch.
        foreach (var (client, n) in new[] { ("a", 1), ("a", 2), ("a", 3), ("b", 4), ("a", 5), ("c", 6), ("b", 7) })
        {
            ids.Add(store.Store(Form(AppForm.Reference(n)), T0, client).Id);
        }

        var lease = T0.AddMinutes(2);
        var first = store.ClaimDue(T0, "one", lease, 3).Select(r => r.Id);
        var second = store.ClaimDue(T0, "two", lease, 3).Select(r => r.Id);
        // 119 seconds is one second before the leases end. Six requests are still claimed, so only
        // the seventh is left, although ten are asked for.
        var third = store.ClaimDue(T0.AddSeconds(119), "three", lease, 10).Select(r => r.Id);
        var none = store.ClaimDue(T0.AddSeconds(119), "four", lease, 10);
        // With everything claimed, the next thing to happen is the end of the leases, and NextDue
        // reports that moment.
        var nextDue = store.NextDue();
        // A lease ends at its exact time: a claim made at that moment already gets the request.
        var takenOver = store.ClaimDue(lease, "four", lease.AddMinutes(2), 10).Select(r => r.Id);

        // First turn of each client (a1, b4, c6), then the second turns (a2, b7) and a's third (a3), then a5.
        Assert.Equal([ids[0], ids[3], ids[5]], first);
        // Sorted before comparing, so the test fixes which requests are in the batch and not their
        // order within it.
        Assert.Equal([ids[1], ids[2], ids[6]], second.Order());
        Assert.Equal([ids[4]], third);
        Assert.Empty(none);
        Assert.Equal(lease, nextDue);
        // Every claim ran out at the same moment (an instance that died), and another takes them all over.
        Assert.Equal(ids.Order(), takenOver.Order());
    }

    /// <summary>Claims one request at a time <paramref name="count"/> times and marks each sent, as one lane does.</summary>
    private static List<StoredRequest> Deliver(IRequestStore store, int count)
    {
        var mailed = new List<StoredRequest>();
        for (var i = 0; i < count; i++)
        {
            // Single fails if nothing is left to claim, so count must not exceed what is waiting.
            // The clock stays at T0, which leaves the order to the turns of the clients.
            var claimed = Assert.Single(store.ClaimDue(T0, "lane", T0.AddMinutes(2), 1));
            store.MarkSent(claimed.Id, T0);
            mailed.Add(claimed);
        }

        return mailed;
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_client_new_to_the_queue_goes_ahead_of_a_backlog_spread_over_many_clients(string kind)
    {
        const int clients = 24;
        const int each = 10;
        var store = Open(kind);
        for (var n = 0; n < clients * each; n++)
        {
            // 240 requests, dealt out in turn to 24 clients with 10 each.
            store.Store(Form(AppForm.Reference(n)), T0, $"10.0.0.{n % clients}");
        }

        // Two and a half rounds go out before the newcomer's one request arrives.
        var before = Deliver(store, 60);
        // Stored last of all, so by order of arrival it would go out after the 180 still waiting.
        var newcomer = store.Store(Form(AppForm.Reference(9999)), T0, "10.9.9.9").Id;
        // 240 - 60 + 1 = 181, which is everything left including the newcomer; the last check
        // finds the queue empty. In the first 60, Chunk gives rounds of 24, 24 and 12, and the
        // incomplete one is left out of the check.
        var after = Deliver(store, clients * each - 60 + 1);

        // Every client has one request a round.
        Assert.All(before.Chunk(clients).Where(round => round.Length == clients), round => Assert.Equal(clients, round.Select(r => r.Client).Distinct().Count()));
        // A client with nothing waiting joins the round being served, ahead of the clients with a backlog.
        Assert.Equal(newcomer, after[0].Id);
        Assert.Empty(store.ClaimDue(T0, "lane", T0.AddMinutes(2), 10));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_renewed_claim_outlasts_its_first_lease_and_a_claim_taken_over_is_not_renewed_by_its_old_owner(string kind)
    {
        var store = Open(kind);
        var renewed = store.Store(Form(AppForm.Reference(1)), T0, "a").Id;
        var lapsed = store.Store(Form(AppForm.Reference(2)), T0, "b").Id;
        // Both leases end at 10 seconds. One is renewed to 30 and the other is left to run out.
        Assert.Equal(2, store.ClaimDue(T0, "slow", T0.AddSeconds(10), 2).Count);

        // RenewClaims returns the ids it could extend, which is how an owner learns what it still
        // holds.
        Assert.Equal([renewed], store.RenewClaims("slow", [renewed], T0.AddSeconds(30)));
        // At 10 seconds only the lapsed claim is free, and its new owner holds it until 40.
        var takenOver = store.ClaimDue(T0.AddSeconds(10), "other", T0.AddSeconds(40), 10).Select(r => r.Id);
        var renewedTooLate = store.RenewClaims("slow", [lapsed], T0.AddSeconds(50));
        // At 29 seconds one claim runs to 30 and the other to 40, so there is nothing to take.
        var beforeTheRenewedLeaseEnds = store.ClaimDue(T0.AddSeconds(29), "third", T0.AddMinutes(2), 10);
        store.MarkSent(renewed, T0.AddSeconds(20));

        Assert.Equal([lapsed], takenOver);
        Assert.Empty(renewedTooLate);
        Assert.Empty(beforeTheRenewedLeaseEnds);
        // A sent request has no claim left, so even its last owner cannot renew it.
        Assert.Empty(store.RenewClaims("slow", [renewed], T0.AddMinutes(5)));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Waking_retries_makes_the_soonest_due_now_a_burst_at_a_time(string kind)
    {
        var store = Open(kind);
        var ids = Enumerable.Range(1, 4).Select(n => store.Store(Form(AppForm.Reference(n)), T0, $"client-{n}").Id).ToList();
        // Received one second later, so it is not due when the other four are claimed. It stands
        // for a request that has never failed.
        var fresh = store.Store(Form(AppForm.Reference(5)), T0.AddSeconds(1), "client-5").Id;
        Assert.Equal(4, store.ClaimDue(T0, "lane", T0.AddMinutes(2), 4).Count);
        // Failed in the order 4, 3, 2, 1, so the first stored is due soonest.
        for (var i = 3; i >= 0; i--)
        {
            // The retries fall at 10, 20, 30 and 40 seconds for ids[0] to ids[3]. Recording them
            // in reverse makes sure that the wake goes by due time and not by the order of
            // failure.
            store.RecordFailure(ids[i], "IOException: connection reset", T0.AddSeconds(10 * (i + 1)), unconfirmed: i == 0);
        }

        var now = T0.AddSeconds(2);
        // Wakes ids[0] and ids[1], the two soonest. The fresh request is already due at 2 seconds,
        // so it does not use up a place in the burst.
        Assert.Equal(2, store.WakeRetries(now, 2));
        var first = store.ClaimDue(now, "lane", now.AddMinutes(2), 10).Select(r => r.Id).Order();
        // Five are allowed but two are left: the first pair is claimed by now and must not be
        // woken.
        Assert.Equal(2, store.WakeRetries(now, 5));
        // Requests already due are not counted again, so repeated calls come down to 0.
        Assert.Equal(0, store.WakeRetries(now, 5));
        var rest = store.ClaimDue(now, "lane", now.AddMinutes(2), 10).Select(r => r.Id).Order();

        Assert.Equal([ids[0], ids[1], fresh], first);
        Assert.Equal([ids[2], ids[3]], rest);
        // Only the failure recorded with unconfirmed set is counted, which is that of the first
        // request.
        Assert.Equal([1, 0, 0, 0, 0], store.All().Select(r => r.Unconfirmed));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void A_request_given_up_unconfirmed_is_kept_as_sent_with_its_note(string kind)
    {
        var store = Open(kind);
        var id = store.Store(Form(AppForm.Reference(1)), T0).Id;
        store.ClaimDue(T0, "lane", T0.AddMinutes(2), 1);
        // This attempt counts both as an attempt and as an unconfirmed one.
        store.RecordFailure(id, "IOException: dropped", T0.AddSeconds(5), unconfirmed: true);
        store.ClaimDue(T0.AddSeconds(5), "lane", T0.AddMinutes(2), 1);

        // Marking as sent with a note also counts as an unconfirmed attempt, so both counters
        // reach 2, and the note replaces the earlier error.
        store.MarkSent(id, T0.AddSeconds(6), "unconfirmed: dropped after the data");

        var row = Assert.Single(store.All());
        Assert.Equal((DeliveryState.Sent, 2, 2, "unconfirmed: dropped after the data"), (row.State, row.Attempts, row.Unconfirmed, row.LastError));
        // Null means that nothing waits for delivery any more.
        Assert.Null(store.NextDue());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Sent_and_failed_attempts_end_the_claim_and_set_when_the_request_is_next_due(string kind)
    {
        var store = Open(kind);
        var sent = store.Store(Form(AppForm.Reference(1)), T0).Id;
        var failed = store.Store(Form(AppForm.Reference(2)), T0).Id;
        Assert.Equal(2, store.ClaimDue(T0, "one", T0.AddMinutes(2), 10).Count);

        store.MarkSent(sent, T0.AddSeconds(1));
        // The second mark must change nothing: the attempt count stays at 1 and the sent time at 1
        // second.
        store.MarkSent(sent, T0.AddSeconds(9));
        store.RecordFailure(failed, "SmtpCommandException: 554", T0.AddSeconds(30));

        var rows = store.All();
        Assert.Equal((DeliveryState.Sent, 1, T0.AddSeconds(1)), (rows[0].State, rows[0].Attempts, rows[0].SentAt!.Value));
        Assert.Equal((DeliveryState.Pending, 1, "SmtpCommandException: 554"), (rows[1].State, rows[1].Attempts, rows[1].LastError));
        // The sent request no longer has a due time, so the retry of the failed one is the next.
        Assert.Equal(T0.AddSeconds(30), store.NextDue());
        // The failure ended the claim, but the request stays back until its retry time: nothing at
        // 29 seconds, and the request itself at 30.
        Assert.Empty(store.ClaimDue(T0.AddSeconds(29), "two", T0.AddMinutes(5), 10));
        Assert.Equal([failed], store.ClaimDue(T0.AddSeconds(30), "two", T0.AddMinutes(5), 10).Select(r => r.Id));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Sent_marks_stored_together_mark_each_request_once_and_leave_the_others_claimed(string kind)
    {
        var store = Open(kind);
        var ids = Enumerable.Range(1, 4).Select(n => store.Store(Form(AppForm.Reference(n)), T0).Id).ToList();
        Assert.Equal(4, store.ClaimDue(T0, "lane", T0.AddMinutes(2), 10).Count);
        store.MarkSent(ids[0], T0.AddSeconds(1));

        // The first was marked on its own already; the last stays claimed and unsent.
        store.MarkSent([ids[0], ids[1], ids[2]], T0.AddSeconds(5));

        var rows = store.All();
        // The first row keeps its earlier time of 1 second and its single attempt, although the
        // batch named it again.
        Assert.Equal(
            [(DeliveryState.Sent, 1, T0.AddSeconds(1)), (DeliveryState.Sent, 1, T0.AddSeconds(5)), (DeliveryState.Sent, 1, T0.AddSeconds(5))],
            rows.Take(3).Select(r => (r.State, r.Attempts, r.SentAt!.Value)));
        Assert.Equal((DeliveryState.Pending, 0), (rows[3].State, rows[3].Attempts));
        // All four ids are passed in, but the three sent ones hold no claim any more, so only the
        // last comes back.
        Assert.Equal([ids[3]], store.RenewClaims("lane", ids, T0.AddMinutes(3)));
        // The renewed lease runs to 3 minutes, so another owner gets nothing after 1 minute.
        Assert.Empty(store.ClaimDue(T0.AddMinutes(1), "other", T0.AddMinutes(4), 10));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Released_claims_can_be_claimed_at_once_and_only_the_owners_are_released(string kind)
    {
        var store = Open(kind);
        var mine = store.Store(Form(AppForm.Reference(1)), T0, "a").Id;
        var theirs = store.Store(Form(AppForm.Reference(2)), T0, "b").Id;
        // With a limit of 1, the first call takes the request of client a and the second that of
        // client b, so each owner holds one.
        store.ClaimDue(T0, "stopping", T0.AddMinutes(2), 1);
        store.ClaimDue(T0, "running", T0.AddMinutes(2), 1);

        store.ReleaseClaims("stopping");

        // The running owner keeps its claim on the other request.
        Assert.Equal([mine], store.ClaimDue(T0.AddSeconds(1), "other", T0.AddMinutes(10), 10).Select(r => r.Id));
        // At 2 minutes the running owner's lease has ended. The released request does not show up
        // again, because its new lease lasts until 10 minutes.
        Assert.Equal([theirs], store.ClaimDue(T0.AddMinutes(2), "other", T0.AddMinutes(4), 10).Select(r => r.Id));
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Stores_claiming_at_the_same_time_never_claim_the_same_request(string kind)
    {
        // Four store objects on one database stand for four instances of the service.
        var stores = Enumerable.Range(0, 4).Select(_ => Open(kind)).ToArray();
        for (var n = 0; n < 200; n++)
        {
            stores[0].Store(Form(AppForm.Reference(n)), T0, $"client-{n % 7}");
        }

        var claimed = new ConcurrentBag<long>();
        Parallel.For(0, 4, i =>
        {
            IReadOnlyList<StoredRequest> batch;
            // The claim time stays at T0, so no lease can end during the test. A store stops at
            // its first empty batch.
            while ((batch = stores[i].ClaimDue(T0, $"owner-{i}", T0.AddMinutes(2), 5)).Count > 0)
            {
                foreach (var request in batch)
                {
                    claimed.Add(request.Id);
                }
            }
        });

        // The total shows that no request was left out, and the distinct count that none was
        // handed out twice.
        Assert.Equal(200, claimed.Count);
        Assert.Equal(200, claimed.Distinct().Count());
    }

    [Theory]
    [InlineData("sqlite")]
    [PostgresData]
    public void Starting_again_keeps_the_requests_and_a_store_of_a_newer_version_is_refused(string kind)
    {
        var store = Open(kind);
        store.Store(Form(AppForm.Reference(1)), T0);
        // The second Open runs Initialize on a database that already has its schema, and the row
        // has to survive it.
        Assert.Single(Open(kind).All());

        if (kind == "sqlite")
        {
            // Without pooling the connection closes its file at the end of the block and is not
            // kept for later use.
            using var connection = new SqliteConnection($"Data Source={folder.Combine("operator.db")};Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            // SQLite keeps the schema version in the file's user_version, while PostgreSQL has a
            // table for it, so each kind is set to 99 in its own way.
            command.CommandText = "PRAGMA user_version = 99;";
            command.ExecuteNonQuery();
        }
        else
        {
            postgres!.Scalar("INSERT INTO quillmoor_schema (version) VALUES (99);");
        }

        // The refusal comes from Initialize inside Open, before the store is handed out.
        var error = Assert.Throws<StartupException>(() => Open(kind));
        Assert.Contains("newer version of the service (schema 99", error.Message);
    }
}
