using Quillmoor.Operator.Storage;

namespace Quillmoor.Operator.Commands;

/// <summary>
/// The "copy-requests" command: copies every request of the SQLite database in the data folder to
/// the PostgreSQL store of Operator:Database, for an operator moving from one instance to several.
/// The service must be stopped first, so that no request arrives at the old store meanwhile.
/// </summary>
public static class CopyRequestsCommand
{
    public const string Name = "copy-requests";

    public static int Run(OperatorOptions options, OperatorPaths paths, TextWriter output, TextWriter errors)
    {
        if (string.IsNullOrWhiteSpace(options.Database))
        {
            errors.WriteLine("Error: set Operator:Database to the PostgreSQL store to copy the requests to.");
            return 2;
        }

        if (!File.Exists(paths.DatabaseFile))
        {
            errors.WriteLine($"Error: there is no SQLite database to copy from ({paths.DatabaseFile} does not exist).");
            return 1;
        }

        var from = new SqliteRequestStore(paths.DatabaseFile, mustExist: true, busyTimeout: options.StoreTimeout);
        from.Initialize();
        using var to = new PostgresRequestStore(options.Database, options.StoreTimeout);
        to.Initialize();
        var requests = from.All();
        var copied = to.Import(requests);
        output.WriteLine($"Copied {copied} request(s) from {from.Description} to {to.Description}; {requests.Count - copied} were there already.");
        return 0;
    }
}
