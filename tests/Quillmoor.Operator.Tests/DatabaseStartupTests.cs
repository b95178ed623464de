/*
 * Prepares a data folder in a given state, starts the service on it and checks what it makes of
 * it. Databases that must stop the start are built with CreateDatabase and Sql, then met by the
 * real program as a process, whose exit code and single error line are read. Folders that the
 * service should accept are opened by an OperatorInstance, which is then sent a form. SQLite
 * connections must be closed before the files are cut, hashed or handed over, because an open one
 * can still hold locks or change the files.
 */
using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using Quillmoor.Operator.Delivery;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>What the service finds in its data folder at start: damaged, foreign or newer databases, leftovers, permissions.</summary>
public sealed class DatabaseStartupTests : IDisposable
{
    private readonly OperatorFolders folders = new();

    public void Dispose() => folders.Dispose();

    /// <summary>
    /// Fills the database through the real store, so its schema is the one the service expects.
    /// Callers then damage it with Sql or by editing the file.
    /// </summary>
    private void CreateDatabase(int requests)
    {
        var store = new SqliteRequestStore(folders.Database);
        store.Initialize();
        for (var n = 0; n < requests; n++)
        {
            store.Store(AppFormRecord(n), DateTimeOffset.UtcNow);
        }

        // Pooled connections outlive their Dispose and keep the file open. Clearing the pools
        // closes them before a caller alters the file.
        SqliteConnection.ClearAllPools();
    }

    /// <summary>
    /// Each n gives a different reference, so no record counts as a repeat of another. The
    /// 200-character wallet makes the rows large enough that 200 of them fill many pages.
    /// </summary>
    private static Relay.WithdrawalForm AppFormRecord(int n) =>
        new("player@gmail.com", AppForm.Uid, "25 QMX", new string('w', 200), AppForm.Miner(AppForm.Reference(n)));

