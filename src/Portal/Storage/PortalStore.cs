using System.Data.Common;

namespace Portal.Storage;

/// <summary>
/// Where the portal keeps its data: SQLite (<see cref="SqliteStore"/>) or PostgreSQL (<see cref="PostgresStore"/>),
/// with one schema (<see cref="Schema"/>) and the same statements. Lifecycle: made once per server run (or
/// command); <see cref="Migrate"/> runs on start; each request opens its own connection with <see cref="Open"/>
/// (pooled) and disposes it at the end; <see cref="Write"/> runs what must agree in one transaction;
/// disposing the store closes its pool.
/// </summary>
public abstract class PortalStore : IDisposable
{
    /// <summary>The schema version this build writes.</summary>
    public static int SchemaVersion => Schema.Version;

    /// <summary>
    /// The store <paramref name="database"/> names: "sqlite" for <see cref="SqliteStore.FileName"/> in <paramref name="dataFolder"/>
    /// (made for the user only), or a PostgreSQL connection string (see <see cref="PostgresStore(string, bool, TimeSpan?)"/> for <paramref name="durableCommits"/>).
    /// </summary>
    public static PortalStore Create(string database, string dataFolder, long walLimitBytes = SqliteStore.DefaultWalLimitBytes,
        bool durableCommits = false, TimeSpan? timeout = null)
    {
        var limit = timeout ?? DefaultTimeout;
        if (!string.IsNullOrWhiteSpace(database) && !string.Equals(database.Trim(), "sqlite", StringComparison.OrdinalIgnoreCase))
            return new PostgresStore(database, durableCommits, limit);
        Hosting.PortalDataFolder.Prepare(dataFolder);
        return new SqliteStore(System.IO.Path.Combine(dataFolder, SqliteStore.FileName), walLimitBytes, limit);
    }

    /// <summary>How long one database call may take unless the settings say otherwise.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    /// <summary>Which database this is.</summary>
    public abstract StoreKind Kind { get; }

    /// <summary>Where the data is, for the log and the operator: a path, or host and database (never a password).</summary>
    public abstract string Describe { get; }

    /// <summary>Opens a new connection.</summary>
    public abstract DbConnection Open();

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction of <paramref name="connection"/> and commits what it
    /// wrote. Work that refuses simply writes nothing. The work may be run again when the database asks
    /// for it (two writers that met), so it only reads and writes through its transaction.
    /// </summary>
    public abstract T Write<T>(DbConnection connection, Func<DbTransaction, T> work);

    /// <summary>
    /// Runs one command (it may hold several statements) as one write that all of it or none of it makes, after the writes
    /// of this process before it on SQLite; returns the first column of its first row, if any. On PostgreSQL the command is
    /// sent alone, as one implicit transaction, so that no row lock it takes is held while an answer travels to the portal.
    /// </summary>
    public abstract object? WriteOne(DbConnection connection, string text, params (string Name, object? Value)[] parameters);

    /// <summary>Makes the later statements of <paramref name="transaction"/> wait for other writers of <paramref name="userId"/>'s rows.</summary>
    public virtual void LockUser(DbConnection connection, DbTransaction transaction, long userId)
    {
    }

    /// <summary>
    /// Keeps the database's own files in bounds (SQLite's write-ahead log): run often while writes go on, and with
    /// <paramref name="mayTruncate"/> about once a second; the log's size afterwards (0 where there is none).
    /// </summary>
    public virtual long Checkpoint(bool mayTruncate = true) => 0;

    /// <summary>Whether the database answers.</summary>
    public bool Ready()
    {
        using var connection = Open();
        return Convert.ToInt64(connection.Scalar("SELECT 1", null), System.Globalization.CultureInfo.InvariantCulture) == 1;
    }

    /// <summary>
    /// Creates the schema or migrates it to <see cref="SchemaVersion"/>, then proves that a write succeeds; returns
    /// the version found before.
    /// </summary>
    /// <exception cref="InvalidOperationException">The database was written by a newer build (it is left untouched), or cannot be written.</exception>
    public int Migrate(DateTimeOffset now)
    {
        using var connection = Open();
        Prepare(connection);
        int found;
        using (var transaction = connection.BeginTransaction())
        {
            found = Lock(connection, transaction);
            if (found > SchemaVersion)
            {
                throw new InvalidOperationException($"The database {Describe} has schema version {found}; this portal knows versions up to {SchemaVersion}.");
            }
            foreach (var step in Schema.Steps.Where(s => s.Version > found))
            {
                foreach (var statement in step.Statements) connection.Execute(Schema.For(Kind, statement), transaction);
                step.Code?.Invoke(connection, transaction);
                SetVersion(connection, transaction, step.Version);
            }
            // A database that can be read but not written (a full disk, a read-only folder) is found here, not by the first child.
            connection.Execute("DELETE FROM portal_starts", transaction);
            connection.Execute("INSERT INTO portal_starts (id, started) VALUES (1, @now)", transaction, ("@now", now.ToUnixTimeMilliseconds()));
            transaction.Commit();
        }
        return found;
    }

    /// <summary>Settings of the database file or session before the schema is looked at.</summary>
    protected virtual void Prepare(DbConnection connection)
    {
    }

    /// <summary>Keeps other processes from migrating at once; returns the schema version found.</summary>
    protected abstract int Lock(DbConnection connection, DbTransaction transaction);

    /// <summary>Records <paramref name="version"/> as the schema's.</summary>
    protected abstract void SetVersion(DbConnection connection, DbTransaction transaction, int version);

    /// <inheritdoc />
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Closes the store's pool.</summary>
    protected virtual void Dispose(bool disposing)
    {
    }
}
