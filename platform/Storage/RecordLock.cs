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

    /// <summary>Takes the lock, or gives null and the reason when another app holds it.</summary>
    public static RecordLock? TryTake(string folder, out string? reason)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            var fs = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            fs.SetLength(0);
            var pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString());
            fs.Write(pid);
            fs.Flush();
            reason = null;
            return new RecordLock(fs);
        }
        catch (IOException e)
        {
            reason = $"Another Quillmoor is already running on the record in {folder} ({e.Message}).";
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            reason = $"The record folder {folder} cannot be locked: {e.Message}";
            return null;
        }
    }

    public void Dispose() => stream.Dispose();
}
