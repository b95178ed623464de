/*
 * Drives the scheduler by hand: each call of RunDue stands for one frame at a given time, so no
 * test waits on a real clock. Repeating timers and routines are both built on that scheduler and
 * run only inside such a call, except for a routine's first step. The callback passed to RunDue
 * rethrows, so an exception that reaches the scheduler fails the test.
 */
using System.Globalization;
using Quillmoor.Platform.Timing;

namespace Quillmoor.Tests.Platform;

public class SchedulerTests
{
    /// <summary>
    /// Every row ends at 10 seconds, for example 4 frames of 2.5. With calls due at 0, 1 and so on
    /// up to 10, each row must make 11, even when a single frame covers them all.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60, 600)]
    [InlineData(0.25, 40)]
    [InlineData(2.5, 4)]
    [InlineData(10.0, 1)]
    public void A_repeating_timer_makes_every_missed_call(double frame, int frames)
    {
        var s = new Scheduler();
        var calls = new List<double>();
        _ = new RepeatingTimer(s, () => calls.Add(s.Now), 0, 1);
        // The time is multiplied out rather than summed, so rounding errors do not build up and
        // miss the call due at 10.
        for (var n = 1; n <= frames; n++) s.RunDue(n * frame, e => throw e);
        Assert.Equal(11, calls.Count);
    }

    [Fact]
    public void Due_times_do_not_drift_with_late_frames()
    {
        var s = new Scheduler();
        var calls = 0;
        _ = new RepeatingTimer(s, () => calls++, 0.5, 1);
        s.RunDue(0.49, e => throw e);
        Assert.Equal(0, calls);
        // The call due at 0.5 runs late, at 0.7. The next one stays due at 1.5; counted from the
        // late frame it would be 1.7, and the check at 1.5 would fail.
        s.RunDue(0.7, e => throw e);
        Assert.Equal(1, calls);
        s.RunDue(1.49, e => throw e);
        Assert.Equal(1, calls);
        s.RunDue(1.5, e => throw e);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Routines_run_their_first_step_at_once_and_resume_in_due_order()
    {
        var s = new Scheduler();
        var r = new Routines(s, _ => { });
        var trace = new List<string>();
        IEnumerator<object?> Counter(string name, double wait, int steps)
        {
            for (var i = 0; i < steps; i++)
            {
                trace.Add(string.Create(CultureInfo.InvariantCulture, $"{name}{i}@{s.Now}"));
                yield return Wait.Seconds(wait);
            }
        }
        r.Start(Counter("a", 1, 3));
        Assert.Equal(["a0@0"], trace);
        s.RunDue(0.5, e => throw e);
        r.Start(Counter("b", 0.25, 2));
        // b is due at 0.75 and a at 1, so b runs first although it started later. Both record the
        // time of the frame, 1, and not their own due times.
        s.RunDue(1.0, e => throw e);
        s.RunDue(2.0, e => throw e);
        Assert.Equal(["a0@0", "b0@0.5", "b1@1", "a1@1", "a2@2"], trace);
        // b has made its two steps and ended in the frame at 2, while a is still waiting after its
        // third step and ends at 3.
        Assert.Equal(1, r.Running);
        s.RunDue(3.0, e => throw e);
        Assert.Equal(0, r.Running);
    }

    [Fact]
    public void A_failing_routine_is_ended_and_logged_without_stopping_others()
    {
        var s = new Scheduler();
        var log = new List<string>();
        var r = new Routines(s, log.Add);
        IEnumerator<object?> Bad()
        {
            yield return Wait.Seconds(1);
            throw new InvalidOperationException("boom");
        }
        var ran = false;
        IEnumerator<object?> Good()
        {
            yield return Wait.Seconds(1);
            ran = true;
        }
        // Both routines are due at 1 and the failing one is started first, so its exception must
        // be caught and logged before the other can still run.
        r.Start(Bad());
        r.Start(Good());
        s.RunDue(1, e => throw e);
        Assert.True(ran);
        Assert.Contains(log, l => l.Contains("boom"));
        Assert.Equal(0, r.Running);
    }

    /// <summary>
    /// Work that finishes when the test says so. The routine must have registered its callback
    /// before Finish is called, and Finish returns only after that callback has run.
    /// </summary>
    private sealed class ManualWork : IBackgroundWork
    {
        private Action? callback;
        public void WhenDone(Action cb) => callback = cb;
        public void Finish() => Task.Run(() => callback!()).Wait();
    }

    [Fact]
    public void Background_work_resumes_its_routine_in_the_frame_after_it_finished()
    {
        var s = new Scheduler();
        var r = new Routines(s, _ => { });
        var work = new ManualWork();
        var resumed = false;
        IEnumerator<object?> Waiter()
        {
            yield return work;
            resumed = true;
        }
        r.Start(Waiter());
        Assert.Equal(1, r.WaitingOnWork);
        s.RunDue(1, e => throw e);
        Assert.False(resumed);
        work.Finish(); // on another thread
        // The callback has run by now, but it must only mark the routine as ready; the routine
        // itself resumes in the next RunDue.
        Assert.False(resumed);
        s.RunDue(1.1, e => throw e);
        Assert.True(resumed);
        Assert.Equal(0, r.WaitingOnWork);
    }
}
