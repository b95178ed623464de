namespace Quillmoor.Platform.Services;

/// <summary>The computer's local time: the one place where the app reads the real wall clock.</summary>
public sealed class SystemWallClock : IWallClock
{
#pragma warning disable RS0030 // The wall clock is banned elsewhere so that time comes through IWallClock; this is its real source.
    public DateTime Now => DateTime.Now;
#pragma warning restore RS0030
}
