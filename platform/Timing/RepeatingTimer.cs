namespace Quillmoor.Platform.Timing;

/// <summary>
/// Calls an operation after a first delay and then once per period. Due times are
/// start + delay + n * period and never drift; a late frame makes every missed call, each its own.
/// </summary>
public sealed class RepeatingTimer
{
    private readonly Scheduler scheduler;
    private readonly Action call;
    // Made once: a method group handed to the scheduler would be a new delegate at every call.
    private readonly Action fire;
    private readonly double start;
    private readonly double delay;
    private readonly double period;
    private long n;

    public RepeatingTimer(Scheduler scheduler, Action call, double delay, double period)
    {
        if (!(period > 0)) throw new ArgumentOutOfRangeException(nameof(period), "a repeating timer needs a period above 0");
        this.scheduler = scheduler;
        this.call = call;
        fire = Fire;
        this.delay = Math.Max(0, delay);
        this.period = period;
        start = scheduler.Now;
        ScheduleNext();
    }

    public long Calls => n;

    private void ScheduleNext() => scheduler.At(start + delay + n * period, fire);

    private void Fire()
    {
        n++;
        ScheduleNext();
        call();
    }
}