    private void Sql(string sql)
    {
        using (var connection = new SqliteConnection($"Data Source={folders.Database};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            command.ExecuteNonQuery();
        }
    }

    /// <summary>
    /// Each row pairs a damage, which selects a case in the switch, with a piece of text that the
    /// error must contain.
    /// </summary>
    public static TheoryData<string, string> Damages => new()
    {
        { "random bytes", "is damaged" },
        { "cut in half", "is damaged" },
        { "empty beside other files", "is empty (0 bytes)" },
        { "another program's database", "is not a request database" },
        { "a newer schema", "newer version of the service" },
        { "an index that lacks a row", "row 5 missing from index requests_dedup_key" },
        { "an index entry of a row that is gone", "wrong # of entries in index requests_dedup_key" },
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public async Task A_damaged_foreign_or_newer_database_stops_the_start_with_one_line_and_is_left_untouched(string damage, string expected)
    {
        // Neither File.WriteAllBytes nor SQLite creates a missing folder.
        Directory.CreateDirectory(folders.Data);
        switch (damage)
        {
            case "random bytes":
                File.WriteAllBytes(folders.Database, RandomNumberGenerator.GetBytes(8192));
                break;
            case "cut in half":
                CreateDatabase(200);
                // Moves everything from the write-ahead log into the main file and empties the
                // log, so the pages cut off below cannot be recovered from it.
                Sql("PRAGMA wal_checkpoint(TRUNCATE);");
                using (var file = File.Open(folders.Database, FileMode.Open))
                {
                    file.SetLength(file.Length / 2);
                }

                break;
            case "empty beside other files":
                File.WriteAllBytes(folders.Database, []);
                // Puts something else into the data folder. An empty database alone there is set
                // up as new, as a later test shows.
                Directory.CreateDirectory(folders.Outbox.Replace(folders.Root, folders.Data));
                break;
            case "another program's database":
                Sql("CREATE TABLE accounts (id INTEGER PRIMARY KEY, owner TEXT);");
                break;
            case "a newer schema":
                CreateDatabase(1);
                Sql("PRAGMA user_version = 99;");
                break;
            case "an index that lacks a row":
                // The reference index built without request 5, then declared whole again: the
                // pages are sound, but a resend of request 5 would not be found.
                CreateDatabase(10);
                // Ten rows in the table, nine entries in the index: the check has to name row 5 as
                // missing.
                Sql("DROP INDEX requests_dedup_key; CREATE UNIQUE INDEX requests_dedup_key ON requests (dedup_key) WHERE id <> 5;");
                DeclareWholeIndex();
                break;
            case "an index entry of a row that is gone":
                CreateDatabase(10);
                // Only the schema text changes: the index still holds ten entries but now claims
                // to leave out row 5. The next connection believes it, so the DELETE does not
                // touch the index and the entry of row 5 stays behind. With the text made whole
                // again there are nine rows against ten entries.
                Sql("PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = sql || ' WHERE id <> 5' WHERE name = 'requests_dedup_key';");
                Sql("DELETE FROM requests WHERE id = 5;");
                DeclareWholeIndex();
                break;
        }

        // Must come before the snapshot: a connection closed later could fold its log into the
        // database and change the hashes.
        SqliteConnection.ClearAllPools();
        var before = Snapshot();

        var run = await OperatorProcess.RunToEndAsync(
            ["--Urls=http://127.0.0.1:0", $"--Operator:DataFolder={folders.Data}", $"--Operator:ContentFolder={folders.Content}"]);

        Assert.True(run.ExitCode == 1, $"{damage}: exit {run.ExitCode}, errors: {string.Join(" | ", run.Errors)}");
        var error = Assert.Single(run.Errors);
        Assert.Contains(folders.Database, error);
        Assert.Contains(expected, error);
        // A stack trace would contain " at " before each frame, so its absence shows that the
        // error is a plain message.
        Assert.DoesNotContain(" at ", error);
        // Compares names and hashes of all files, so a changed database fails here, and so does an
        // extra file left by the refused start.
        Assert.Equal(before, Snapshot());
    }

    /// <summary>
    /// Rewrites the index's definition in the schema table without rebuilding the index, so its
    /// entries stay as they were. A normal CREATE INDEX would build it from the table and undo the
    /// damage.
    /// </summary>
    private void DeclareWholeIndex() =>
        Sql("PRAGMA writable_schema = ON; UPDATE sqlite_master SET sql = 'CREATE UNIQUE INDEX requests_dedup_key ON requests (dedup_key)' WHERE name = 'requests_dedup_key';");

    /// <summary>Every file of the data folder with its bytes' hash.</summary>
    private string[] Snapshot() =>
        Directory.EnumerateFiles(folders.Data, "*", SearchOption.AllDirectories).Order()
            .Select(f => $"{Path.GetFileName(f)} {Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))}").ToArray();

    [Fact]
    public async Task A_database_locked_by_another_process_stops_the_start_with_one_line()
    {
        // SQLite can leave write-ahead mode only when no other connection has the database open,
        // which CreateDatabase ensures by clearing the pools.
        CreateDatabase(1);
        // In the rollback journal mode an exclusive lock keeps readers out too.
        Sql("PRAGMA journal_mode = DELETE;");
        // Taken before the process starts and released after the asserts, so the lock covers the
        // whole run.
        await using var holder = await SqliteLockHolder.LockAsync(folders.Database);

        var run = await OperatorProcess.RunToEndAsync(
            ["--Urls=http://127.0.0.1:0", $"--Operator:DataFolder={folders.Data}", $"--Operator:ContentFolder={folders.Content}", "--Operator:StoreTimeout=00:00:02"]);

        Assert.Equal(1, run.ExitCode);
        var error = Assert.Single(run.Errors);
        Assert.True(error.Contains($"The database {folders.Database} is locked by another process"), error);
    }

    /// <summary>
    /// The counterpart of the "empty beside other files" case: the same zero-byte file, but with
    /// nothing next to it, must lead to a working service.
    /// </summary>
    [Fact]
    public async Task An_empty_database_alone_in_its_folder_is_one_whose_first_start_was_cut_short_and_is_set_up()
    {
        Directory.CreateDirectory(folders.Data);
        File.WriteAllBytes(folders.Database, []);
        await using var service = await OperatorInstance.StartAsync(folders);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        Assert.Single(service.Store.All());
    }

    [Fact]
    public async Task A_database_of_the_first_schema_is_upgraded_and_keeps_its_requests()
    {
        Directory.CreateDirectory(folders.Data);
        // Runs just the first migration and sets the version by hand, so the service finds a
        // version 1 database and has to apply the later migrations itself.
        Sql(Migrations.Sqlite[0].Sql + "PRAGMA user_version = 1;");
        // Columns not named here take the defaults of the first schema. The next attempt is due at
        // the time of receipt, so the row carries no backoff wait.
        Sql("""
            INSERT INTO requests (received_at, reference, dedup_key, apps, uid, coins, address, miner, next_attempt_at)
            VALUES ('2026-01-02T03:04:05.000Z', 'RFR100000001999999997', 'RFR100000001999999997', 'a@b.c', 'u', '10 QMX', 'w', 'SN: RFR100000001999999997<br>', '2026-01-02T03:04:05.000Z');
            """);
        SqliteConnection.ClearAllPools();
        await using var smtp = await TestSmtpServer.StartNewAsync();
        await using var service = await OperatorInstance.StartAsync(folders, smtp);

        await smtp.WaitForMessagesAsync(1);
        // The old row still counts as a repeat.
        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields(reference: "RFR100000001999999997")));
        // Single also fails if the resend above had been stored as a second row.
        await Eventually.WaitUntilAsync(() => service.Store.All().Single().State == DeliveryState.Sent, "the old request sent");
        Assert.Equal(Migrations.Latest, Convert.ToInt32(ScalarOf("PRAGMA user_version;"), CultureInfo.InvariantCulture));
    }

