using System.Data.Common;
using Npgsql;

namespace Portal.Storage;

/// <summary>
/// A PostgreSQL database, which several portal processes may share. The schema version is kept in the
/// table portal_schema; a start takes an advisory lock for its migration, so processes that start at once
/// migrate one after the other. Writers are not queued here: each write is a transaction of its own at
/// READ COMMITTED, written so that concurrent ones agree (row locks, single-statement updates), and run
/// again when PostgreSQL reports that two writers met (serialization failure or deadlock).
/// </summary>
public sealed class PostgresStore : PortalStore
{
    private const long MigrationLock = 0x706f7274616c; // any constant the portal's processes share
    private const int Attempts = 5;

    private readonly NpgsqlDataSource source;

    /// <summary>
    /// The database of <paramref name="connectionString"/>. Unless <paramref name="durableCommits"/>, a commit is answered
    /// once PostgreSQL has it, before its log is flushed to disk (synchronous_commit off): as with the SQLite store, a crash
    /// of the portal loses nothing, while a power cut (or a crash of the database server) may lose the last fraction of a second.
    /// </summary>
    /// <exception cref="ArgumentException">The text is not a PostgreSQL connection string.</exception>
    public PostgresStore(string connectionString, bool durableCommits = false, TimeSpan? timeout = null)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // Every call under a limit: opening a connection (also waiting for a free one of the pool) and each statement.
        var seconds = (int)Math.Ceiling((timeout ?? DefaultTimeout).TotalSeconds);
        if (!Names(connectionString, "Timeout")) builder.Timeout = seconds;
        if (!Names(connectionString, "Command Timeout", "CommandTimeout")) builder.CommandTimeout = seconds;
        if (!Names(connectionString, "Cancellation Timeout", "CancellationTimeout")) builder.CancellationTimeout = 1000;
        // The portal's statements are few and run again and again: prepared on their first use unless the string says otherwise.
        if (!connectionString.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) builder.MaxAutoPrepare = 64;
        // The portal sets no session state of its own, so a pooled connection needs no reset (one statement less per request).
        if (!connectionString.Contains("Reset On Close", StringComparison.OrdinalIgnoreCase)) builder.NoResetOnClose = true;
        if (!durableCommits) builder.Options = $"{builder.Options} -c synchronous_commit=off".Trim();
        Describe = $"PostgreSQL database {builder.Database ?? builder.Username ?? "?"} on {builder.Host ?? "localhost"}:{builder.Port}";
        source = NpgsqlDataSource.Create(builder);
    }

    // Whether the connection string sets one of these keys itself (its own value then stands).
    private static bool Names(string connectionString, params string[] keys)
    {
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        return keys.Any(given.ContainsKey);
    }

    /// <inheritdoc />
    public override StoreKind Kind => StoreKind.Postgres;

    /// <inheritdoc />
    public override string Describe { get; }

    /// <inheritdoc />
    public override DbConnection Open() => source.OpenConnection();

    /// <inheritdoc />
    public override T Write<T>(DbConnection connection, Func<DbTransaction, T> work)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                using var transaction = connection.BeginTransaction();
                var result = work(transaction);
                transaction.Commit();
                return result;
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
                                              && attempt < Attempts)
            {
                // Two writers met; the transaction was rolled back and is run again.
            }
        }
    }

    /// <inheritdoc />
    public override object? WriteOne(DbConnection connection, string text, params (string Name, object? Value)[] parameters)
    {
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                // Without a transaction of its own, the statements up to the protocol's Sync are one implicit transaction.
                return connection.Run(text, null, parameters);
            }
            catch (PostgresException e) when (e.SqlState is PostgresErrorCodes.SerializationFailure or PostgresErrorCodes.DeadlockDetected
                                              && attempt < Attempts)
            {
                // Two writers met; nothing was written, and the command is sent again.
            }
        }
    }

    /// <inheritdoc />
    public override void LockUser(DbConnection connection, DbTransaction transaction, long userId) =>
        connection.Execute("SELECT id FROM users WHERE id = @id FOR UPDATE", transaction, ("@id", userId));

    /// <inheritdoc />
    protected override int Lock(DbConnection connection, DbTransaction transaction)
    {
        connection.Execute("SELECT pg_advisory_xact_lock(@key)", transaction, ("@key", MigrationLock));
        connection.Execute("CREATE TABLE IF NOT EXISTS portal_schema (version INTEGER NOT NULL)", transaction);
        return Convert.ToInt32(connection.Scalar("SELECT COALESCE(MAX(version), 0) FROM portal_schema", transaction),
            System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <inheritdoc />
    protected override void SetVersion(DbConnection connection, DbTransaction transaction, int version)
    {
        connection.Execute("DELETE FROM portal_schema", transaction);
        connection.Execute("INSERT INTO portal_schema (version) VALUES (@version)", transaction, ("@version", version));
    }

    /// <inheritdoc />
    protected override void Dispose(bool disposing) => source.Dispose();
}
