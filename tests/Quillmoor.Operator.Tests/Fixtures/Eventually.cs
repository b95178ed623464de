/*
 * Polls a probe every 25 ms until its value passes a test and returns that value, or throws a
 * TimeoutException once the deadline has passed.
 */
namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>Bounded waiting for something the service does in the background.</summary>
public static class Eventually
{
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    public static async Task<T> WaitForAsync<T>(Func<T> probe, Func<T, bool> done, string what, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? DefaultTimeout);
        while (true)
        {
            var value = probe();
            if (done(value))
            {
                return value;
            }

            // Checked only after a failed probe, so the probe runs at least once even with a zero
            // timeout, and the exception can show the value last seen.
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException($"Timed out waiting for {what}; last seen: {value}");
            }

            await Task.Delay(25);
        }
    }

    public static Task WaitUntilAsync(Func<bool> condition, string what, TimeSpan? timeout = null) =>
        WaitForAsync(condition, ok => ok, what, timeout);
}
