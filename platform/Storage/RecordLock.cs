namespace Quillmoor.Platform.Storage;

/// <summary>
/// Keeps one running app per record folder: an exclusive lock on a file beside the record,
/// released when the app ends or dies.
/// </summary>
public sealed class RecordLock : IDisposable
{
    public const string FileName = "record.lock";
    private readonly FileStream stream;

    private RecordLock(FileStream stream) => this.stream = stream;

    /// <summary>Takes the lock, or gives null and the reason when it cannot be had.</summary>
    public static RecordLock? TryTake(string folder, out string? reason) => TryTake(folder, out reason, out _);

    /// <summary>
    /// Takes the lock, or gives null and the reason. <paramref name="heldByAnother"/> tells the two
    /// kinds of failure apart: another app holds the lock, or the folder cannot be written at all
    /// (a read-only or full disk, no permission), in which case there is nothing to guard.
    /// </summary>
    public static RecordLock? TryTake(string folder, out string? reason, out bool heldByAnother)
    {
        heldByAnother = false;
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            try
            {
                fs.SetLength(0);
                var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
                fs.Write(pid);
                fs.Flush();
            }
            catch
            {
                fs.Dispose();
                throw;
            }
            reason = null;
            return new RecordLock(fs);
        }
        catch (IOException e) when (IsLockConflict(e))
        {
            heldByAnother = true;
            // The system's words for this ("used by another process") add nothing to the player's.
            reason = $"Another Quillmoor is already running on the record in {folder}. Use its window, or close it before starting Quillmoor again.";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"The data folder {folder} cannot be written ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// True when opening failed only because another process holds the file: EWOULDBLOCK of the lock
    /// taken for FileShare.None on Linux and macOS, a sharing or lock violation on Windows.
    /// </summary>
    private static bool IsLockConflict(IOException e) =>
        OperatingSystem.IsWindows() ? e.HResult is unchecked((int)0x80070020) or unchecked((int)0x80070021)
        : e.HResult == (OperatingSystem.IsLinux() ? 11 : 35);

    public void Dispose() => stream.Dispose();
}
