using System.Globalization;

namespace Quillmoor.Platform.Logging;

/// <summary>
/// The debug log: single time-stamped lines to standard output, to a log file beside the
/// record and to an in-memory list that the log view and the scenario checks read.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const long RotateAt = 4 * 1024 * 1024;
    /// <summary>A log file that cannot be opened or written is tried again after this, then after twice as long each time.</summary>
    public static readonly TimeSpan FirstRetry = TimeSpan.FromSeconds(5);
    /// <summary>The longest time between two tries at a log file that cannot be opened.</summary>
    public static readonly TimeSpan LongestRetry = TimeSpan.FromMinutes(5);
    /// <summary>The most lines from the time without a file that are added to it once it opens: the latest ones.</summary>
    public const int CatchUp = 1000;
    private readonly Func<DateTime> now;
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private readonly int keep;
    private StreamWriter? file;
    private string? filePath;
    /// <summary>While the file is lost: when it is tried next, the pause after that, and the count of lines written when it was lost.</summary>
    private DateTime retryAt;
    private TimeSpan retryPause;
    private long lostAt;

    public DebugLog(Func<DateTime> now, TextWriter? echo, int keep = 200_000)
    {
        this.now = now;
        Echo = echo;
        this.keep = keep;
    }

    /// <summary>Where each line is also written as it comes (standard output in the app), or null.</summary>
    public TextWriter? Echo { get; set; }
    /// <summary>Counts every line ever written, also those no longer kept in memory.</summary>
    public long Written { get; private set; }

    /// <summary>
    /// Starts appending to a log file. A failure to open it is itself logged and the log goes on
    /// without it; the file is tried again with a later line, first after <see cref="FirstRetry"/>
    /// and then less and less often, up to once every <see cref="LongestRetry"/>. Once it opens, the
    /// latest <see cref="CatchUp"/> lines written meanwhile are added to it first.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            if (TryOpen() is { } problem)
            {
                Lost(Written);
                WriteCore($"Log file {path} cannot be opened: {problem}; it is tried again later.");
            }
        }
    }

    /// <summary>Opens <see cref="filePath"/>, rotating a file that has grown too large; gives why not, or null.</summary>
    private string? TryOpen()
    {
        var path = filePath!;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            if (File.Exists(path) && new FileInfo(path).Length > RotateAt)
                File.Move(path, path + ".1", overwrite: true);
            file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>Notes that the file is gone from the line numbered <paramref name="since"/> on, and when to try it again.</summary>
    private void Lost(long since)
    {
        retryPause = FirstRetry;
        retryAt = now() + FirstRetry;
        lostAt = since;
    }

    /// <summary>Tries a lost file again when its time has come (or the clock was set back past it).</summary>
    private void Retry()
    {
        var t = now();
        if (t < retryAt && t >= retryAt - retryPause) return;
        var missed = Written - lostAt;
        if (TryOpen() != null)
        {
            retryPause = retryPause * 2 < LongestRetry ? retryPause * 2 : LongestRetry;
            retryAt = t + retryPause;
            return;
        }
        var kept = (int)Math.Min(Math.Min(missed, entries.Count), CatchUp);
        try
        {
            if (kept < missed) file!.WriteLine(new LogEntry(t, $"{missed - kept} lines written while this file could not be opened are not in it").Stamped);
            for (var i = entries.Count - kept; i < entries.Count; i++) file!.WriteLine(entries[i].Stamped);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException)
        {
            FileFailed(lostAt);
        }
    }

    private void FileFailed(long since)
    {
        try { file?.Dispose(); }
        catch (Exception e) when (e is IOException or ObjectDisposedException) { }
        file = null;
        Lost(since);
    }

    public void Write(string text)
    {
        lock (gate) WriteCore(text ?? "");
    }

    private void WriteCore(string text)
    {
        if (file == null && filePath != null) Retry();
        var entry = new LogEntry(now(), text);
        entries.Add(entry);
        if (entries.Count > keep) entries.RemoveRange(0, entries.Count - keep);
        Written++;
        if (Echo != null)
        {
            try { Echo.WriteLine(entry.Stamped); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { Echo = null; }
        }
        if (file != null)
        {
            try { file.WriteLine(entry.Stamped); }
            catch (Exception e) when (e is IOException or ObjectDisposedException) { FileFailed(Written - 1); }
        }
    }

    /// <summary>A copy of the lines kept in memory, oldest first.</summary>
    public List<LogEntry> Entries()
    {
        lock (gate) return new List<LogEntry>(entries);
    }

    public List<LogEntry> Latest(int count)
    {
        lock (gate) return entries.Skip(Math.Max(0, entries.Count - count)).ToList();
    }

    public void Dispose()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = null;
        }
    }
}
