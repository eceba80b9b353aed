using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Family;

/// <summary>
/// The tables of the family database and the step from the layout before it (records in "progress_records" under
/// a profile id, the profiles in a document of the preferences). Every statement here is fixed text; values are
/// bound as parameters.
/// </summary>
internal static class FamilySchema
{
    /// <summary>The value of "PRAGMA user_version" of a database in this layout: 1 the family tables, 2 with the profiles' portal links.</summary>
    public const int Version = 2;

    /// <summary>The meta key of the device's id.</summary>
    public const string DeviceKey = "device";

    // No key to profiles: a deleted profile's link keeps its delete until a sync has carried it to the portal.
    private const string PortalLinksTable =
        "CREATE TABLE IF NOT EXISTS portal_links ("
        + "profile TEXT PRIMARY KEY, account TEXT NOT NULL, sync INTEGER NOT NULL DEFAULT 0, synced INTEGER NOT NULL DEFAULT 0, "
        + "cleared_before TEXT, deleted TEXT)";

    private const string CreateTables =
        "CREATE TABLE IF NOT EXISTS usage_events ("
        + "id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, name TEXT NOT NULL, parameters TEXT NOT NULL);"
        + "CREATE INDEX IF NOT EXISTS usage_events_by_time ON usage_events (time);"
        + "CREATE TABLE IF NOT EXISTS family_meta (key TEXT PRIMARY KEY, value TEXT NOT NULL);"
        + "CREATE TABLE IF NOT EXISTS profiles ("
        + "id TEXT PRIMARY KEY, name TEXT NOT NULL, animal INTEGER NOT NULL, settings TEXT NOT NULL, "
        + "made TEXT NOT NULL, changed TEXT NOT NULL, device TEXT NOT NULL);"
        + "CREATE TABLE IF NOT EXISTS records ("
        + "id TEXT PRIMARY KEY, profile TEXT NOT NULL REFERENCES profiles (id) ON DELETE CASCADE, "
        + "device TEXT NOT NULL, time TEXT NOT NULL, kind TEXT NOT NULL, parameters TEXT NOT NULL);"
        + "CREATE INDEX IF NOT EXISTS records_by_profile ON records (profile, time);"
        + "CREATE INDEX IF NOT EXISTS records_by_time ON records (time);"
        + "CREATE TABLE IF NOT EXISTS play_times ("
        + "id TEXT PRIMARY KEY, profile TEXT NOT NULL REFERENCES profiles (id) ON DELETE CASCADE, "
        + "device TEXT NOT NULL, began TEXT NOT NULL, ended TEXT NOT NULL);"
        + "CREATE INDEX IF NOT EXISTS play_times_by_profile ON play_times (profile, ended);"
        + "CREATE INDEX IF NOT EXISTS play_times_by_end ON play_times (ended);"
        + PortalLinksTable;

    /// <summary>
    /// Brings the database to this layout in one transaction (a second program doing the same at once waits and
    /// then finds it done) and answers the device's id. From the old layout every profile of
    /// <paramref name="legacyProfiles"/> is taken over in its order, then one unnamed profile for each profile id
    /// that has records but is not among them, then every record under a new id (times of play into their own
    /// table); nothing is left behind. Answers whether the file should be rewritten (it was not yet set up to
    /// give freed pages back).
    /// </summary>
    public static (string Device, bool Vacuum) Prepare(SqliteConnection connection, Func<IReadOnlyList<FamilyProfile>>? legacyProfiles, DateTimeOffset now, Engine.Diagnostics.Log log)
    {
        var vacuum = false;
        if (Scalar<long>(connection, "PRAGMA user_version") < Version)
        {
            // Only a database without tables takes the mode at once; another is rewritten once (below).
            Execute(connection, "PRAGMA auto_vacuum = INCREMENTAL");
            using var transaction = connection.BeginTransaction(deferred: false);
            var version = Scalar<long>(connection, "PRAGMA user_version");
            if (version < 1)
            {
                Execute(connection, CreateTables);
                var device = DeviceOf(connection);
                if (Exists(connection, "progress_records") || legacyProfiles is not null)
                    Migrate(connection, legacyProfiles?.Invoke() ?? [], device, now, log);
            }
            // 2: the profiles' portal links. A later layout adds its step here, each run once, in order, in this transaction.
            if (version < 2) Execute(connection, PortalLinksTable);
            if (version < Version) Execute(connection, $"PRAGMA user_version = {Version}");
            transaction.Commit();
            vacuum = Scalar<long>(connection, "PRAGMA auto_vacuum") != 2;
        }
        else Execute(connection, CreateTables);
        return (DeviceOf(connection), vacuum);
    }

    /// <summary>The device's id, made once per database.</summary>
    private static string DeviceOf(SqliteConnection connection)
    {
        // Read first: a database that cannot be written (a read-only file) still opens for reading.
        using (var known = connection.CreateCommand())
        {
            known.CommandText = "SELECT value FROM family_meta WHERE key = $key";
            known.Parameters.AddWithValue("$key", DeviceKey);
            if (known.ExecuteScalar() is string id) return id;
        }
        using var insert = connection.CreateCommand();
        insert.CommandText = "INSERT OR IGNORE INTO family_meta (key, value) VALUES ($key, $value)";
        insert.Parameters.AddWithValue("$key", DeviceKey);
        insert.Parameters.AddWithValue("$value", Guid.NewGuid().ToString("N"));
        insert.ExecuteNonQuery();
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT value FROM family_meta WHERE key = $key";
        select.Parameters.AddWithValue("$key", DeviceKey);
        return (string)select.ExecuteScalar()!;
    }

