/*
 * Tests how the service behaves when its request store stops answering, and how it starts when the
 * database is late, absent or wrong. The first test runs a service in process, takes the store
 * away, posts forms, brings the store back and compares responses, log lines and mails. The
 * StoreOutage test drives the tracker directly with a fake clock. The start tests run the service
 * as a separate process through ServiceArgs, then read its exit code and output, with Waits
 * counting the logged tries.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>
/// The request store going down under a running service, and a service that starts before its
/// database: a PostgreSQL cluster of the test's own that is stopped and started, and an SQLite
/// database that another process keeps locked.
/// </summary>
public sealed class StoreOutageTests : IDisposable
{
    /// <summary>
    /// The logger category of StoreOutage, which is its full type name. It separates the outage
    /// lines from the rest of the log, so renaming or moving that type means changing this too.
    /// </summary>
    private const string OutageCategory = "Quillmoor.Operator.Relay.StoreOutage";
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Theory]
    [InlineData("sqlite")]
    [PostgresClusterData]
    public async Task While_the_store_is_down_forms_get_503_with_retry_after_and_the_log_gets_one_line_each_way(string kind)
    {
        // Null stands for the SQLite case, and the later steps choose by it how the store is taken
        // away and brought back.
        using var cluster = kind == "postgres" ? new PostgresCluster() : null;
        cluster?.Start();
        await using var smtp = await TestSmtpServer.StartNewAsync();
        var settings = OperatorInstance.Settings(folders, smtp);
        // A short limit makes a form posted during the outage fail after about a second.
        settings["Operator:StoreTimeout"] = "00:00:01";
        if (cluster is not null)
        {
            settings["Operator:Database"] = cluster.ConnectionString;
        }

        var logs = new RecordingLogger();
        await using var service = await OperatorInstance.StartAsync(settings, logs);
        // Shows that the service takes forms before the outage, so the later 503s come from the
        // outage. This form's mail is also the first of the five expected at the end.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(0))));

        SqliteLockHolder? holder = null;
        List<(int Status, string? RetryAfter, string Body)> refused;
        if (cluster is not null)
        {
            cluster.Stop();
        }
        else
        {
            holder = await SqliteLockHolder.LockAsync(folders.Database);
        }

        try
        {
            // Twelve forms at once meet the same outage, so a log line written per form would show
            // up in the counts below.
            refused = [.. await Task.WhenAll(Enumerable.Range(1, 12).Select(n => PostAsync(service.Client, AppForm.Reference(n))))];
        }
        finally
        {
            // The lock is given up even if a post throws, so the other process does not keep the
            // database while the service shuts down.
            if (holder is not null)
            {
                await holder.DisposeAsync();
            }
        }

        cluster?.Start();
        // The first forms after the return may still meet a connection of before; each is refused or taken, never lost.
        var back = await Eventually.WaitForAsync(
            () => PostAsync(service.Client, AppForm.Reference(20)).Result, r => r.Status != 503, "a form taken again", TimeSpan.FromSeconds(30));
        var after = await Task.WhenAll(Enumerable.Range(21, 3).Select(n => PostAsync(service.Client, AppForm.Reference(n))));

        Assert.All(refused, r =>
        {
            Assert.Equal(503, r.Status);
            Assert.Equal("5", r.RetryAfter);
            Assert.Contains("try again later", r.Body);
        });
        Assert.Equal(200, back.Status);
        Assert.All(after, r => Assert.Equal((200, "0"), (r.Status, r.Body)));
        var outage = logs.Lines.Where(l => l.Category == OutageCategory).ToList();
        var shown = string.Join("\n", outage.Select(l => $"{l.Level}: {l.Text}"));
        // Assert.True with the joined text prints the lines themselves on failure, where a plain
        // count comparison would give only numbers.
        Assert.True(outage.Count == 2, shown);
        Assert.Collection(outage,
            down => Assert.True(down.Level == LogLevel.Error && down.Text.Contains("is not answering", StringComparison.Ordinal), down.Text),
            up => Assert.True(up.Level == LogLevel.Warning && up.Text.Contains("answers again", StringComparison.Ordinal), up.Text));
        // No line per refused form from the relay, and no stack trace.
        Assert.DoesNotContain(logs.Lines, l => l.Category.StartsWith("Quillmoor.Operator.Relay", StringComparison.Ordinal) && l.Level >= LogLevel.Warning && l.Category != OutageCategory);
        Assert.DoesNotContain(outage, l => l.Text.Contains("   at ", StringComparison.Ordinal));
        // Delivery meets the same outage: it says so through the same two lines, not with an error and its stack at every pass.
        Assert.DoesNotContain(logs.Lines, l => l.Category.StartsWith("Quillmoor.Operator.Delivery", StringComparison.Ordinal) && l.Text.StartsWith("Delivery pass failed", StringComparison.Ordinal));
        var mails = await smtp.WaitForMessagesAsync(5);
        // Expects the mails of 0, 20, 21, 22 and 23 and no others. References 1 to 12 were
        // answered 503, so a mail for one of them would mean a refused form had been kept.
        Assert.Equal(Enumerable.Range(20, 4).Prepend(0).Select(AppForm.Reference).Order(), mails.Select(InstanceRun.ReferenceOf).Order());
    }

    /// <summary>
    /// When the store answers again, operations begun during the outage may still fail (a
    /// connection the outage broke, a wait that ran out meanwhile): those failures must not count
    /// as the store going down again, while a failure of an operation begun after it does.
    /// </summary>
    [Theory]
    [InlineData("begun before the store answered again", false)]
    [InlineData("begun after the store answered again", true)]
    public void A_failure_after_the_store_answered_again_counts_as_an_outage_only_for_an_operation_begun_after(string operation, bool down)
    {
        // The clock moves only when told to, so the marks have a fixed order: before at 0 s, down
        // at 1 s, early at 2 s, up at 3 s and late at 4 s.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 1, 0, 0, 0, TimeSpan.Zero));
        var logs = new RecordingLogger();
        using var factory = LoggerFactory.Create(b => b.AddProvider(logs));
        var store = new SqliteRequestStore(folders.Database);
        store.Initialize();
        var tracker = new StoreOutage(store, clock, factory.CreateLogger<StoreOutage>());
        var lost = new TimeoutException("the server did not answer");

        var before = tracker.Mark();
        clock.Advance(TimeSpan.FromSeconds(1));
        tracker.Down(lost, tracker.Mark());
        // An operation begun before the store went down, ending well now, is no sign of its return.
        tracker.Up(before);
        Assert.True(tracker.IsDown);
        clock.Advance(TimeSpan.FromSeconds(1));
        var early = tracker.Mark();
        clock.Advance(TimeSpan.FromSeconds(1));
        tracker.Up(tracker.Mark());
        clock.Advance(TimeSpan.FromSeconds(1));
        var late = tracker.Mark();
        // The early mark (2 s) lies before the return at 3 s, so its failure is ignored. The late
        // mark (4 s) lies after it and starts a new outage.
        tracker.Down(lost, operation.StartsWith("begun before", StringComparison.Ordinal) ? early : late);

        Assert.Equal(down, tracker.IsDown);
        var levels = logs.Lines.Where(l => l.Category == OutageCategory).Select(l => l.Level).ToList();
        // Going down logs an error and coming back a warning, so the levels spell out the changes
        // of state. Calls that change nothing, such as Up(before), must add no entry.
        Assert.Equal(down ? [LogLevel.Error, LogLevel.Warning, LogLevel.Error] : [LogLevel.Error, LogLevel.Warning], levels);
    }

    /// <summary>
    /// Returns the raw status, header and body so that the caller can check refusals as well as
    /// successes. RetryAfter is null when the response has no such header.
    /// </summary>
    private static async Task<(int Status, string? RetryAfter, string Body)> PostAsync(HttpClient client, string reference)
    {
        using var response = await client.PostAsync("/mailulx/mail.php", AppForm.Content(AppForm.Fields(reference: reference)));
        return ((int)response.StatusCode, response.Headers.RetryAfter?.ToString(), await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Builds the command line for a service in a process of its own, using the test's folders and
    /// its local SMTP server. The wait is a time span in text form, so "00:00:03" is three seconds.
    /// </summary>
    private List<string> ServiceArgs(string database, TestSmtpServer smtp, string wait, int port) =>
    [
        $"--Urls=http://127.0.0.1:{port}",
        $"--Operator:Database={database}",
        $"--Operator:DatabaseStartWait={wait}",
        $"--Operator:DataFolder={folders.Data}",
        $"--Operator:ContentFolder={folders.Content}",
        "--Operator:Smtp:Host=127.0.0.1",
        $"--Operator:Smtp:Port={smtp.Port}",
        "--Operator:Smtp:UseTls=false",
    ];

    [PostgresClusterFact]
    public async Task A_service_started_before_its_database_waits_for_it_and_then_takes_forms()
    {
        using var cluster = new PostgresCluster();
        await using var smtp = await TestSmtpServer.StartNewAsync();
        // The port is chosen before the start because the client needs the address of a process
        // whose own choice it could not see.
        var port = LoopbackPort.Unused();
        await using var running = OperatorProcess.Start(ServiceArgs(cluster.ConnectionString, smtp, "00:01:00", port));

        // Also ends when the process exits, so a failed start is reported at once by the next
        // assertion, with the process's errors, instead of after 30 seconds.
        await Eventually.WaitUntilAsync(() => Waits(running) >= 2 || running.HasExited, "two tries logged", TimeSpan.FromSeconds(30));
        Assert.False(running.HasExited, string.Join(" | ", running.Errors));
        cluster.Start();
        // The short timeout ends a try that hangs, so that the loop below can make another within
        // its 60 seconds.
        using var client = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(5) };
        await Eventually.WaitUntilAsync(() => running.HasExited || Answers(client), "the service answering", TimeSpan.FromSeconds(60));

        Assert.False(running.HasExited, string.Join(" | ", running.Errors));
        Assert.Equal((200, "0"), await AppForm.PostAsync(client, AppForm.Fields()));
        Assert.Single(await smtp.WaitForMessagesAsync(1));
        // 0.5 s, 1 s, 2 s, ... between tries: a few lines, not one a moment.
        Assert.InRange(Waits(running), 2, 8);
    }

    [Fact]
    public async Task A_database_that_does_not_come_up_within_the_wait_stops_the_start_with_one_line()
    {
        using var refusing = new RefusingPort();
        await using var smtp = await TestSmtpServer.StartNewAsync();
        var database = $"Host=127.0.0.1;Port={refusing.Port};Database=quillmoor;Username=relay";
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var run = await OperatorProcess.RunToEndAsync(ServiceArgs(database, smtp, "00:00:03", LoopbackPort.Unused()));

        Assert.Equal(1, run.ExitCode);
        // One line only: a stack trace would add more and fail here.
        var error = Assert.Single(run.Errors);
        Assert.StartsWith($"Error: The PostgreSQL database quillmoor on 127.0.0.1:{refusing.Port} as relay cannot be used", error);
        Assert.EndsWith("(waited 3 s, Operator:DatabaseStartWait)", error);
        // The lower bound shows that the configured wait was really used up; the upper one leaves
        // room for starting the process.
        Assert.InRange(clock.Elapsed, TimeSpan.FromSeconds(3), TimeSpan.FromSeconds(30));
        // With pauses of 0.5 s and then 1 s, tries begin near 0, 0.5 and 1.5 s, so a wait of 3 s
        // sees at least two of them fail.
        Assert.InRange(Waits(run), 2, 5);
    }

    [PostgresFact]
    public async Task A_database_that_answers_with_a_lasting_error_stops_the_start_at_once()
    {
        await using var smtp = await TestSmtpServer.StartNewAsync();
        // Changes only the database name in the connection string of the test server, so the
        // server is reachable and itself answers that the database does not exist.
        var missing = new Npgsql.NpgsqlConnectionStringBuilder(Postgres.Server) { Database = "quillmoor_never_created" }.ConnectionString;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        var run = await OperatorProcess.RunToEndAsync(ServiceArgs(missing, smtp, "00:01:00", LoopbackPort.Unused()));

        Assert.Equal(1, run.ExitCode);
        Assert.Contains("quillmoor_never_created", Assert.Single(run.Errors));
        Assert.Equal(0, Waits(run));
        // The allowed wait is a minute, so ending within 30 seconds shows that it was not sat out.
        Assert.InRange(clock.Elapsed, TimeSpan.Zero, TimeSpan.FromSeconds(30));
    }

    /// <summary>
    /// Counts the tries that found the database not up, relying on the service writing one such
    /// line to its output for each. A change to that message's wording must be made here too.
    /// </summary>
    private static int Waits(OperatorProcess process) => process.Output.Count(l => l.Contains("is not up yet", StringComparison.Ordinal));

    /// <summary>
    /// Blocks on the request because the polling condition is synchronous. Result wraps a refused
    /// connection or a timeout in an AggregateException, which counts as not answering yet, as does
    /// an error status.
    /// </summary>
    private static bool Answers(HttpClient client)
    {
        try
        {
            return client.GetAsync("/quillmoor/supply.txt").Result.IsSuccessStatusCode;
        }
        catch (AggregateException)
        {
            return false;
        }
    }
}

/// <summary>Theory data naming a store on a PostgreSQL cluster of the test's own; skipped, saying why, where none can be made.</summary>
public sealed class PostgresClusterDataAttribute : Xunit.Sdk.DataAttribute
{
    public PostgresClusterDataAttribute()
    {
        // Setting Skip on the data attribute skips only the rows it supplies, so the SQLite row of
        // the same theory still runs.
        if (PostgresCluster.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }

    /// <summary>
    /// The value must stay "postgres", since the theory compares its kind argument with that text
    /// to decide whether to make a cluster.
    /// </summary>
    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["postgres"]];
}
