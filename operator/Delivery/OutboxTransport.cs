using System.Security.Cryptography;
using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>
/// Writes each e-mail as an .eml file into the outbox folder, for a set-up without an SMTP server.
/// The file appears whole or not at all: it is written under a temporary name, flushed to disk and
/// then renamed. Its name comes from the request id, so writing a request again replaces its file
/// rather than adding a second one. Files and the folder are readable by the owner only.
/// </summary>
/// <remarks>
/// Nothing found in the folder is written through. The temporary file has a name no one can guess
/// and is created only when nothing of that name exists (O_CREAT | O_EXCL, which also refuses a
/// symbolic link, dangling or not); the rename then replaces the entry of the final name, a
/// planted link or an older copy, without writing into whatever that entry pointed to.
/// </remarks>
public sealed class OutboxTransport : IMailTransport, IMailSession
{
    private const string TemporarySuffix = ".tmp";
    private readonly string folder;

    public OutboxTransport(string folder)
    {
        this.folder = folder;
        RemoveLeftovers();
    }

    public string Description => $"outbox folder {folder}";

    public static string FileName(long requestId) => $"request-{requestId:D6}.eml";

    public IMailSession OpenSession() => this;

    public async Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel)
    {
        PrivateFiles.CreateFolder(folder);
        var target = Path.Combine(folder, FileName(requestId));
        var temporary = $"{target}.{Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12))}{TemporarySuffix}";
        // Files travel through tools that may not be 8-bit clean; let MimeKit pick 7-bit encodings.
        message.Prepare(EncodingConstraint.SevenBit);
        var created = false;
        try
        {
            await using (var stream = new FileStream(temporary, PrivateFiles.NewFile(FileMode.CreateNew)))
            {
                created = true;
                await message.WriteToAsync(stream, cancel);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temporary, target, overwrite: true);
        }
        catch
        {
            // A full disk or a stop in the middle: the request stays pending and leaves no half file.
            // Only a file this write created is removed.
            if (created)
            {
                File.Delete(temporary);
            }

            throw;
        }
    }

    public Task IdleAsync() => Task.CompletedTask;

    public ValueTask DisposeAsync() => ValueTask.CompletedTask;

    /// <summary>
    /// Temporary files of writes cut short by a crash, this version's and the older fixed-name
    /// ones; their requests are still pending. Only plain files are removed: a link is not ours.
    /// </summary>
    private void RemoveLeftovers()
    {
        if (!Directory.Exists(folder))
        {
            return;
        }

        foreach (var file in new DirectoryInfo(folder).EnumerateFiles("request-*.eml*" + TemporarySuffix))
        {
            if (file.LinkTarget is null && !file.Attributes.HasFlag(FileAttributes.ReparsePoint))
            {
                file.Delete();
            }
        }
    }
}