    private object? ScalarOf(string sql)
    {
        using var connection = new SqliteConnection($"Data Source={folders.Database};Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }

    /// <summary>
    /// Unix file modes cannot be read on Windows, which the platform attribute declares.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_database_and_mail_files_are_readable_by_the_owner_only_and_leftover_temporary_files_are_removed()
    {
        Directory.CreateDirectory(folders.Outbox);
        // Number 7 keeps the leftover apart from this test's own mail, which belongs to request 1,
        // so its removal cannot be a side effect of writing that mail.
        var leftover = Path.Combine(folders.Outbox, OutboxTransport.FileName(7) + ".tmp");
        File.WriteAllBytes(leftover, []);
        await using var service = await OperatorInstance.StartAsync(folders);

        Assert.Equal((200, "0"), await AppForm.PostAsync(service.Client, AppForm.Fields()));
        var mail = Path.Combine(folders.Outbox, OutboxTransport.FileName(1));
        // The form is answered without waiting for its mail, so the file has to be polled for
        // before its mode is read.
        await Eventually.WaitUntilAsync(() => File.Exists(mail), "the .eml file");

        // These are 0600 for files and 0700 for the folder; without the execute bit the owner
        // could not reach the files inside it.
        const UnixFileMode file = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode folder = file | UnixFileMode.UserExecute;
        Assert.False(File.Exists(leftover));
        Assert.Equal(folder, File.GetUnixFileMode(folders.Data));
        Assert.Equal(file, File.GetUnixFileMode(folders.Database));
        // SQLite removes the write-ahead log when its last connection closes, and makes it again with
        // the database file's mode: it is checked where it stands at this moment.
        var wal = folders.Database + "-wal";
        if (File.Exists(wal)) Assert.Equal(file, File.GetUnixFileMode(wal));
        Assert.Equal(file, File.GetUnixFileMode(mail));
    }
}
