using Quillmoor.Platform.Logging;

namespace Quillmoor.Desktop.Window;

/// <summary>The debug log lines written since the last look, for the parts of the window that answer to them.</summary>
public sealed class LogTail
{
    /// <summary>More lines than this between two frames are not all looked at: only the latest.</summary>
    private const int Most = 64;
    private long seen;
    private DebugLog? of;

    /// <summary>The lines written since the last call (the latest <see cref="Most"/> of them); none when nothing was written. Another log (a new run's) is read from its start.</summary>
    public List<LogEntry> Fresh(DebugLog log)
    {
        if (!ReferenceEquals(log, of))
        {
            of = log;
            seen = 0;
        }
        if (log.Written == seen) return None;
        var count = (int)Math.Min(Most, log.Written - seen);
        seen = log.Written;
        return log.Latest(count);
    }

    /// <summary>Whether <see cref="Fresh"/> would give any line.</summary>
    public bool HasFresh(DebugLog log) => !ReferenceEquals(log, of) || log.Written != seen;

    private static readonly List<LogEntry> None = new();
}
