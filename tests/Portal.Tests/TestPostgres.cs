using Npgsql;

namespace Portal.Tests;

/// <summary>
/// The PostgreSQL server of the test run, named by PORTAL_TEST_POSTGRES (a connection string of a user who may
/// create databases; .ci/run starts one). Each test gets a database of its own, dropped when it ends. Without the
/// variable the PostgreSQL tests are skipped, unless CI=true, where they fail.
/// </summary>
public sealed class TestPostgres : IDisposable
{
    public const string Variable = "PORTAL_TEST_POSTGRES";

    private readonly string admin;
    private readonly string name = $"portal_test_{Guid.NewGuid():N}";

    private TestPostgres(string admin)
    {
        this.admin = admin;
        using (var connection = new NpgsqlConnection(admin))
        {
            connection.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
            create.ExecuteNonQuery();
        }
        ConnectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
    }

    /// <summary>The connection string of this test's own database.</summary>
    public string ConnectionString { get; }

    /// <summary>A fresh database; skips the test when no server is configured outside CI.</summary>
    public static TestPostgres Create()
    {
        var admin = Environment.GetEnvironmentVariable(Variable);
        if (string.IsNullOrWhiteSpace(admin))
        {
            Skip.If(Environment.GetEnvironmentVariable("CI") != "true", $"{Variable} is not set: no PostgreSQL server for this run.");
            throw new InvalidOperationException($"{Variable} is not set, and CI=true needs the PostgreSQL tests to run (.ci/run starts a server).");
        }
        return new TestPostgres(admin);
    }

    public void Dispose()
    {
        NpgsqlConnection.ClearAllPools();
        using var connection = new NpgsqlConnection(admin);
        connection.Open();
        using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE)", connection);
        drop.ExecuteNonQuery();
    }
}
