namespace Portal.Tests;

/// <summary>The store a test runs on: "sqlite" (the data folder's file) or "postgres" (a database of its own on the run's server).</summary>
public sealed class TestStore : IDisposable
{
    public const string Sqlite = "sqlite";
    public const string Postgres = "postgres";

    private readonly TestPostgres? postgres;

    private TestStore(TestPostgres? postgres) => this.postgres = postgres;

    /// <summary>Portal:Database for this store.</summary>
    public string Database => postgres?.ConnectionString ?? "sqlite";

    /// <summary>Both stores, for a theory's data.</summary>
    public static TheoryData<string> Both => new() { Sqlite, Postgres };

    public static TestStore Open(string kind) => new(kind == Postgres ? TestPostgres.Create() : null);

    public void Dispose() => postgres?.Dispose();
}
