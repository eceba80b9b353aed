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

    /// <summary>The write-ahead log's bound (see <see cref="Checkpoint"/>).</summary>
    public const long DefaultWalLimitBytes = 64L * 1024 * 1024;

    private readonly string connectionString;
    private readonly Lock writer = new();
    private readonly long walLimitBytes;
    private long writes;
    private long writesAtCheckpoint;
    private long writesAtPassive;
    private bool behind;
    private long pageBytes = 4096;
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
    /// Copies what the write-ahead log holds into the database file, off the requests' path. After writes this is a
    /// passive checkpoint, which holds up nobody. Under a steady stream of writes a passive checkpoint never catches up
    /// with the log's end, so the log would never start anew: once the log holds more than three quarters of its limit,
    /// the checkpoint holds this process's writers for the moment it takes to copy the last frames and restart the log
    /// (a few milliseconds after the passive copy; waiting at most 100 ms for a reader of an old snapshot), so that the
    /// next commit writes the log from its beginning again. Once writers have paused since the last call that
    /// <paramref name="mayTruncate"/>, the log is emptied, giving up at once if a writer or reader is busy. Returns the
    /// log file's size afterwards.
    /// </summary>
    public override long Checkpoint(bool mayTruncate = true)
    {
        long written;
        lock (writer) written = writes;
        var wrote = written != writesAtPassive;
        writesAtPassive = written;
        var paused = false;
        if (mayTruncate)
        {
            paused = written == writesAtCheckpoint;
            writesAtCheckpoint = written;
        }
        var size = LogSize();
        if (!wrote && !behind && !(paused && size > 0)) return size;
        using var connection = Open();
        // No busy wait for the passive and idle checkpoints: one that would have to wait is tried again at the next call.
        connection.Execute("PRAGMA busy_timeout = 0", null);
        var frames = Run(connection, paused ? "TRUNCATE" : "PASSIVE");
        if (!paused && frames * pageBytes > walLimitBytes / 4 * 3)
        {
            connection.Execute("PRAGMA busy_timeout = 100", null);
            lock (writer) Run(connection, "RESTART");
        }
        return LogSize();
    }

    // Runs one checkpoint; the frames the log holds. A log not copied whole (a reader on an old snapshot, a writer
    // meanwhile) is tried again at the next call.
    private long Run(DbConnection connection, string mode)
    {
        using var command = connection.CreateCommand();
        command.CommandText = $"PRAGMA wal_checkpoint({mode})";
        using var result = command.ExecuteReader();
        // busy, the log's frames, the frames copied.
        if (!result.Read()) return 0;
        behind = result.GetInt64(2) < result.GetInt64(1);
        return result.GetInt64(1);
    }

    private long LogSize() => File.Exists(WalPath) ? new FileInfo(WalPath).Length : 0;

    /// <inheritdoc />
    protected override void Prepare(DbConnection connection)
    {
        using var wal = connection.CreateCommand();
        wal.CommandText = "PRAGMA journal_mode = WAL;";
        wal.ExecuteNonQuery();
        pageBytes = Convert.ToInt64(connection.Scalar("PRAGMA page_size", null), System.Globalization.CultureInfo.InvariantCulture);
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
