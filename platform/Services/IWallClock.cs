namespace Quillmoor.Platform.Services;

/// <summary>The local wall clock, for date stamps.</summary>
public interface IWallClock
{
    DateTime Now { get; }
}