    private static void Migrate(SqliteConnection connection, IReadOnlyList<FamilyProfile> legacy, string device, DateTimeOffset now, Engine.Diagnostics.Log log)
    {
        var profiles = 0;
        foreach (var p in legacy)
        {
            using var insert = connection.CreateCommand();
            insert.CommandText = "INSERT OR IGNORE INTO profiles (id, name, animal, settings, made, changed, device) "
                + "VALUES ($id, $name, $animal, $settings, $made, $changed, $device)";
            FamilyRows.BindProfile(insert, p with { Device = p.Device.Length == 0 ? device : p.Device });
            profiles += insert.ExecuteNonQuery();
        }
        var (records, playTimes, orphans) = (0, 0, 0);
        if (Exists(connection, "progress_records"))
        {
            orphans = AddOwners(connection, legacy, device, now);
            (records, playTimes) = TakeOverRecords(connection, device);
            Execute(connection, "DROP TABLE progress_records");
        }
        // A fresh data folder has nothing to take over, and says nothing.
        if (profiles + orphans + records + playTimes == 0) return;
        log.Info($"Family data: {profiles + orphans} profiles ({orphans} of them unnamed, for records whose profile was no longer listed), "
            + $"{records} records and {playTimes} times of play taken over into the family database.");
    }

    // An unnamed profile for each old record's profile that is no longer listed, after the listed ones; how many were made.
    private static int AddOwners(SqliteConnection connection, IReadOnlyList<FamilyProfile> legacy, string device, DateTimeOffset now)
    {
        using var owners = connection.CreateCommand();
        owners.CommandText = "INSERT OR IGNORE INTO profiles (id, name, animal, settings, made, changed, device) "
            + "SELECT profile, '', 0, '{}', $now, $now, $device FROM progress_records GROUP BY profile ORDER BY min(id)";
        // Listed after the profiles of the document.
        var after = legacy.Count == 0 ? now : legacy.Max(p => p.Made).AddMilliseconds(1);
        owners.Parameters.AddWithValue("$now", UsageEventJson.FormatTime(after > now ? after : now));
        owners.Parameters.AddWithValue("$device", device);
        return owners.ExecuteNonQuery();
    }

    // The old records into records, and the old time of play records into times of play; how many of each.
    private static (int Records, int PlayTimes) TakeOverRecords(SqliteConnection connection, string device)
    {
        var (records, playTimes) = (0, 0);
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT time, profile, kind, parameters FROM progress_records ORDER BY id";
        using var insertRecord = connection.CreateCommand();
        insertRecord.CommandText = "INSERT INTO records (id, profile, device, time, kind, parameters) VALUES ($id, $profile, $device, $time, $kind, $parameters)";
        using var insertPlay = connection.CreateCommand();
        insertPlay.CommandText = "INSERT INTO play_times (id, profile, device, began, ended) VALUES ($id, $profile, $device, $began, $ended)";
        using var reader = select.ExecuteReader();
        while (reader.Read())
        {
            // Every column is read as text, whatever a hand-edited row holds; a missing value stays empty.
            var time = reader.IsDBNull(0) ? "" : reader.GetValue(0).ToString()!;
            var profile = reader.IsDBNull(1) ? "" : reader.GetValue(1).ToString()!;
            var kind = reader.IsDBNull(2) ? "" : reader.GetValue(2).ToString()!;
            var parameters = reader.IsDBNull(3) ? "{}" : reader.GetValue(3).ToString()!;
            UsageEventJson.TryParseTime(time, out var at);
            var id = PlayTime.NewId(at);
            if (kind == IProgressStore.PlayTimeKind && PlayStart(parameters) is { } began && UsageEventJson.TryParseTime(time, out _) && string.CompareOrdinal(began, time) <= 0)
            {
                Insert(insertPlay, ("$id", id), ("$profile", profile), ("$device", device), ("$began", began), ("$ended", time));
                playTimes++;
            }
            else
            {
                Insert(insertRecord, ("$id", id), ("$profile", profile), ("$device", device), ("$time", time), ("$kind", kind), ("$parameters", parameters));
                records++;
            }
        }
        return (records, playTimes);
    }

    private static void Insert(SqliteCommand insert, params (string Name, string Value)[] values)
    {
        insert.Parameters.Clear();
        foreach (var (name, value) in values) insert.Parameters.AddWithValue(name, value);
        insert.ExecuteNonQuery();
    }

    // The start of an old time of play record, as stored text; null when it has none.
    private static string? PlayStart(string parameters) =>
        UsageEventJson.ParametersFromJson(parameters) is { } values
        && values.TryGetValue(IProgressStore.PlayTimeStart, out var start) && start is string text && UsageEventJson.TryParseTime(text, out _)
            ? text
            : null;

    private static bool Exists(SqliteConnection connection, string table)
    {
        using var select = connection.CreateCommand();
        select.CommandText = "SELECT count(*) FROM sqlite_master WHERE type = 'table' AND name = $name";
        select.Parameters.AddWithValue("$name", table);
        return (long)select.ExecuteScalar()! > 0;
    }

    /// <summary>Runs fixed statements.</summary>
    public static void Execute(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>The first column of the first row of a fixed statement.</summary>
    public static T Scalar<T>(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (T)Convert.ChangeType(command.ExecuteScalar()!, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }
}
