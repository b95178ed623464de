using Microsoft.Extensions.Options;

namespace Quillmoor.Operator;

/// <summary>
/// The folders of the settings as absolute paths. The content folder may be relative: it is taken
/// from the content root, the service's own folder, where the shipped texts lie. The data and
/// outbox folders hold the stored requests, which must outlive a redeploy of the binary, so they
/// are never placed beside it: they are absolute settings or the user's data folder.
/// </summary>
public sealed class OperatorPaths
{
    public const string DataFolderName = "quillmoor-operator";

    public OperatorPaths(IOptions<OperatorOptions> options, IHostEnvironment environment)
        : this(options.Value, environment.ContentRootPath)
    {
    }

    private readonly Lazy<string> dataFolder;
    private readonly Lazy<string> outboxFolder;

    public OperatorPaths(OperatorOptions options, string contentRoot)
    {
        ContentFolder = Path.GetFullPath(options.ContentFolder, contentRoot);
        // Worked out when first needed: with PostgreSQL and an SMTP server the service keeps nothing on its own disk.
        dataFolder = new(() => string.IsNullOrWhiteSpace(options.DataFolder)
            ? Path.Combine(UserDataFolder(), DataFolderName)
            : Absolute("Operator:DataFolder", options.DataFolder));
        outboxFolder = new(() => string.IsNullOrWhiteSpace(options.OutboxFolder)
            ? Path.Combine(DataFolder, "outbox")
            : Absolute("Operator:OutboxFolder", options.OutboxFolder));
    }

    public string ContentFolder { get; }

    /// <summary>The folder of the SQLite database; a <see cref="StartupException"/> when it cannot be worked out.</summary>
    public string DataFolder => dataFolder.Value;

    public string OutboxFolder => outboxFolder.Value;

    public string DatabaseFile => Path.Combine(DataFolder, "operator.db");

    /// <summary>
    /// $XDG_DATA_HOME or ~/.local/share on Linux, %LOCALAPPDATA% on Windows. .NET answers an empty
    /// path when that folder does not exist, which would put the database beside the binary.
    /// </summary>
    private static string UserDataFolder()
    {
        var folder = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(folder) || !Path.IsPathFullyQualified(folder) || !Directory.Exists(folder))
        {
            var shown = string.IsNullOrEmpty(folder) ? "the user's data folder" : folder;
            throw new StartupException(
                $"No folder for the stored requests: {shown} does not exist. Set Operator:DataFolder to an absolute path.");
        }

        return folder;
    }

    private static string Absolute(string setting, string path) =>
        Path.IsPathFullyQualified(path)
            ? Path.GetFullPath(path)
            : throw new StartupException($"{setting} '{path}' is not an absolute path; the stored requests must not depend on where the service runs.");
}
