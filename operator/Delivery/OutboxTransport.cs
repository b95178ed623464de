using MimeKit;

namespace Quillmoor.Operator.Delivery;

/// <summary>
/// Writes each e-mail as an .eml file into the outbox folder, for a set-up without an SMTP server.
/// The file appears whole or not at all: it is written under a temporary name, flushed to disk and
/// then renamed. Its name comes from the request id, so writing a request again replaces its file
/// rather than adding a second one.
/// </summary>
public sealed class OutboxTransport(string folder) : IMailTransport
{
    public string Description => $"outbox folder {folder}";

    public static string FileName(long requestId) => $"request-{requestId:D6}.eml";

    public async Task SendAsync(MimeMessage message, long requestId, CancellationToken cancel)
    {
        Directory.CreateDirectory(folder);
        var target = Path.Combine(folder, FileName(requestId));
        var temporary = target + ".tmp";
        // Files travel through tools that may not be 8-bit clean; let MimeKit pick 7-bit encodings.
        message.Prepare(EncodingConstraint.SevenBit);
        await using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            await message.WriteToAsync(stream, cancel);
            stream.Flush(flushToDisk: true);
        }

        File.Move(temporary, target, overwrite: true);
    }
}
