namespace Quillmoor.Tests.Support;

/// <summary>A test of POSIX signals: reported as skipped, with the reason, where the system has none (Windows).</summary>
public sealed class PosixFactAttribute : FactAttribute
{
    public PosixFactAttribute()
    {
        if (OperatingSystem.IsWindows()) Skip = "needs POSIX signals, which Windows does not have";
    }
}
