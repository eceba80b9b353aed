using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Stats;

/// <summary>
/// A usage-statistics sink and progress store that keeps every event and every progress record in a SQLite
/// database ("usage.db") in the data folder: its time (ISO-8601 UTC, from the injected clock, taken when it is
/// recorded), its name (a record also its profile) and its parameters as a JSON object.
/// <see cref="CustomEvent"/> and <see cref="Record"/> only queue: a background writer opens the database and
/// works through the queue in order (writes, and the reads, deletions and prunings of <see cref="IProgressStore"/>),
/// so the caller (the frame) never waits for the database. Lifecycle: the constructor starts the writer; a
/// database held by another process keeps the queue waiting (up to <see cref="QueueLimit"/> events and records)
/// until it is free, except reads, which answer busy after a second; a damaged database is set aside as
/// "usage.db.damaged" and a fresh one begun; one that cannot be opened at all is logged once and later events
/// are dropped; <see cref="Dispose"/> gives the writer a short time to write what is left and closes the
/// database. Safe to call from several threads.
/// </summary>
public sealed class SqliteUsageStatistics : IUsageStatistics, IProgressStore, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "usage.db";

    /// <summary>What is appended to the name of a damaged database that is set aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>How many events and records wait at most for a busy database; further ones are dropped.</summary>
    public const int QueueLimit = 10_000;

    private const string CreateTables =
        "CREATE TABLE IF NOT EXISTS usage_events ("
        + "id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);"
        + "CREATE TABLE IF NOT EXISTS progress_records ("
        + "id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, profile TEXT NOT NULL, kind TEXT NOT NULL, parameters TEXT NOT NULL);"
        + "CREATE INDEX IF NOT EXISTS progress_records_by_profile ON progress_records (profile, id);"
        + "CREATE INDEX IF NOT EXISTS progress_records_by_time ON progress_records (time)";

    private static readonly TimeSpan WriterBusyWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(2);

    private readonly TimeProvider time;
    private readonly Log log;
    private readonly object gate = new();
    private readonly Queue<Work> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread writer;
    private SqliteConnection? connection;
    private bool failed;
    private bool writing;
    private bool stopping;
    private bool disposed;
    private bool busyReported;
    private bool overflowReported;

    /// <summary>Starts the writer of the database in <paramref name="dataFolder"/> (created when missing).</summary>
    public SqliteUsageStatistics(string dataFolder, TimeProvider time, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        this.time = time;
        this.log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "usage statistics" };
        writer.Start();
        wake.Release();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>False once the database has been found impossible to open; events are then dropped.</summary>
    public bool IsOpen
    {
        get { lock (gate) return !failed; }
    }

    /// <summary>How many recorded events are not yet in the database.</summary>
    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <inheritdoc />
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var copy = UsageEventJson.Check(name, parameters);
        Enqueue(new EventInsert(UsageEventJson.FormatTime(time.GetUtcNow()), name, UsageEventJson.ParametersToJson(copy)));
    }

    /// <inheritdoc />
    public void Record(string profile, string kind, IReadOnlyDictionary<string, object> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        var copy = UsageEventJson.Check(kind, values);
        Enqueue(new RecordInsert(UsageEventJson.FormatTime(time.GetUtcNow()), profile, kind, UsageEventJson.ParametersToJson(copy)));
    }

    /// <inheritdoc />
    public Task<ProgressReadResult> ReadAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        var read = new RecordRead(profile);
        return Enqueue(read) ? read.Result.Task : Task.FromResult(new ProgressReadResult(StoreOutcome.Unavailable, []));
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> DeleteProfileAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        var delete = new RecordChange(this, [("DELETE FROM progress_records WHERE profile = $profile", [("$profile", profile)])]);
        return Enqueue(delete) ? delete.Result.Task : Task.FromResult(new ProgressChangeResult(StoreOutcome.Unavailable, 0));
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> PruneAsync(DateTimeOffset? keepFrom, IReadOnlyCollection<string>? profiles)
    {
        var statements = new List<(string, (string, string)[])>();
        if (keepFrom is { } from)
        {
            var cut = UsageEventJson.FormatTime(from);
            statements.Add(("DELETE FROM progress_records WHERE time < $cut", [("$cut", cut)]));
            statements.Add(("DELETE FROM usage_events WHERE time < $cut", [("$cut", cut)]));
        }
        if (profiles is not null)
        {
            // The profiles are bound as parameters, one placeholder each.
            var kept = profiles.Select((p, i) => ($"$p{i}", p)).ToArray();
            statements.Add((kept.Length == 0
                ? "DELETE FROM progress_records"
                : $"DELETE FROM progress_records WHERE profile NOT IN ({string.Join(", ", kept.Select(k => k.Item1))})", kept));
        }
        var prune = new RecordChange(this, statements);
        return Enqueue(prune) ? prune.Result.Task : Task.FromResult(new ProgressChangeResult(StoreOutcome.Unavailable, 0));
    }

    // False when the work cannot be queued (no database, or closed); a dropped write is logged.
    private bool Enqueue(Work work)
    {
        lock (gate)
        {
            if (disposed)
            {
                if (work.IsOperation) return false;
                throw new ObjectDisposedException(GetType().FullName);
            }
            if (failed)
            {
                if (!work.IsOperation) log.Debug($"Usage statistics: no database, {work.Name} dropped.");
                return false;
            }
            if (!work.IsOperation && queue.Count >= QueueLimit)
            {
                if (!overflowReported) log.Warning($"Usage statistics: {QueueLimit} events wait for the database; further events are dropped until it takes them.");
                overflowReported = true;
                return true;
            }
            queue.Enqueue(work);
        }
        wake.Release();
        return true;
    }

    /// <summary>
    /// Waits until every event recorded so far is in the database, at most <paramref name="limit"/>;
    /// true when they are, false when the time ran out or the database cannot be opened. Not for the frame: for tests, tools and the end of a run.
    /// </summary>
    public bool Flush(TimeSpan limit)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        lock (gate)
        {
            while (true)
            {
                if (failed) return false;
                if (queue.Count == 0 && !writing) return true;
                if (!writer.IsAlive) return false;
                var left = limit - System.Diagnostics.Stopwatch.GetElapsedTime(started);
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(gate, left < RetryPause ? left : RetryPause);
            }
        }
    }

    /// <summary>
    /// Every stored event in the order it was recorded, after the events still queued have been written
    /// (waiting at most a second for them); empty (logged) when the database cannot be read.
    /// </summary>
    public IReadOnlyList<UsageEvent> ReadAll()
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        Flush(TimeSpan.FromSeconds(1));
        return TryRead(FilePath, TimeSpan.FromSeconds(1), log, out var events) == UsageReadResult.Busy ? [] : events;
    }

    /// <summary>Writes every stored event as one JSON object per line; returns how many.</summary>
    public int WriteJsonLines(TextWriter output) => UsageEventJson.WriteLines(ReadAll(), output);

    /// <summary>
    /// Reads the events of the database file at <paramref name="path"/> without changing it, waiting at
    /// most <paramref name="busyWait"/> while another process holds it. A row with a missing value is
    /// skipped with a warning. The events read are in <paramref name="events"/> (empty unless the answer is
    /// <see cref="UsageReadResult.Read"/>); every other answer has been logged as an error.
    /// </summary>
    public static UsageReadResult TryRead(string path, TimeSpan busyWait, Log log, out List<UsageEvent> events)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        events = new List<UsageEvent>();
        if (!File.Exists(path)) return UsageReadResult.Read;
        try
        {
            using var reading = Connect(path, SqliteOpenMode.ReadOnly, busyWait);
            using var select = reading.CreateCommand();
            select.CommandText = "SELECT id, time, name, parameters FROM usage_events ORDER BY id";
            using var reader = select.ExecuteReader();
            while (reader.Read())
            {
                var id = reader.IsDBNull(0) ? "?" : reader.GetValue(0).ToString();
                if (reader.IsDBNull(1) || reader.IsDBNull(2) || reader.IsDBNull(3))
                {
                    log.Warning($"Usage statistics: stored event {id} has a missing value and was skipped.");
                    continue;
                }
                var parameters = UsageEventJson.ParametersFromJson(reader.GetString(3));
                if (!UsageEventJson.TryParseTime(reader.GetString(1), out var at) || parameters is null)
                {
                    log.Warning($"Usage statistics: stored event {id} is damaged and was skipped.");
                    continue;
                }
                events.Add(new UsageEvent(at, reader.GetString(2), parameters));
            }
            return UsageReadResult.Read;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            events.Clear();
            log.Error($"Usage statistics: the database {path} is busy (another program holds it); try again later.");
            return UsageReadResult.Busy;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            return UsageReadResult.Read;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException)
        {
            events.Clear();
            log.Error($"Usage statistics: cannot read the events of {path}: {e.Message}");
            return UsageReadResult.Unreadable;
        }
    }

    /// <summary>Writes what is still queued (for a short time at most) and closes the database.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        if (!Flush(DisposeWait) && Pending > 0) log.Warning($"Usage statistics: {Pending} events could not be written before the end.");
        lock (gate) stopping = true;
        wake.Release();
        writer.Join(DisposeWait);
        lock (gate)
        {
            foreach (var work in queue) work.Abandon();
            queue.Clear();
        }
    }

    private void WriteLoop()
    {
        try
        {
            while (true)
            {
                var retry = false;
                wake.Wait(RetryPause);
                lock (gate)
                {
                    if (stopping || failed) break;
                }
                if (connection is null)
                {
                    var opened = TryOpen();
                    if (opened is null)
                    {
                        AnswerReadsBusy();
                        continue;
                    }
                    connection = opened;
                }
                while (!retry)
                {
                    Work next;
                    lock (gate)
                    {
                        if (stopping || queue.Count == 0) break;
                        next = queue.Peek();
                        writing = true;
                    }
                    var written = Run(next);
                    lock (gate)
                    {
                        writing = false;
                        if (written != WriteOutcome.Busy) queue.Dequeue();
                        else retry = true;
                        Monitor.PulseAll(gate);
                    }
                }
            }
        }
        finally
        {
            connection?.Dispose();
            connection = null;
            lock (gate)
            {
                writing = false;
                Monitor.PulseAll(gate);
            }
        }
    }

    private enum WriteOutcome { Written, Refused, Busy }

    private WriteOutcome Run(Work work)
    {
        try
        {
            work.Run(connection!);
            busyReported = false;
            return WriteOutcome.Written;
        }
        catch (SqliteException x) when (IsBusy(x))
        {
            ReportBusy();
            if (!work.WaitsForBusy)
            {
                work.Busy();
                return WriteOutcome.Refused;
            }
            return WriteOutcome.Busy;
        }
        catch (SqliteException x)
        {
            log.Error($"Usage statistics: {work.Name} failed, the database refused it: {x.Message}");
            work.Abandon();
            return WriteOutcome.Refused;
        }
    }

    // The writer's connection with the table in place; null while the database is busy (tried again later)
    // or when it cannot be opened at all (then every later event is dropped).
    private SqliteConnection? TryOpen()
    {
        for (var attempt = 0; ; attempt++)
        {
            SqliteConnection? opened = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                opened = Connect(FilePath, SqliteOpenMode.ReadWriteCreate, WriterBusyWait);
                using var create = opened.CreateCommand();
                create.CommandText = CreateTables;
                create.ExecuteNonQuery();
                using var check = opened.CreateCommand();
                check.CommandText = "SELECT count(*) FROM usage_events";
                check.ExecuteScalar();
                return opened;
            }
            catch (SqliteException e) when (IsBusy(e))
            {
                opened?.Dispose();
                ReportBusy();
                return null;
            }
            catch (SqliteException e) when (attempt == 0 && e.SqliteErrorCode is 11 or 26)
            {
                // SQLITE_CORRUPT or SQLITE_NOTADB: kept for a look and replaced by a fresh database.
                opened?.Dispose();
                if (!SetAside(e.Message)) return Fail(e.Message);
            }
            catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
            {
                opened?.Dispose();
                return Fail(e.Message);
            }
        }
    }

    // While the database cannot be opened because another program holds it, waiting reads are answered busy.
    private void AnswerReadsBusy()
    {
        lock (gate)
        {
            if (!queue.Any(w => w.IsOperation && !w.WaitsForBusy)) return;
            var keep = queue.Where(w => !(w.IsOperation && !w.WaitsForBusy)).ToList();
            foreach (var work in queue.Except(keep)) work.Busy();
            queue.Clear();
            foreach (var work in keep) queue.Enqueue(work);
            Monitor.PulseAll(gate);
        }
    }

    private SqliteConnection? Fail(string reason)
    {
        log.Error($"Usage statistics: cannot open {FilePath}: {reason}; events will be dropped.");
        lock (gate)
        {
            failed = true;
            foreach (var work in queue) work.Abandon();
            queue.Clear();
            Monitor.PulseAll(gate);
        }
        return null;
    }

    private bool SetAside(string reason)
    {
        var damaged = FilePath + DamagedSuffix;
        try
        {
            File.Move(FilePath, damaged, overwrite: true);
            foreach (var side in new[] { "-journal", "-wal", "-shm" })
                if (File.Exists(FilePath + side)) File.Delete(FilePath + side);
            log.Warning($"Usage statistics: {FilePath} is damaged ({reason}); it was set aside as {Path.GetFileName(damaged)} and a fresh database begun.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Usage statistics: {FilePath} is damaged and cannot be set aside: {e.Message}");
            return false;
        }
    }

    private void ReportBusy()
    {
        if (busyReported) return;
        busyReported = true;
        log.Warning($"Usage statistics: {FilePath} is busy (another program holds it); events wait until it is free.");
    }

    /// <summary>One thing for the writer to do with the database, in queue order.</summary>
    private abstract class Work
    {
        /// <summary>What it is, for the log.</summary>
        public abstract string Name { get; }

        /// <summary>A read, deletion or pruning: always queued (not counted against the limit), answered by a task.</summary>
        public virtual bool IsOperation => false;

        /// <summary>Whether a held database makes it wait (true) or answers it busy (false).</summary>
        public virtual bool WaitsForBusy => true;

        /// <summary>Does it; a SqliteException leaves it to the writer.</summary>
        public abstract void Run(SqliteConnection connection);

        /// <summary>The database answered busy and it does not wait.</summary>
        public virtual void Busy() { }

        /// <summary>It will not be done (no database, refused, or the store closed).</summary>
        public virtual void Abandon() { }
    }

    private sealed class EventInsert(string at, string name, string parameters) : Work
    {
        public override string Name => $"event {name}";

        public override void Run(SqliteConnection connection)
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO usage_events (time, name, parameters) VALUES ($time, $name, $parameters)";
            insert.Parameters.AddWithValue("$time", at);
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$parameters", parameters);
            insert.ExecuteNonQuery();
        }
    }

    private sealed class RecordInsert(string at, string profile, string kind, string parameters) : Work
    {
        public override string Name => $"record {kind}";

        public override void Run(SqliteConnection connection)
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT INTO progress_records (time, profile, kind, parameters) VALUES ($time, $profile, $kind, $parameters)";
            insert.Parameters.AddWithValue("$time", at);
            insert.Parameters.AddWithValue("$profile", profile);
            insert.Parameters.AddWithValue("$kind", kind);
            insert.Parameters.AddWithValue("$parameters", parameters);
            insert.ExecuteNonQuery();
        }
    }

    private sealed class RecordRead(string profile) : Work
    {
        public TaskCompletionSource<ProgressReadResult> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override string Name => "reading the records";

        public override bool IsOperation => true;

        public override bool WaitsForBusy => false;

        public override void Run(SqliteConnection connection)
        {
            using var select = connection.CreateCommand();
            select.CommandText = "SELECT time, kind, parameters FROM progress_records WHERE profile = $profile ORDER BY id";
            select.Parameters.AddWithValue("$profile", profile);
            var entries = new List<ProgressEntry>();
            using (var reader = select.ExecuteReader())
            {
                while (reader.Read())
                {
                    if (reader.IsDBNull(0) || reader.IsDBNull(1) || reader.IsDBNull(2)) continue;
                    var values = UsageEventJson.ParametersFromJson(reader.GetString(2));
                    if (values is null || !UsageEventJson.TryParseTime(reader.GetString(0), out var at)) continue;
                    entries.Add(new ProgressEntry(at, profile, reader.GetString(1), values));
                }
            }
            Result.TrySetResult(new ProgressReadResult(StoreOutcome.Done, entries));
        }

        public override void Busy() => Result.TrySetResult(new ProgressReadResult(StoreOutcome.Busy, []));

        public override void Abandon() => Result.TrySetResult(new ProgressReadResult(StoreOutcome.Unavailable, []));
    }

    // Statements run in one transaction; the answer counts the rows they removed.
    private sealed class RecordChange(SqliteUsageStatistics owner, IReadOnlyList<(string Sql, (string Name, string Value)[] Parameters)> statements) : Work
    {
        public TaskCompletionSource<ProgressChangeResult> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public override string Name => "removing records";

        public override bool IsOperation => true;

        public override void Run(SqliteConnection connection)
        {
            var removed = 0;
            using (var transaction = connection.BeginTransaction())
            {
                foreach (var (sql, parameters) in statements)
                {
                    using var command = connection.CreateCommand();
                    command.Transaction = transaction;
                    command.CommandText = sql;
                    foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
                    removed += command.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            if (removed > 0) owner.log.Info($"Usage statistics: {removed} stored records removed.");
            Result.TrySetResult(new ProgressChangeResult(StoreOutcome.Done, removed));
        }

        public override void Abandon() => Result.TrySetResult(new ProgressChangeResult(StoreOutcome.Unavailable, 0));
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    private static SqliteConnection Connect(string path, SqliteOpenMode mode, TimeSpan busyWait)
    {
        var settings = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            // Whole seconds; the driver takes 0 as "wait for ever".
            DefaultTimeout = Math.Max(1, (int)Math.Ceiling(busyWait.TotalSeconds)),
        };
        var c = new SqliteConnection(settings.ToString());
        try
        {
            c.Open();
            return c;
        }
        catch
        {
            c.Dispose();
            throw;
        }
    }
}
