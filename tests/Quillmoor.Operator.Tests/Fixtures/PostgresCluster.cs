using System.Diagnostics;
using System.Globalization;
using Npgsql;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// A throwaway PostgreSQL cluster of one test, in a temporary folder on a port of its own, which
/// the test may stop and start again: the shared server of QUILLMOOR_TEST_POSTGRES is never
/// stopped. It needs the server's programs (Debian's postgresql package); PostgreSQL refuses to
/// run as root, so under root they run as the postgres user. Stopped and removed on dispose.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private readonly string folder;
    private readonly string bin;
    private bool running;

    public PostgresCluster()
    {
        bin = Bin ?? throw new InvalidOperationException(SkipReason);
        folder = Directory.CreateTempSubdirectory("quillmoor-pg-").FullName;
        if (IsRoot)
        {
            Run("chown", "postgres", folder);
        }

        Port = LoopbackPort.Unused();
        RunAsServerUser(Path.Combine(bin, "initdb"), "-D", DataFolder, "-U", "postgres", "-A", "trust", "-E", "UTF8", "--no-sync");
    }

    public int Port { get; }

    /// <summary>The cluster's own database, as the superuser, without pooling so that a restart leaves no stale connection behind.</summary>
    public string ConnectionString => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = Port,
        Username = "postgres",
        Database = "postgres",
    }.ConnectionString;

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>Null when clusters can be made here, otherwise why not.</summary>
    public static string? SkipReason =>
        Bin is null ? "no PostgreSQL server programs under /usr/lib/postgresql (Debian's postgresql package)"
        : IsRoot && !File.Exists("/usr/sbin/runuser") && !File.Exists("/sbin/runuser") ? "running as root without runuser to start PostgreSQL as its own user"
        : null;

    private static string? Bin =>
        Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => Path.Combine(d, "bin"))
                .Where(d => File.Exists(Path.Combine(d, "pg_ctl")))
                .OrderBy(d => int.TryParse(Path.GetFileName(Path.GetDirectoryName(d)), CultureInfo.InvariantCulture, out var v) ? v : 0)
                .LastOrDefault()
            : null;

    private static bool IsRoot => Environment.UserName == "root";

    public void Start()
    {
        RunAsServerUser(Path.Combine(bin, "pg_ctl"), "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off", "start");
        running = true;
    }

    /// <summary>A fast stop: the server ends every session and shuts down cleanly.</summary>
    public void Stop()
    {
        RunAsServerUser(Path.Combine(bin, "pg_ctl"), "-D", DataFolder, "-m", "fast", "-w", "-t", "60", "stop");
        running = false;
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        if (running)
        {
            try
            {
                RunAsServerUser(Path.Combine(bin, "pg_ctl"), "-D", DataFolder, "-m", "immediate", "-w", "stop");
            }
            catch (InvalidOperationException)
            {
                // Already down; the folder goes all the same.
            }
        }

        Directory.Delete(folder, recursive: true);
    }

    private static void RunAsServerUser(string program, params string[] args)
    {
        if (IsRoot)
        {
            Run("runuser", ["-u", "postgres", "--", program, .. args]);
        }
        else
        {
            Run(program, args);
        }
    }

    private static void Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            process.Kill(entireProcessTree: true);
            throw new InvalidOperationException($"{program} did not finish within 90 s");
        }

        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}): {output.Result} {errors.Result}");
        }
    }
}

/// <summary>A test that makes PostgreSQL clusters of its own; skipped, saying why, where it cannot.</summary>
public sealed class PostgresClusterFactAttribute : FactAttribute
{
    public PostgresClusterFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}
