namespace Quillmoor.Desktop.Headless;

/// <summary>
/// The game time of a headless run, counted in frames. Frame n after the last change of the frame
/// length happens at the time of that change plus n times the length: a product, not a running sum,
/// so that no rounding piles up over long runs.
/// </summary>
public sealed class SimulatedFrames
{
    private double length = 1.0 / 60;
    private long index;
    private double baseTime;
    private long baseIndex;

    /// <summary>Game time of the last frame run (0 before the first one).</summary>
    public double Time => baseTime + (index - baseIndex) * length;

    /// <summary>Back to game time 0 for a new run; the frame length is kept.</summary>
    public void Restart()
    {
        index = 0;
        baseIndex = 0;
        baseTime = 0;
    }

    /// <summary>Sets the length of each following frame.</summary>
    public void SetLength(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(seconds);
        baseTime = Time;
        baseIndex = index;
        length = seconds;
    }

    /// <summary>Moves on by one frame and gives its game time.</summary>
    public double Next()
    {
        index++;
        return Time;
    }
}
