using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Portal.Storage;

/// <summary>
/// The portal's SQLite file. The schema version is the file's user_version. The file is in WAL mode, so
/// reads never wait for a writer. Writes of this process go through <see cref="Write"/> one at a time, so
/// that they queue in order instead of polling SQLite's lock; a writer of another process is waited for
/// (busy timeout). <see cref="Checkpoint"/> keeps the write-ahead log in bounds. The file and its log are
/// readable by the user only.
/// </summary>
public sealed class SqliteStore : PortalStore
{
    /// <summary>The database file's name in the data folder.</summary>
    public const string FileName = "portal.db";

    /// <summary>The write-ahead log's size past which a checkpoint also waits for readers and starts the log anew.</summary>
    public const long DefaultWalLimitBytes = 64L * 1024 * 1024;

    private readonly string connectionString;
    private readonly Lock writer = new();
    private readonly long walLimitBytes;
    private long writes;
    private long writesAtCheckpoint;
    private readonly long busyMs;

    /// <summary>The database in the file at <paramref name="path"/> (made when missing, readable by the user only).</summary>
    public SqliteStore(string path, long walLimitBytes = DefaultWalLimitBytes, TimeSpan? timeout = null)
    {
        Path = path;
        this.walLimitBytes = walLimitBytes;
        busyMs = (long)(timeout ?? DefaultTimeout).TotalMilliseconds;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = (int)Math.Ceiling((timeout ?? DefaultTimeout).TotalSeconds),
        }.ToString();
    }

    /// <summary>The database file.</summary>
    public string Path { get; }

    /// <summary>The write-ahead log beside the file.</summary>
    public string WalPath => Path + "-wal";

    /// <inheritdoc />
    public override StoreKind Kind => StoreKind.Sqlite;

    /// <inheritdoc />
    public override string Describe => Path;

    /// <summary>
    /// Opens a new connection: foreign keys on, a writer of another process waited for up to the database timeout, and commits
    /// synced at WAL checkpoints (a crash of the program loses nothing; a power cut may lose the last
    /// commits). A commit never checkpoints by itself: <see cref="Checkpoint"/> does, off the requests' path.
    /// </summary>
    public override DbConnection Open()
    {
        if (!File.Exists(Path)) MakePrivate(Path);
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        using var pragmas = connection.CreateCommand();
        pragmas.CommandText = "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = " + busyMs + "; PRAGMA synchronous = NORMAL; PRAGMA wal_autocheckpoint = 0;"
            + $"PRAGMA journal_size_limit = {walLimitBytes};";
        pragmas.ExecuteNonQuery();
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> after the writes of this process before it (see <see cref="PortalStore.Write"/>).</summary>
    public override T Write<T>(DbConnection connection, Func<DbTransaction, T> work)
    {
        lock (writer)
        {
            using var transaction = connection.BeginTransaction();
            var result = work(transaction);
            transaction.Commit();
            writes++;
            return result;
        }
    }

    /// <inheritdoc />
    public override object? WriteOne(DbConnection connection, string text, params (string Name, object? Value)[] parameters) =>
        Write(connection, transaction => connection.Run(text, transaction, parameters));

    /// <summary>
    /// Copies what the write-ahead log holds into the database file. While writes go on this is a passive
    /// checkpoint, which holds up nobody; once writers pause, or the log has grown past its limit, the
    /// checkpoint waits for readers and truncates the log, so that it does not keep its largest size for ever.
    /// </summary>
    public override void Checkpoint()
    {
        long written;
        lock (writer) written = writes;
        var paused = written == writesAtCheckpoint;
        writesAtCheckpoint = written;
        var size = File.Exists(WalPath) ? new FileInfo(WalPath).Length : 0;
        if (paused && size == 0) return;
        using var connection = Open();
        using var command = connection.CreateCommand();
        command.CommandText = paused || size > walLimitBytes ? "PRAGMA wal_checkpoint(TRUNCATE)" : "PRAGMA wal_checkpoint(PASSIVE)";
        command.ExecuteNonQuery();
    }

    /// <inheritdoc />
    protected override void Prepare(DbConnection connection)
    {
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL;";
        wal.ExecuteNonQuery();
        foreach (var file in new[] { Path, WalPath, Path + "-shm" })
        {
            if (File.Exists(file) && !OperatingSystem.IsWindows()) File.SetUnixFileMode(file, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
    }

    /// <inheritdoc />
    protected override int Lock(DbConnection connection, DbTransaction transaction) =>
        Convert.ToInt32(connection.Scalar("PRAGMA user_version", transaction), System.Globalization.CultureInfo.InvariantCulture);

    /// <inheritdoc />
    protected override void SetVersion(DbConnection connection, DbTransaction transaction, int version) =>
        connection.Execute($"PRAGMA user_version = {version}", transaction);

    /// <inheritdoc />
    protected override void Dispose(bool disposing) => SqliteConnection.ClearPool(new SqliteConnection(connectionString));

    // SQLite makes its files with the mode of the database file: made first, empty, readable by the user only.
    private static void MakePrivate(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        try
        {
            using var _ = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made by another connection meanwhile.
        }
    }
}
