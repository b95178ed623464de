namespace Quillmoor.Platform.Services;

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
