namespace Quillmoor.Platform.Services;

/// <summary>Game time: a monotonic clock that does not count time the process was suspended.</summary>
public interface IGameClock
{
    double Seconds { get; }
}
