namespace Quillmoor.Platform.Timing;

/// <summary>What a routine step yields to wait a number of seconds of game time.</summary>
public sealed record WaitSeconds(double Seconds);

/// <summary>
/// Work that runs off the main thread (a web transfer) and that a routine can wait for.
/// <see cref="WhenDone"/> may call back on any thread; the runtime hands the outcome to the main thread.
/// </summary>
public interface IBackgroundWork
{
    void WhenDone(Action callback);
}

public static class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);
}
