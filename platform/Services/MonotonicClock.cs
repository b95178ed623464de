using System.Diagnostics;

namespace Quillmoor.Platform.Services;

/// <summary>Seconds since this clock was made, from the system's monotonic timer: the real source of game time.</summary>
public sealed class MonotonicClock : IGameClock
{
#pragma warning disable RS0030 // Stopwatch is banned elsewhere so that time comes through IGameClock; this is its real source.
    private readonly long started = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(started).TotalSeconds;
#pragma warning restore RS0030
}
