using System.Collections.Concurrent;

namespace Quillmoor.Platform.Timing;

/// <summary>
/// All due work of a screen in one place: routine resumptions and repeating-timer calls,
/// kept sorted by due time (ties in the order they were scheduled), plus finished background
/// work handed over from other threads.
/// </summary>
public sealed class Scheduler
{
    /// <summary>Frame times are products of a frame length; this absorbs their rounding.</summary>
    public const double Tolerance = 1e-9;

    private readonly PriorityQueue<Action, (double Due, long Seq)> queue = new();
    private readonly ConcurrentQueue<Action> finished = new();
    private long seq;

    /// <summary>Game time of the frame being run, or of the last one between frames.</summary>
    public double Now { get; private set; }
    public int Pending => queue.Count;

    public void At(double due, Action action) => queue.Enqueue(action, (due, seq++));

    /// <summary>Called from any thread when background work has finished; runs in the next frame's due work.</summary>
    public void Finished(Action action) => finished.Enqueue(action);

    public void SetTime(double now) => Now = now;

    /// <summary>Runs everything due at <paramref name="now"/>, in the order it fell due.</summary>
    public void RunDue(double now, Action<Exception> onError, Func<bool>? stop = null)
    {
        Now = now;
        while (finished.TryDequeue(out var done))
            At(now, done);
        while (queue.TryPeek(out _, out var key) && key.Due <= now + Tolerance)
        {
            if (stop?.Invoke() == true) return;
            var action = queue.Dequeue();
            try { action(); }
            catch (Exception e) { onError(e); }
        }
    }
}
