using System.Diagnostics;

namespace Quillmoor.Desktop.Window;

/// <summary>
/// What the window's frames cost, written to the log now and then when asked for (--frame-stats):
/// CPU time of the process a frame, bytes allocated a frame on the main thread, in all and by
/// the renderer alone, the share of the kept screen painted a frame, and how many frames were
/// presented. For measuring; it costs nothing when not asked for.
/// </summary>
public sealed class FrameStats
{
    private readonly Action<string> log;
    private readonly double every;
    private double from;
    private TimeSpan cpuFrom;
    private long allocatedFrom;
    private long frames;
    private long presented;
    private long rendererBytes;
    private double paintedShare;
    private long sectionStart;

    public FrameStats(double everySeconds, double now, Action<string> log)
    {
        this.log = log;
        every = everySeconds;
        Reset(now);
    }

    private void Reset(double now)
    {
        from = now;
        cpuFrom = Process.GetCurrentProcess().TotalProcessorTime;
        allocatedFrom = GC.GetAllocatedBytesForCurrentThread();
        frames = presented = rendererBytes = 0;
        paintedShare = 0;
    }

    /// <summary>The renderer's part of the frame starts.</summary>
    public void BeginRenderer() => sectionStart = GC.GetAllocatedBytesForCurrentThread();

    public void EndRenderer() => rendererBytes += GC.GetAllocatedBytesForCurrentThread() - sectionStart;

    /// <summary>Counts a frame: the share of the screen it painted (0 to 1) and whether it was presented.</summary>
    public void Frame(double now, double painted, bool present)
    {
        frames++;
        paintedShare += painted;
        if (present) presented++;
        if (now - from < every) return;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - cpuFrom).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - allocatedFrom;
        log($"Window: {frames} frames in {now - from:F1} s; CPU {cpu / frames:F3} ms a frame; allocated {bytes / (double)frames:F0} B a frame, "
            + $"the renderer {rendererBytes / (double)frames:F0} B; painted {100 * paintedShare / frames:F2}% of the screen a frame; presented {presented} frames.");
        Reset(now);
    }
}
