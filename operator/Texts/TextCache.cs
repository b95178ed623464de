using System.Collections.Concurrent;

namespace Quillmoor.Operator.Texts;

/// <summary>
/// The texts in memory. A text is read from its file at its first request and again only when the
/// file's size or modification time has changed, so an edited text is served at the next request,
/// and serving needs nothing but one look at the file's metadata: never the database.
/// </summary>
public sealed class TextCache
{
    private readonly ConcurrentDictionary<string, (DateTime Modified, long Length, byte[] Bytes)> texts = new(StringComparer.Ordinal);

    /// <summary>The file's bytes, or null when it does not exist.</summary>
    public byte[]? Get(string path)
    {
        var file = new FileInfo(path);
        if (!file.Exists)
        {
            texts.TryRemove(path, out _);
            return null;
        }

        if (texts.TryGetValue(path, out var kept) && kept.Modified == file.LastWriteTimeUtc && kept.Length == file.Length)
        {
            return kept.Bytes;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return null;
        }

        texts[path] = (file.LastWriteTimeUtc, bytes.Length, bytes);
        return bytes;
    }
}
