using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;
using Xunit.Abstractions;

namespace Quillmoor.Operator.Tests;

/// <summary>Two service processes sharing one PostgreSQL store while one of them is killed and started again.</summary>
public sealed class SeveralInstancesTests(ITestOutputHelper output)
{
    /// <summary>4,500 references, then 500 of them again: 5,000 forms, a tenth of them repeats.</summary>
    private static List<string> Forms(int unique, int repeats)
    {
        var references = Enumerable.Range(0, unique).Select(AppForm.Reference).ToList();
        var random = new Random(20261223);
        var again = references.OrderBy(_ => random.Next()).Take(repeats).ToList();
        // Each repeat comes after its first copy, as a resend from the app's outbox does.
        for (var k = 0; k < again.Count; k++)
        {
            var first = references.IndexOf(again[k]);
            references.Insert(random.Next(first + 1, references.Count + 1), again[k]);
        }

        return references;
    }

    [PostgresFact]
    public async Task Every_form_answered_0_is_stored_once_and_mailed_once_outside_the_crash_window_while_an_instance_is_killed_twice()
    {
        using var database = new PostgresDatabase();
        await using var smtp = await TestSmtpServer.StartNewAsync();
        await using var run = new InstanceRun(database.ConnectionString, smtp, instances: 2);
        await Task.WhenAll(run.StartAsync(0), run.StartAsync(1));
        var forms = Forms(4500, 500);
        var kills = 0;
        var killing = new SemaphoreSlim(1, 1);

        // Instance 0 is killed with SIGKILL at a third and at two thirds of the run, and started again.
        async Task Progress(int answered)
        {
            if ((answered == forms.Count / 3 || answered == 2 * forms.Count / 3) && await killing.WaitAsync(0))
            {
                await run.KillAsync(0);
                kills++;
                await Task.Delay(500);
                await run.StartAsync(0);
                killing.Release();
            }
        }

        var (accepted, took, retries) = await run.PostAllAsync(forms, parallel: 16, Progress);
        var store = new PostgresRequestStore(database.ConnectionString, TimeSpan.FromSeconds(30));
        await Eventually.WaitUntilAsync(() => store.All() is var all && all.Count == 4500 && all.All(r => r.State == DeliveryState.Sent),
            "every stored request sent", TimeSpan.FromSeconds(120));
        await Task.Delay(1000); // a late second copy would show now
        var rows = store.All();
        var mailed = smtp.Messages.GroupBy(InstanceRun.ReferenceOf).ToDictionary(g => g.Key, g => g.Count());
        var twice = mailed.Where(m => m.Value > 1).ToList();
        output.WriteLine($"{forms.Count} forms in {took.TotalSeconds:0.0} s ({forms.Count / took.TotalSeconds:0} a second) to 2 instances, {retries} resends, {kills} kills");
        output.WriteLine($"{rows.Count} stored, {smtp.Messages.Count} mails, {twice.Count} requests mailed twice: {string.Join(", ", twice.Take(10).Select(t => t.Key))}");

        Assert.Equal(2, kills);
        Assert.Equal(forms.Distinct().Order(), accepted.Order());
        Assert.Equal(accepted.Order(), rows.Select(r => r.Reference).Order());
        Assert.Equal(rows.Select(r => r.Reference).Order(), mailed.Keys.Order());
        // The window: a kill between the server's acceptance and the sent mark. A lane marks what it sent at the end of
        // its claim or once the first unmarked message went out 50 ms ago, so a kill finds at most one claim's worth
        // of sent, unmarked messages a lane of the killed instance.
        Assert.InRange(twice.Count, 0, kills * InstanceRun.Lanes * DeliveryWorker.MaxClaimSize);
        Assert.All(twice, t => Assert.Equal(2, t.Value));
    }

    [PostgresMeasurement]
    public async Task Forms_a_second_with_one_and_with_two_instances()
    {
        foreach (var instances in new[] { 1, 2, 1, 2 })
        {
            using var database = new PostgresDatabase();
            await using var smtp = await TestSmtpServer.StartNewAsync();
            await using var run = new InstanceRun(database.ConnectionString, smtp, instances);
            await Task.WhenAll(Enumerable.Range(0, instances).Select(run.StartAsync));
            var forms = Forms(4500, 500);

            var (accepted, took, _) = await run.PostAllAsync(forms, parallel: 32);

            Assert.Equal(4500, accepted.Count);
            output.WriteLine($"{instances} instance(s): {forms.Count} forms in {took.TotalSeconds:0.0} s, {forms.Count / took.TotalSeconds:0} a second");
        }
    }
}
