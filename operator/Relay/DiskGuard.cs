using Microsoft.Extensions.Options;

namespace Quillmoor.Operator.Relay;

/// <summary>
/// Keeps room on the data folder's disk: below the free space of the settings new forms are refused
/// (507) before the disk is full, so requests already taken can still be marked sent and the
/// database never fails halfway through a write. The change in either direction is logged once.
/// </summary>
public sealed class DiskGuard(OperatorPaths paths, IOptions<OperatorOptions> options, ILogger<DiskGuard> log)
{
    // The guard keeps room for the SQLite database; a PostgreSQL server watches its own disk.
    private readonly long minimum = string.IsNullOrWhiteSpace(options.Value.Database) ? options.Value.Limits.MinFreeDiskBytes : 0;
    private int low;

    /// <summary>True when there is room for new forms.</summary>
    public bool HasRoom()
    {
        if (minimum == 0)
        {
            return true;
        }

        long free;
        try
        {
            free = new DriveInfo(paths.DataFolder).AvailableFreeSpace;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // The space cannot be read; the store's own errors still refuse a form that cannot be written.
            return true;
        }

        var isLow = free < minimum;
        if (Interlocked.Exchange(ref low, isLow ? 1 : 0) != (isLow ? 1 : 0))
        {
            if (isLow)
            {
                log.LogError("Only {Free} bytes free on the disk of {DataFolder}, less than Operator:Limits:MinFreeDiskBytes ({Minimum}); new requests are refused with 507 until there is room",
                    free, paths.DataFolder, minimum);
            }
            else
            {
                log.LogWarning("{Free} bytes free on the disk of {DataFolder} again; new requests are taken", free, paths.DataFolder);
            }
        }

        return !isLow;
    }
}
