/*
 * Drives the PostgreSQL store from outside: as a database role with few rights, through the
 * commands of OperatorApp, and as a separate process. The tests that need a server make a database
 * of their own and fill it through the store. They then compare rows, exit codes and output lines,
 * so the wording of those lines is part of what is checked. Only the test of an unreachable server
 * runs as a plain Fact, since a port that refuses connections is all it needs.
 */
using Npgsql;
using Quillmoor.Operator.Relay;
using Quillmoor.Operator.Storage;
using Quillmoor.Operator.Tests.Fixtures;

namespace Quillmoor.Operator.Tests;

/// <summary>Setting up the PostgreSQL store the way docs/operator.md tells an operator to.</summary>
public sealed class PostgresSetupTests
{
    private static readonly DateTimeOffset T0 = new(2026, 7, 8, 9, 10, 11, TimeSpan.Zero);

    /// <summary>
    /// Forms differ only in the reference made from n, so the same n gives a resend and another n a
    /// new withdrawal.
    /// </summary>
    private static WithdrawalForm Form(int n) => new("player@gmail.com", AppForm.Uid, "25 QMX", "0xWALLET", AppForm.Miner(AppForm.Reference(n)));

    [PostgresFact]
    public void A_service_role_with_the_least_rights_of_the_readme_runs_the_store_once_the_owner_has_created_it()
    {
        using var database = new PostgresDatabase();
        // The owner creates the tables first: the grants below name them, and the role has no
        // right to create them itself.
        new PostgresRequestStore(database.ConnectionString, TimeSpan.FromSeconds(30)).Initialize();
        // Roles belong to the whole server and not to one database, so a random suffix keeps runs
        // that share a server apart.
        var role = "relay_" + Guid.NewGuid().ToString("N")[..12];
        database.Scalar($"""
            CREATE ROLE {role} LOGIN;
            GRANT CONNECT ON DATABASE {database.Name} TO {role};
            GRANT USAGE ON SCHEMA public TO {role};
            GRANT SELECT, INSERT, UPDATE ON requests TO {role};
            GRANT SELECT ON quillmoor_schema TO {role};
            """);
        try
        {
            var asRelay = new NpgsqlConnectionStringBuilder(database.ConnectionString) { Username = role }.ConnectionString;
            var store = new PostgresRequestStore(asRelay, TimeSpan.FromSeconds(30));

            // The same Initialize as the owner ran, now on a finished schema. It has to get by
            // with reading the schema table, as the role may not write to it.
            store.Initialize();
            var id = store.Store(Form(1), T0, "198.51.100.1").Id;
            Assert.True(store.Store(Form(1), T0).IsDuplicate);
            store.Store(Form(2), T0);
            Assert.Equal(2, store.ClaimDue(T0, "one", T0.AddMinutes(2), 10).Count);
            store.MarkSent(id, T0);
            store.RecordFailure(id + 1, "refused", T0.AddSeconds(5));

            Assert.Equal([DeliveryState.Sent, DeliveryState.Pending], store.All().Select(r => r.State));
            // The role cannot change the schema, so it cannot run a migration either.
            using var connection = new NpgsqlConnection(asRelay);
            connection.Open();
            using var create = new NpgsqlCommand("CREATE TABLE intruder (id int);", connection);
            // SQLSTATE 42501 is insufficient_privilege, so the statement failed for lack of rights
            // and not for its syntax or a lost connection.
            Assert.Equal("42501", Assert.Throws<PostgresException>(() => create.ExecuteNonQuery()).SqlState);
        }
        finally
        {
            // The order matters. Pooled connections would keep the database in use, and PostgreSQL
            // refuses to drop a role while objects still grant it rights, so the database goes
            // before the role. The using disposes the database once more on the way out, so
            // Dispose has to bear a second call.
            NpgsqlConnection.ClearAllPools();
            database.Dispose();
            PostgresDatabase.Server.Run($"DROP ROLE IF EXISTS {role};");
        }
    }

