using Microsoft.Data.Sqlite;

namespace Portal.Storage;

/// <summary>
/// The portal's SQLite file. Lifecycle: made once per server run; <see cref="Migrate"/> runs on start
/// and brings the schema to <see cref="SchemaVersion"/> step by step (the version is the file's
/// user_version); each request then opens its own connection with <see cref="Open"/> (pooled) and
/// disposes it at the end. The file is in WAL mode, so reads never wait for a writer. Writes of this
/// process go through <see cref="Write"/> one at a time, in a transaction each, so that they queue in
/// order instead of polling SQLite's lock; a writer of another process is waited for (busy timeout).
/// </summary>
public sealed class PortalDatabase
{
    /// <summary>The schema version this build writes.</summary>
    public const int SchemaVersion = 1;

    private static readonly string[][] Steps =
    [
        // 1: the first schema.
        [
            """
            CREATE TABLE applications (
                id INTEGER PRIMARY KEY,
                uuid TEXT NOT NULL UNIQUE,
                name TEXT NOT NULL,
                version TEXT NOT NULL,
                save_state_enabled INTEGER NOT NULL,
                save_score_enabled INTEGER NOT NULL,
                save_state_max_slots INTEGER NOT NULL,
                counter_constant INTEGER NOT NULL)
            """,
            """
            CREATE TABLE users (
                id INTEGER PRIMARY KEY,
                nick TEXT NOT NULL UNIQUE COLLATE NOCASE,
                password_hash TEXT NOT NULL,
                gender TEXT NOT NULL,
                created INTEGER NOT NULL)
            """,
            """
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                created INTEGER NOT NULL,
                expires INTEGER NOT NULL,
                killed INTEGER NOT NULL DEFAULT 0)
            """,
            """
            CREATE TABLE sessions (
                token_hash TEXT PRIMARY KEY REFERENCES tokens(token_hash) ON DELETE CASCADE,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                ticket INTEGER NOT NULL,
                created INTEGER NOT NULL)
            """,
            """
            CREATE TABLE slots (
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                metadata TEXT NOT NULL,
                saved INTEGER NOT NULL,
                PRIMARY KEY (user_id, application_id, slot_number))
            """,
            """
            CREATE TABLE states (
                user_id INTEGER NOT NULL,
                application_id INTEGER NOT NULL,
                slot_number INTEGER NOT NULL,
                position INTEGER NOT NULL,
                name TEXT NOT NULL,
                state_base64 TEXT NOT NULL,
                PRIMARY KEY (user_id, application_id, slot_number, position),
                FOREIGN KEY (user_id, application_id, slot_number)
                    REFERENCES slots(user_id, application_id, slot_number) ON DELETE CASCADE)
            """,
            """
            CREATE TABLE counters (
                application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                key TEXT NOT NULL,
                value INTEGER NOT NULL,
                PRIMARY KEY (application_id, key))
            """,
            """
            CREATE TABLE ranking (
                id INTEGER PRIMARY KEY,
                application_id INTEGER NOT NULL REFERENCES applications(id) ON DELETE CASCADE,
                user_id INTEGER NOT NULL REFERENCES users(id) ON DELETE CASCADE,
                slot_number INTEGER NOT NULL,
                score INTEGER NOT NULL,
                time INTEGER NOT NULL,
                finished INTEGER NOT NULL,
                answer TEXT NOT NULL,
                level INTEGER NOT NULL,
                saved INTEGER NOT NULL)
            """,
            "CREATE INDEX ranking_by_slot ON ranking(application_id, slot_number, score DESC)",
        ],
    ];

    private readonly string connectionString;
    private readonly Lock writer = new();

    /// <summary>The database in the file at <paramref name="path"/> (made when missing).</summary>
    public PortalDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>
    /// Opens a new connection: foreign keys on, a busy writer waited for up to ten seconds, and commits
    /// synced at WAL checkpoints (a crash of the program loses nothing; a power cut may lose the last
    /// commits). A commit never checkpoints by itself: <see cref="Checkpoint"/> does, off the requests' path.
    /// </summary>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>
    /// Runs <paramref name="work"/> in a write transaction of <paramref name="connection"/>, after the
    /// writes of this process before it, and commits what it wrote. Work that refuses simply writes nothing.
    /// </summary>
    public T Write<T>(SqliteConnection connection, Func<SqliteTransaction, T> work)
    {
        lock (writer)
        {
            using var transaction = connection.BeginTransaction();
            var result = work(transaction);
            transaction.Commit();
            return result;
        }
    }

    /// <summary>
    /// Copies what the write-ahead log holds into the database file without holding up readers or
    /// writers (a passive checkpoint); the server runs it about once a second.
    /// </summary>
    public void Checkpoint()
    {
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA wal_checkpoint(PASSIVE)";
        command.ExecuteNonQuery();
    }

    /// <summary>Creates the schema or migrates it to <see cref="SchemaVersion"/>; returns the version found before.</summary>
    /// <exception cref="InvalidOperationException">The file was written by a newer build.</exception>
    public int Migrate()
    {
        using var connection = Open();
        using (var wal = connection.CreateCommand())
        {
            wal.CommandText = "PRAGMA journal_mode = WAL;";
            wal.ExecuteNonQuery();
        }
        var found = (int)Scalar(connection, "PRAGMA user_version");
        if (found > SchemaVersion)
            throw new InvalidOperationException($"The database {Path} has schema version {found}; this portal knows versions up to {SchemaVersion}.");
        for (var version = found; version < SchemaVersion; version++)
        {
            using var transaction = connection.BeginTransaction();
            foreach (var sql in Steps[version])
            {
                using var step = connection.CreateCommand();
                step.Transaction = transaction;
                step.CommandText = sql;
                step.ExecuteNonQuery();
            }
            using (var mark = connection.CreateCommand())
            {
                mark.Transaction = transaction;
                mark.CommandText = $"PRAGMA user_version = {version + 1}";
                mark.ExecuteNonQuery();
            }
            transaction.Commit();
        }
        return found;
    }

    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
    }
}
