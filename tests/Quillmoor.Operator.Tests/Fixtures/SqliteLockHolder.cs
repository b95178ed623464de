/*
 * Starts a Python child that takes the lock, and talks to it over its standard streams: the child
 * prints a line once it holds the lock, and the end of its input tells it to let go. LockAsync
 * returns only after that line, so the lock is in force when the test goes on.
 */
using System.Diagnostics;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// Another process (Python's sqlite3) that holds an exclusive lock on a database file until it is
/// disposed, as a backup tool or a stuck second instance would.
/// </summary>
public sealed class SqliteLockHolder : IAsyncDisposable
{
    /// <summary>
    /// With isolation_level=None the module opens no transactions itself, leaving BEGIN and
    /// ROLLBACK to the script. The flush matters because output to a pipe is buffered, and the
    /// script then blocks in read.
    /// </summary>
    private const string Script = """
        import sqlite3, sys
        db = sqlite3.connect(sys.argv[1], isolation_level=None, timeout=30)
        db.execute("BEGIN EXCLUSIVE")
        print("locked", flush=True)
        sys.stdin.read()
        db.execute("ROLLBACK")
        """;

    private readonly Process process;

    private SqliteLockHolder(Process process) => this.process = process;

    public static async Task<SqliteLockHolder> LockAsync(string databaseFile)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardInput = true, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(Script);
        start.ArgumentList.Add(databaseFile);
        var process = Process.Start(start)!;
        // Null if the script ended without printing, for example because the lock could not be
        // had.
        var line = await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
        if (line != "locked")
        {
            process.Kill();
            throw new InvalidOperationException($"python3 could not lock {databaseFile}: {line}");
        }

        return new SqliteLockHolder(process);
    }

    public async ValueTask DisposeAsync()
    {
        // End of input lets the script's read return, so it rolls back and exits.
        process.StandardInput.Close();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        try
        {
            await process.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // The system drops a process's file locks when it ends, so killing it also frees the
            // database.
            process.Kill();
        }

        process.Dispose();
    }
}
