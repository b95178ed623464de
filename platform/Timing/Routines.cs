namespace Quillmoor.Platform.Timing;

/// <summary>
/// Runs timed routines: C# iterators whose steps yield a <see cref="WaitSeconds"/> or an
/// <see cref="IBackgroundWork"/>. Starting one runs its first step at once, inside the caller.
/// A routine resumes in the first frame whose time is at least its due time, or in the first
/// frame after the work it waits for has finished.
/// </summary>
public sealed class Routines
{
    private readonly Scheduler scheduler;
    private readonly Action<string> log;
    private int waitingOnWork;
    private int workInFlight;
    private bool stopped;

    /// <param name="log">Where a routine that threw, and was ended for it, is reported in one line.</param>
    public Routines(Scheduler scheduler, Action<string> log)
    {
        this.scheduler = scheduler;
        this.log = log;
    }

    /// <summary>Routines now waiting for background work that has not been handed back yet.</summary>
    public int WaitingOnWork => Volatile.Read(ref waitingOnWork);
    /// <summary>
    /// Of those, the work still running off the main thread. The others have finished and are handed
    /// over in the next frame, so a host can wait for this to reach 0 in real time and then run one frame.
    /// </summary>
    public int WorkInFlight => Volatile.Read(ref workInFlight);
    public int Running { get; private set; }

    public void Start(IEnumerator<object?> routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Running++;
        Step(routine);
    }

    /// <summary>Stops resuming routines: their screen is gone.</summary>
    public void Stop() => stopped = true;

    private void Step(IEnumerator<object?> routine)
    {
        if (stopped) return;
        bool more;
        try { more = routine.MoveNext(); }
        catch (Exception e)
        {
            log($"A routine failed and was ended: {e.GetType().Name}: {e.Message}");
            more = false;
        }
        if (!more)
        {
            Running--;
            routine.Dispose();
            return;
        }
        switch (routine.Current)
        {
            case WaitSeconds w:
                scheduler.At(scheduler.Now + Math.Max(0, w.Seconds), () => Step(routine));
                break;
            case IBackgroundWork work:
                Interlocked.Increment(ref waitingOnWork);
                Interlocked.Increment(ref workInFlight);
                work.WhenDone(() =>
                {
                    scheduler.Finished(() =>
                    {
                        Interlocked.Decrement(ref waitingOnWork);
                        Step(routine);
                    });
                    // Only once the hand-over is queued, so that a frame run on seeing 0 takes it.
                    Interlocked.Decrement(ref workInFlight);
                });
                break;
            default:
                // Anything else (null included) waits for the next frame.
                scheduler.At(scheduler.Now + 2 * Scheduler.Tolerance, () => Step(routine));
                break;
        }
    }
}
