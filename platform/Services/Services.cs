using System.Diagnostics;

namespace Quillmoor.Platform.Services;

/// <summary>The local wall clock, for date stamps.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>A wall clock that starts at a given local time and moves with the game time it is handed.</summary>
public sealed class SimulatedWallClock : IWallClock
{
    private readonly DateTime start;
    private readonly Func<double> gameTime;

    public SimulatedWallClock(DateTime start, Func<double> gameTime)
    {
        this.start = start;
        this.gameTime = gameTime;
    }

    public DateTime Now => start.AddTicks((long)Math.Round(gameTime() * TimeSpan.TicksPerSecond));
}

/// <summary>Game time: a monotonic clock that does not count time the process was suspended.</summary>
public interface IGameClock
{
    double Seconds { get; }
}

public sealed class MonotonicClock : IGameClock
{
    private readonly long started = Stopwatch.GetTimestamp();
    public double Seconds => Stopwatch.GetElapsedTime(started).TotalSeconds;
}

/// <summary>Random integers over a half-open range.</summary>
public interface IRandomSource
{
    int Next(int minInclusive, int maxExclusive);
}

public sealed class SystemRandom : IRandomSource
{
    private readonly Random random;
    public SystemRandom(int? seed = null) => random = seed is { } s ? new Random(s) : new Random();
    public int Next(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>Gives back the numbers it was given, in turn, over and over; for tests that need a draw to repeat.</summary>
public sealed class ScriptedRandom : IRandomSource
{
    private readonly int[] values;
    private int next;

    public ScriptedRandom(params int[] values)
    {
        if (values.Length == 0) throw new ArgumentException("at least one value is needed", nameof(values));
        this.values = values;
    }

    public int Next(int minInclusive, int maxExclusive)
    {
        var v = values[next++ % values.Length];
        if (v < minInclusive || v >= maxExclusive)
            throw new InvalidOperationException($"scripted value {v} lies outside [{minInclusive}, {maxExclusive})");
        return v;
    }
}