    [PostgresFact]
    public async Task The_requests_command_lists_the_requests_of_a_postgres_store()
    {
        using var database = new PostgresDatabase();
        var store = new PostgresRequestStore(database.ConnectionString, TimeSpan.FromSeconds(30));
        store.Initialize();
        var id = store.Store(Form(1), T0).Id;
        store.Store(Form(2), T0.AddMinutes(1));
        store.MarkSent(id, T0.AddSeconds(1));
        using var output = new StringWriter();

        var exitCode = await OperatorApp.RunAsync(["requests", $"--Operator:Database={database.ConnectionString}"], output, new StringWriter());

        var lines = output.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n');
        Assert.Equal(0, exitCode);
        Assert.StartsWith($"2 request(s) in PostgreSQL database {database.Name} on ", lines[0]);
        // The rows start at the third line. Splitting at spaces drops the column padding, and it
        // also turns the time and the amount into two fields each, which makes eight fields a row.
        Assert.Equal(["1", "2026-07-08", "09:10:11", AppForm.Reference(1), "25", "QMX", "sent", "1"], lines[2].Split(' ', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(["2", "2026-07-08", "09:11:11", AppForm.Reference(2), "25", "QMX", "pending", "0"], lines[3].Split(' ', StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public async Task A_postgres_server_that_cannot_be_reached_stops_the_start_with_one_line()
    {
        using var refusing = new RefusingPort();
        var port = refusing.Port;
        using var errors = new StringWriter();

        var exitCode = await OperatorApp.RunAsync(
            // Without waiting for the server to come up; waiting is in StoreOutageTests.
            ["--Urls=http://127.0.0.1:0", "--Operator:DatabaseStartWait=00:00:00", $"--Operator:Database=Host=127.0.0.1;Port={port};Database=quillmoor;Username=relay;Password=pw-not-shown"],
            new StringWriter(), errors);

        // Single fails on a second line, so a stack trace under the message would fail the test.
        var line = Assert.Single(errors.ToString().ReplaceLineEndings("\n").TrimEnd().Split('\n'));
        Assert.Equal(1, exitCode);
        Assert.StartsWith($"Error: The PostgreSQL database quillmoor on 127.0.0.1:{port} as relay cannot be used", line);
        Assert.DoesNotContain("pw-not-shown", line);
    }

    [PostgresFact]
    public async Task Copy_requests_moves_every_request_of_the_sqlite_store_with_its_state_and_can_be_run_again()
    {
        using var data = new TempFolder();
        using var database = new PostgresDatabase();
        var sqlite = new SqliteRequestStore(Path.Combine(data.Path, "operator.db"));
        sqlite.Initialize();
        var sent = sqlite.Store(Form(1), T0, "198.51.100.1").Id;
        var failed = sqlite.Store(Form(2), T0.AddSeconds(1), "198.51.100.2").Id;
        // A form with an amount that is no number, a line break in the address and no withdrawal
        // reference: the copy has to take the text as it stands.
        sqlite.Store(new WithdrawalForm("a@b.c", AppForm.Uid, "x QMX", "w\r\n", AppForm.Miner("RFR00")), T0.AddSeconds(2));
        sqlite.MarkSent(sent, T0.AddSeconds(3));
        sqlite.RecordFailure(failed, "SmtpCommandException: 554", T0.AddSeconds(30));
        string[] args = ["copy-requests", $"--Operator:DataFolder={data.Path}", $"--Operator:Database={database.ConnectionString}"];

        using var first = new StringWriter();
        using var second = new StringWriter();
        Assert.Equal(0, await OperatorApp.RunAsync(args, first, new StringWriter()));
        // The second run must find all three rows. The third form has no reference to know it by,
        // so a copy that went by references alone would store it again.
        Assert.Equal(0, await OperatorApp.RunAsync(args, second, new StringWriter()));

        var postgres = new PostgresRequestStore(database.ConnectionString, TimeSpan.FromSeconds(30));
        // Compares whole rows in order, so ids, times, states and errors must all have come across
        // unchanged.
        Assert.Equal(sqlite.All(), postgres.All());
        Assert.StartsWith("Copied 3 request(s) from SQLite database", first.ToString());
        Assert.Contains("Copied 0 request(s)", second.ToString());
        Assert.Contains("3 were there already", second.ToString());
        // A resend of a copied withdrawal is still a repeat, and new requests follow the copied ids.
        Assert.Equal(new StoreOutcome(sent, true), postgres.Store(Form(1), T0));
        // (A refused insert still draws a number, so ids may have gaps; they never go back.)
        Assert.InRange(postgres.Store(Form(4), T0).Id, 4, 5);
    }

    [PostgresFact]
    public async Task With_postgres_and_an_smtp_server_the_service_needs_no_data_folder()
    {
        using var database = new PostgresDatabase();
        using var folders = new OperatorFolders();
        // A process of its own, because the home folder comes from the environment. HOME names a
        // folder that does not exist, so a start that still needed a default data folder there
        // would fail.
        await using var running = OperatorProcess.Start(
            ["--Urls=http://127.0.0.1:0", $"--Operator:Database={database.ConnectionString}", $"--Operator:ContentFolder={folders.Content}",
             "--Operator:Smtp:Host=127.0.0.1", "--Operator:Smtp:UseTls=false"],
            new Dictionary<string, string?> { ["HOME"] = "/nonexistent-quillmoor-home", ["XDG_DATA_HOME"] = null });

        // An early exit also ends the wait, with the error lines as the value. The assertion then
        // shows why the start failed instead of a timeout after 60 seconds.
        var line = await Eventually.WaitForAsync(
            () => running.Output.FirstOrDefault(l => l.Contains("requests stored in")) ?? (running.HasExited ? "exited: " + string.Join(" | ", running.Errors) : null),
            l => l is not null, "the start line", TimeSpan.FromSeconds(60));

        Assert.Contains($"requests stored in PostgreSQL database {database.Name}", line);
    }
}
