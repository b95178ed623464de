using System.Collections.Concurrent;

namespace Quillmoor.Operator.Texts;

/// <summary>
/// Serves the five texts that the app fetches at every start. Each URL path is bound to one fixed
/// file below the content folder, matched exactly; no part of a request ever becomes part of a file path, so no
/// request can reach another file. Every other path falls through to the 404 of the router.
/// </summary>
public static class TextHost
{
    public const string ContentType = "text/plain; charset=utf-8";

    /// <summary>URL path and the file below the content folder that answers it.</summary>
    public static readonly IReadOnlyList<(string UrlPath, string[] File)> Texts =
    [
        ("/quillmoor/supply.txt", ["quillmoor", "supply.txt"]),
        ("/quillmoor/info.txt", ["quillmoor", "info.txt"]),
        ("/quillmoor/rules.txt", ["quillmoor", "rules.txt"]),
        ("/quillmoor/privacy/privacy.txt", ["quillmoor", "privacy", "privacy.txt"]),
        ("/quillmoor/terms/terms.txt", ["quillmoor", "terms", "terms.txt"]),
    ];

    public static void MapTexts(this IEndpointRouteBuilder endpoints)
    {
        foreach (var (urlPath, file) in Texts)
        {
            endpoints.MapGet(urlPath, (HttpContext context, TextCache cache, OperatorPaths paths, ILoggerFactory loggers) =>
            {
                // The router also matches other letter cases and a trailing slash; only the exact path is served.
                if (context.Request.Path.Value != urlPath)
                {
                    return Results.NotFound();
                }

                var path = Path.Combine([paths.ContentFolder, .. file]);
                if (cache.Get(path) is { } bytes)
                {
                    return Results.Bytes(bytes, ContentType);
                }

                loggers.CreateLogger(typeof(TextHost)).LogWarning("Text {UrlPath} requested but {File} does not exist", urlPath, path);
                return Results.NotFound();
            });
        }
    }
}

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
