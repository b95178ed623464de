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

                loggers.CreateLogger(typeof(TextHost)).TextMissing(urlPath, path);
                return Results.NotFound();
            });
        }
    }
}
