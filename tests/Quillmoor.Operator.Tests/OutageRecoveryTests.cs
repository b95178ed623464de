using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>The mail server back after an outage, on a test clock: what waits for a retry goes at once.</summary>
public sealed class OutageRecoveryTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task The_first_message_through_after_an_outage_wakes_the_requests_waiting_out_their_backoff()
    {
        var start = new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero);
        var clock = new FakeTimeProvider(start);
        var smtp = new TestSmtpServer();
        var settings = OperatorInstance.Settings(folders, smtp);
        settings["Operator:Delivery:InitialBackoff"] = "00:00:05";
        settings["Operator:Delivery:MaxBackoff"] = "00:10:00";
        settings["Operator:Delivery:IdleCheck"] = "00:10:00";
        settings["Operator:Delivery:Connections"] = "1";
        await using var service = await OperatorInstance.StartAsync(settings, services: s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));
        StoredRequest First() => service.Store.All()[0];

        // The server is down: the first request fails at 0, 5, 15 and 35 s; its backoff (40 s) is
        // now longer than the lane's own wait after a failed connection.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(0))));
        foreach (var (attempts, wait) in new[] { (1, 5), (2, 10), (3, 20), (4, 0) })
        {
            await Eventually.WaitUntilAsync(() => First().Attempts == attempts, $"attempt {attempts}");
            await Task.Delay(200); // the lane is waiting on the clock now
            clock.Advance(TimeSpan.FromSeconds(wait));
        }

        var waiting = First();
        Assert.Equal(start.AddSeconds(35 + 40), waiting.NextAttemptAt);
        foreach (var n in Enumerable.Range(1, 3))
        {
            Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: AppForm.Reference(n))));
        }

        // The server is back; the lane tries again after its own wait, well before the first request is due.
        await smtp.StartAsync();
        clock.Advance(DeliveryWorker.MaxLaneWait);
        await Eventually.WaitUntilAsync(() => service.Store.All().All(r => r.State == DeliveryState.Sent), "every request sent");

        Assert.True(clock.GetUtcNow() < waiting.NextAttemptAt, "the clock reached the first request's own retry");
        Assert.Equal(clock.GetUtcNow(), First().SentAt);
        Assert.Equal(4, smtp.Messages.Count);
        await smtp.StopAsync();
    }
}
