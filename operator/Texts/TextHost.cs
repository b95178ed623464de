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
            endpoints.MapGet(urlPath, (HttpContext context, OperatorPaths paths, ILoggerFactory loggers, CancellationToken cancel) =>
                // The router also matches other letter cases and a trailing slash; only the exact path is served.
                context.Request.Path.Value == urlPath
                    ? ServeAsync(Path.Combine([paths.ContentFolder, .. file]), urlPath, loggers, cancel)
                    : Task.FromResult(Results.NotFound()));
        }
    }

    private static async Task<IResult> ServeAsync(string file, string urlPath, ILoggerFactory loggers, CancellationToken cancel)
    {
        try
        {
            // Read on every request so that an edited text is served at the app's next start.
            var bytes = await File.ReadAllBytesAsync(file, cancel);
            return Results.Bytes(bytes, ContentType);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            loggers.CreateLogger(typeof(TextHost)).LogWarning("Text {UrlPath} requested but {File} does not exist", urlPath, file);
            return Results.NotFound();
        }
    }
}
