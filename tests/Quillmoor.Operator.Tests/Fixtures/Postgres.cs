using Npgsql;
using Xunit.Sdk;

namespace Quillmoor.Operator.Tests.Fixtures;

/// <summary>
/// The PostgreSQL server the tests may use: a connection string in QUILLMOOR_TEST_POSTGRES for a
/// role that may create databases (.ci/run starts a throwaway cluster and sets it). Without it the
/// tests that need PostgreSQL say that they were skipped.
/// </summary>
public static class Postgres
{
    public const string Variable = "QUILLMOOR_TEST_POSTGRES";

    public static string? Server => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } value ? value : null;

    public const string SkipReason = $"PostgreSQL tests need {Variable} (a connection string of a role that may create databases); .ci/run sets it";
}

/// <summary>A fact that needs PostgreSQL.</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (Postgres.Server is null)
        {
            Skip = Postgres.SkipReason;
        }
    }
}

/// <summary>A measurement on PostgreSQL, run only when asked for with QUILLMOOR_MEASURE=1: it takes longer than a test should.</summary>
public sealed class PostgresMeasurementAttribute : FactAttribute
{
    public PostgresMeasurementAttribute()
    {
        if (Postgres.Server is null)
        {
            Skip = Postgres.SkipReason;
        }
        else if (Environment.GetEnvironmentVariable("QUILLMOOR_MEASURE") != "1")
        {
            Skip = "a measurement: set QUILLMOOR_MEASURE=1 to run it";
        }
    }
}

/// <summary>Theory data naming the PostgreSQL store, skipped without a server.</summary>
public sealed class PostgresDataAttribute : DataAttribute
{
    public PostgresDataAttribute()
    {
        if (Postgres.Server is null)
        {
            Skip = Postgres.SkipReason;
        }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod) => [["postgres"]];
}

/// <summary>A database of its own for one test, dropped at the end.</summary>
public sealed class PostgresDatabase : IDisposable
{
    private readonly string server;

    public PostgresDatabase()
    {
        server = Postgres.Server ?? throw new InvalidOperationException(Postgres.SkipReason);
        Name = "quillmoor_test_" + Guid.NewGuid().ToString("N")[..16];
        Admin($"CREATE DATABASE {Name};");
        ConnectionString = new NpgsqlConnectionStringBuilder(server) { Database = Name, Pooling = true }.ConnectionString;
    }

    public string Name { get; }

    public string ConnectionString { get; }

    public object? Scalar(string sql)
    {
        using var connection = new NpgsqlConnection(ConnectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        return command.ExecuteScalar();
    }

    private static void Admin(string sql) => Server.Run(sql);

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        Admin($"DROP DATABASE IF EXISTS {Name} WITH (FORCE);");
    }

    /// <summary>Statements on the server's own database, for databases and roles.</summary>
    public static class Server
    {
        public static void Run(string sql)
        {
            var server = Postgres.Server ?? throw new InvalidOperationException(Postgres.SkipReason);
            using var connection = new NpgsqlConnection(new NpgsqlConnectionStringBuilder(server) { Pooling = false }.ConnectionString);
            connection.Open();
            using var command = new NpgsqlCommand(sql, connection);
            command.ExecuteNonQuery();
        }
    }
}
