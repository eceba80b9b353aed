using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Family;

/// <summary>
/// Reading a family database without changing it (for the listing of what is kept, one JSON object a line), and
/// the connections and file modes of the store. Stateless.
/// </summary>
public static class FamilyListing
{
    private static readonly JsonWriterOptions Options = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// Writes the profiles, progress records and times of play of the database at <paramref name="path"/>, one
    /// JSON object a line, each with its profile's id: {"profile":…,"name":…,"animal":…,"settings":{…},…} for a
    /// profile, {"time":…,"record":id,"profile":…,"device":…,"kind":…,"values":{…}} for a record,
    /// {"time":end,"playTime":id,"profile":…,"device":…,"start":…,"end":…,"milliseconds":…} for a time of play.
    /// A database still in the layout before the family database lists its records under their profile (no id).
    /// Answers how the reading ended (logged unless <see cref="UsageReadResult.Read"/>) and how many lines it wrote.
    /// </summary>
    public static (UsageReadResult Result, int Lines) WriteLines(string path, TimeSpan busyWait, Log log, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var lines = new List<string>();
        var result = Read(path, busyWait, log, c =>
        {
            if (HasTable(c, "profiles"))
            {
                AddLines(c, $"SELECT {FamilyRows.ProfileColumns} FROM profiles ORDER BY made, rowid", r => ProfileLine(FamilyRows.ReadProfile(r)), lines);
                AddLines(c, "SELECT time, id, profile, device, kind, parameters FROM records ORDER BY profile, time, rowid", r => RecordLine(r, withId: true), lines);
                AddLines(c, "SELECT ended, id, profile, device, began FROM play_times ORDER BY profile, ended, rowid", PlayTimeLine, lines);
            }
            else if (HasTable(c, "progress_records"))
            {
                AddLines(c, "SELECT time, '', profile, '', kind, parameters FROM progress_records ORDER BY profile, id", r => RecordLine(r, withId: false), lines);
            }
        });
        if (result != UsageReadResult.Read) return (result, 0);
        foreach (var line in lines)
        {
            output.Write(line);
            output.Write('\n');
        }
        return (result, lines.Count);
    }

    // One line a row of <paramref name="sql"/>, in its order.
    private static void AddLines(SqliteConnection c, string sql, Func<SqliteDataReader, string> line, List<string> lines)
    {
        using var select = c.CreateCommand();
        select.CommandText = sql;
        using var r = select.ExecuteReader();
        while (r.Read()) lines.Add(line(r));
    }

    private static string ProfileLine(FamilyProfile p) => Line(w =>
    {
        w.WriteString("profile", p.Id);
        w.WriteString("name", p.Name);
        w.WriteNumber("animal", p.Animal);
        w.WriteStartObject("settings");
        foreach (var (key, value) in p.Settings) w.WriteString(key, value);
        w.WriteEndObject();
        w.WriteString("made", UsageEventJson.FormatTime(p.Made));
        w.WriteString("changed", UsageEventJson.FormatTime(p.Changed));
        w.WriteString("device", p.Device);
    });

    // A row of ended, id, profile, device, began.
    private static string PlayTimeLine(SqliteDataReader r)
    {
        UsageEventJson.TryParseTime(FamilyRows.Text(r, 4), out var start);
        UsageEventJson.TryParseTime(FamilyRows.Text(r, 0), out var end);
        return Line(w =>
        {
            w.WriteString("time", FamilyRows.Text(r, 0));
            w.WriteString("playTime", FamilyRows.Text(r, 1));
            w.WriteString("profile", FamilyRows.Text(r, 2));
            w.WriteString("device", FamilyRows.Text(r, 3));
            w.WriteString("start", FamilyRows.Text(r, 4));
            w.WriteString("end", FamilyRows.Text(r, 0));
            w.WriteNumber("milliseconds", end > start ? (long)(end - start).TotalMilliseconds : 0);
        });
    }

    private static string RecordLine(SqliteDataReader r, bool withId) => Line(w =>
    {
        w.WriteString("time", FamilyRows.Text(r, 0));
        if (withId) w.WriteString("record", FamilyRows.Text(r, 1));
        w.WriteString("profile", FamilyRows.Text(r, 2));
        if (withId) w.WriteString("device", FamilyRows.Text(r, 3));
        w.WriteString("kind", FamilyRows.Text(r, 4));
        w.WritePropertyName("values");
        var values = FamilyRows.Text(r, 5);
        try
        {
            using var document = JsonDocument.Parse(values);
            document.RootElement.WriteTo(w);
        }
        catch (JsonException)
        {
            w.WriteStringValue(values);
        }
    });

    private static string Line(Action<Utf8JsonWriter> fields)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, Options))
        {
            w.WriteStartObject();
            fields(w);
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static bool HasTable(SqliteConnection c, string table)
    {
        using var select = c.CreateCommand();
        select.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        select.Parameters.AddWithValue("$name", table);
        return (long)select.ExecuteScalar()! > 0;
    }

    /// <summary>
    /// Runs <paramref name="read"/> on a read-only connection to the database at <paramref name="path"/> (nothing to
    /// do when there is none), waiting at most <paramref name="busyWait"/> while another process holds it; a busy,
    /// damaged or unreadable database is logged as an error and answered so.
    /// </summary>
    internal static UsageReadResult Read(string path, TimeSpan busyWait, Log log, Action<SqliteConnection> read)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(log);
        if (!File.Exists(path)) return UsageReadResult.Read;
        try
        {
            using var reading = Connect(path, SqliteOpenMode.ReadOnly, busyWait);
            read(reading);
            return UsageReadResult.Read;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6)
        {
            log.Error($"Family data: the database {path} is busy (another program holds it); try again later.");
            return UsageReadResult.Busy;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            return UsageReadResult.Read;
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException or InvalidCastException or FormatException)
        {
            log.Error($"Family data: cannot read {path}: {e.Message}");
            return UsageReadResult.Unreadable;
        }
    }

    /// <summary>An open connection to the database at <paramref name="path"/>, without pooling, waiting at most <paramref name="busyWait"/> for a lock.</summary>
    internal static SqliteConnection Connect(string path, SqliteOpenMode mode, TimeSpan busyWait)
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

    /// <summary>
    /// Makes the database file and its companions (write-ahead log, shared memory, journal) readable by the user
    /// only: a missing database is created empty with mode 0600, so that SQLite's companions take that mode too.
    /// </summary>
    internal static void MakeUserOnly(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        const UnixFileMode userOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        if (!File.Exists(path))
        {
            try
            {
                using (new FileStream(path, new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, UnixCreateMode = userOnly })) { }
            }
            catch (IOException) when (File.Exists(path))
            {
                // Another program made it first.
            }
        }
        foreach (var file in new[] { path, path + "-wal", path + "-shm", path + "-journal" })
        {
            try
            {
                if (File.Exists(file) && (File.GetUnixFileMode(file) & ~userOnly & (UnixFileMode)0x1FF) != 0) File.SetUnixFileMode(file, File.GetUnixFileMode(file) & userOnly);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Not ours to change (another user's file): left as it is.
            }
        }
    }
}
