namespace Portal.Storage;

/// <summary>Which database a store keeps its data in.</summary>
public enum StoreKind
{
    /// <summary>One SQLite file in the data folder.</summary>
    Sqlite,

    /// <summary>A PostgreSQL database, which several portal processes may share.</summary>
    Postgres,
}
