/*
 * Checks the times of delivery retries exactly, by giving the service a clock that moves only when
 * the test advances it. The mail server refuses three messages, so one request goes through three
 * backoff waits before it is accepted. Each round steps to one millisecond before the due time,
 * sees no new attempt, then takes the last millisecond and waits for the attempt to be recorded.
 */
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Time.Testing;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>The delivery worker's waits, driven by a test clock instead of the real one.</summary>
public sealed class DeliveryClockTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    [Fact]
    public async Task Each_retry_waits_for_its_backoff_on_the_service_clock_and_not_a_moment_less()
    {
        var start = new DateTimeOffset(2026, 5, 6, 7, 8, 9, TimeSpan.Zero);
        var clock = new FakeTimeProvider(start);
        await using var smtp = await TestSmtpServer.StartNewAsync(refuseFirst: 3);
        var settings = OperatorInstance.Settings(folders, smtp);
        // The waits of 5, 10 and 20 s stay below the 40 s maximum, and the idle check is longer
        // than the 35 s they add up to.
        settings["Operator:Delivery:InitialBackoff"] = "00:00:05";
        settings["Operator:Delivery:MaxBackoff"] = "00:00:40";
        settings["Operator:Delivery:IdleCheck"] = "00:10:00";
        settings["Operator:Delivery:Connections"] = "1";
        await using var service = await OperatorInstance.StartAsync(settings, services: s => s.Replace(ServiceDescriptor.Singleton<TimeProvider>(clock)));

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        StoredRequest Row() => service.Store.All().Single();
        Task Attempts(int n) => Eventually.WaitUntilAsync(() => Row().Attempts == n, $"attempt {n}");

        // Refused at once, then after 5, 10 and 20 s of the test clock; the clock alone decides.
        var expectedWaits = new[] { 5, 10, 20 };
        // The first failure must be recorded before the clock moves, since the next due time
        // counts from it.
        await Attempts(1);
        var elapsed = TimeSpan.Zero;
        for (var i = 0; i < expectedWaits.Length; i++)
        {
            var wait = TimeSpan.FromSeconds(expectedWaits[i]);
            Assert.Equal(start + elapsed + wait, Row().NextAttemptAt);
            clock.Advance(wait - TimeSpan.FromMilliseconds(1));
            // Real time, not the test clock: it gives a retry that came too early the chance to
            // show up.
            await Task.Delay(200);
            Assert.Equal(i + 1, Row().Attempts);
            clock.Advance(TimeSpan.FromMilliseconds(1));
            elapsed += wait;
            await Attempts(i + 2);
        }

        await Eventually.WaitUntilAsync(() => Row().State == DeliveryState.Sent, "the request marked sent");
        // The fourth attempt succeeds at 5 + 10 + 20 = 35 s after the start.
        Assert.Equal(start + elapsed, Row().SentAt);
        Assert.Single(smtp.Messages);
    }
}
