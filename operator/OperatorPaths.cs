using Microsoft.Extensions.Options;

namespace Quillmoor.Operator;

/// <summary>
/// The folders of the settings as absolute paths. A relative setting is taken from the content root,
/// the service's own folder, the same way Kestrel reads a relative certificate path.
/// </summary>
public sealed class OperatorPaths
{
    public OperatorPaths(IOptions<OperatorOptions> options, IHostEnvironment environment)
        : this(options.Value, environment.ContentRootPath)
    {
    }

    public OperatorPaths(OperatorOptions options, string contentRoot)
    {
        ContentFolder = Path.GetFullPath(options.ContentFolder, contentRoot);
        DataFolder = Path.GetFullPath(options.DataFolder, contentRoot);
        OutboxFolder = string.IsNullOrWhiteSpace(options.OutboxFolder)
            ? Path.Combine(DataFolder, "outbox")
            : Path.GetFullPath(options.OutboxFolder, contentRoot);
        DatabaseFile = Path.Combine(DataFolder, "operator.db");
    }

    public string ContentFolder { get; }
    public string DataFolder { get; }
    public string OutboxFolder { get; }
    public string DatabaseFile { get; }
}
