using System.Globalization;

namespace Quillmoor.Platform.Logging;

/// <summary>
/// The debug log: single time-stamped lines to standard output, to a log file beside the
/// record and to an in-memory list that the log view and the scenario checks read.
/// </summary>
public sealed class DebugLog : IDisposable
{
    private const long RotateAt = 4 * 1024 * 1024;
    private readonly Func<DateTime> now;
    private readonly object gate = new();
    private readonly List<LogEntry> entries = new();
    private readonly int keep;
    private StreamWriter? file;
    private string? filePath;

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

    /// <summary>Starts appending to a log file; a failure to open it is itself logged and the log goes on without it.</summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
            filePath = path;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                if (File.Exists(path) && new FileInfo(path).Length > RotateAt)
                    File.Move(path, path + ".1", overwrite: true);
                file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                filePath = null;
                WriteCore($"Log file {path} cannot be opened: {e.Message}");
            }
        }
    }

    public void Write(string text)
    {
        lock (gate) WriteCore(text ?? "");
    }

    private void WriteCore(string text)
    {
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
            catch (Exception e) when (e is IOException or ObjectDisposedException) { file = null; }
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
        }
    }
}
