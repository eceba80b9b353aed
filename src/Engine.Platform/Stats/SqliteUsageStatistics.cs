using Engine.Diagnostics;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Stats;

/// <summary>
/// A usage-statistics sink that stores every event in a SQLite database ("usage.db") in the data
/// folder: its time (ISO-8601 UTC, from the injected clock), its name and its parameters as a JSON
/// object. Lifecycle: the constructor opens the database and creates the table if missing, and keeps
/// the connection until <see cref="Dispose"/>. A database that cannot be opened is logged as an
/// error; the sink then drops events (with a debug line each) and reads as empty. Safe to call from
/// several threads.
/// </summary>
public sealed class SqliteUsageStatistics : IUsageStatistics, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "usage.db";

    private readonly TimeProvider time;
    private readonly Log log;
    private readonly object gate = new();
    private SqliteConnection? connection;
    private bool disposed;

    /// <summary>Opens (or creates) the database in <paramref name="dataFolder"/>.</summary>
    public SqliteUsageStatistics(string dataFolder, TimeProvider time, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        this.time = time;
        this.log = log;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        connection = Open();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>Whether the database is open and events are being kept.</summary>
    public bool IsOpen => connection is not null;

    /// <inheritdoc />
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var copy = UsageEventJson.Check(name, parameters);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (connection is null)
            {
                log.Debug($"Usage statistics: no database, event {name} dropped.");
                return;
            }
            try
            {
                using var insert = connection.CreateCommand();
                insert.CommandText = "INSERT INTO usage_events (time, name, parameters) VALUES ($time, $name, $parameters)";
                insert.Parameters.AddWithValue("$time", UsageEventJson.FormatTime(time.GetUtcNow()));
                insert.Parameters.AddWithValue("$name", name);
                insert.Parameters.AddWithValue("$parameters", UsageEventJson.ParametersToJson(copy));
                insert.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                log.Error($"Usage statistics: event {name} dropped, the database refused it: {e.Message}");
            }
        }
    }

    /// <summary>Every stored event in the order it was recorded; empty (logged) when the database cannot be read.</summary>
    public IReadOnlyList<UsageEvent> ReadAll()
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var result = new List<UsageEvent>();
            if (connection is null) return result;
            try
            {
                using var select = connection.CreateCommand();
                select.CommandText = "SELECT id, time, name, parameters FROM usage_events ORDER BY id";
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    var id = reader.GetInt64(0);
                    var parameters = UsageEventJson.ParametersFromJson(reader.GetString(3));
                    if (!UsageEventJson.TryParseTime(reader.GetString(1), out var at) || parameters is null)
                    {
                        log.Warning($"Usage statistics: stored event {id} is damaged and was skipped.");
                        continue;
                    }
                    result.Add(new UsageEvent(at, reader.GetString(2), parameters));
                }
            }
            catch (SqliteException e)
            {
                log.Error($"Usage statistics: cannot read the events: {e.Message}");
            }
            return result;
        }
    }

    /// <summary>Writes every stored event as one JSON object per line (for the --stats command); returns how many.</summary>
    public int WriteJsonLines(TextWriter output) => UsageEventJson.WriteLines(ReadAll(), output);

    /// <summary>Closes the database.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            connection?.Dispose();
            connection = null;
        }
    }

    private SqliteConnection? Open()
    {
        SqliteConnection? opened = null;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var settings = new SqliteConnectionStringBuilder
            {
                DataSource = FilePath,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = false,
            };
            opened = new SqliteConnection(settings.ToString());
            opened.Open();
            using var create = opened.CreateCommand();
            create.CommandText =
                "CREATE TABLE IF NOT EXISTS usage_events ("
                + "id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL)";
            create.ExecuteNonQuery();
            return opened;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            opened?.Dispose();
            log.Error($"Usage statistics: cannot open {FilePath}: {e.Message}; events will be dropped.");
            return null;
        }
    }
}
