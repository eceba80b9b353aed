using Engine.Diagnostics;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;

namespace Engine.Platform.Family;

/// <summary>
/// The family database ("usage.db" in the data folder): the children's profiles with their own settings, their
/// progress records and times of play, and the usage events, in one SQLite database (its tables are in
/// <see cref="FamilySchema"/>). Every write only queues: a background writer opens the database and works through
/// the queue in order (writes, reads, deletions, prunings), so the caller (the frame) never waits for it.
/// Deleting is explicit (a profile, a profile's records, pruning by age), one transaction each, with secure delete
/// on and the freed pages given back, so that nothing deleted can be read back from the file, its journal or its
/// write-ahead log. The database files are user-only (0600). Two programs on one data folder share it through
/// SQLite's own locking.
/// Lifecycle: the constructor starts the writer, which on its first open takes over the layout before it
/// (<see cref="FamilySchema.Prepare"/>); a database held by another process keeps the queue waiting (up to
/// <see cref="QueueLimit"/> events and records) until it is free, except reads, which answer busy after a second;
/// a damaged database is set aside as "usage.db.damaged" (named in the log) and a fresh one begun; one that cannot
/// be opened at all is logged once and later work is dropped; a write the database refuses (read-only, disk
/// full) is logged once until one succeeds again; <see cref="Dispose"/> gives the writer a short time to write
/// what is left and closes the database. Safe to call from several threads.
/// </summary>
public sealed class FamilyStore : IFamilyStore, IUsageStatistics, IDisposable
{
    /// <summary>Name of the database file inside the data folder.</summary>
    public const string FileName = "usage.db";

    /// <summary>What is appended to the name of a damaged database that is set aside.</summary>
    public const string DamagedSuffix = ".damaged";

    /// <summary>How many events and records wait at most for a busy database; further ones are dropped.</summary>
    public const int QueueLimit = 10_000;

    private static readonly TimeSpan WriterBusyWait = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan RetryPause = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(2);

    private readonly TimeProvider time;
    private readonly Log log;
    private readonly Func<IReadOnlyList<FamilyProfile>>? legacyProfiles;
    private readonly object gate = new();
    private readonly Queue<Work> queue = new();
    private readonly SemaphoreSlim wake = new(0);
    private readonly Thread writer;
    private SqliteConnection? connection;
    private string device = "";
    private bool failed;
    private bool writing;
    private bool stopping;
    private bool disposed;
    private bool busyReported;
    private bool overflowReported;
    private int refused;

    /// <summary>
    /// Starts the writer of the database in <paramref name="dataFolder"/> (created when missing).
    /// <paramref name="legacyProfiles"/> gives the profiles kept before the family database, read only when a
    /// database of the layout before is taken over.
    /// </summary>
    public FamilyStore(string dataFolder, TimeProvider time, Log log, Func<IReadOnlyList<FamilyProfile>>? legacyProfiles = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(time);
        ArgumentNullException.ThrowIfNull(log);
        this.time = time;
        this.log = log;
        this.legacyProfiles = legacyProfiles;
        FilePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        writer = new Thread(WriteLoop) { IsBackground = true, Name = "family store" };
        writer.Start();
        wake.Release();
    }

    /// <summary>Full path of the database file.</summary>
    public string FilePath { get; }

    /// <summary>False once the database has been found impossible to open; work is then dropped.</summary>
    public bool IsOpen
    {
        get { lock (gate) return !failed; }
    }

    /// <summary>How many queued writes and reads are not yet done.</summary>
    public int Pending
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>This device's id as the database keeps it; empty until the database is open.</summary>
    public string DeviceId
    {
        get { lock (gate) return device; }
    }

    /// <inheritdoc />
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var copy = UsageEventJson.Check(name, parameters);
        Enqueue(Write($"event {name}", "INSERT INTO usage_events (time, name, parameters) VALUES ($time, $name, $parameters)",
            ("$time", UsageEventJson.FormatTime(time.GetUtcNow())), ("$name", name), ("$parameters", UsageEventJson.ParametersToJson(copy))));
    }

    /// <inheritdoc />
    public void Record(string profile, string kind, IReadOnlyDictionary<string, object> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        var copy = UsageEventJson.Check(kind, values);
        var now = time.GetUtcNow();
        Enqueue(Write($"record {kind}", "INSERT INTO records (id, profile, device, time, kind, parameters) VALUES ($id, $profile, $device, $time, $kind, $parameters)",
            ("$id", PlayTime.NewId(now)), ("$profile", profile), ("$device", null), ("$time", UsageEventJson.FormatTime(now)),
            ("$kind", kind), ("$parameters", UsageEventJson.ParametersToJson(copy))));
    }

    /// <inheritdoc />
    public void WritePlayTime(PlayTime playTime)
    {
        ArgumentNullException.ThrowIfNull(playTime);
        ArgumentException.ThrowIfNullOrEmpty(playTime.Id);
        ArgumentException.ThrowIfNullOrEmpty(playTime.Profile);
        var end = playTime.End > playTime.Start ? playTime.End : playTime.Start;
        Enqueue(Write("time of play",
            "INSERT INTO play_times (id, profile, device, began, ended) VALUES ($id, $profile, $device, $began, $ended) "
            + "ON CONFLICT (id) DO UPDATE SET ended = excluded.ended WHERE excluded.ended > play_times.ended",
            ("$id", playTime.Id), ("$profile", playTime.Profile), ("$device", playTime.Device.Length == 0 ? null : playTime.Device),
            ("$began", UsageEventJson.FormatTime(playTime.Start)), ("$ended", UsageEventJson.FormatTime(end))));
    }

    /// <inheritdoc />
    public void SaveProfile(FamilyProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        ArgumentException.ThrowIfNullOrEmpty(profile.Id);
        Enqueue(new Job<bool>("storing a profile", false, true, c =>
        {
            using var upsert = c.CreateCommand();
            upsert.CommandText = $"INSERT INTO profiles ({FamilyRows.ProfileColumns}) VALUES ($id, $name, $animal, $settings, $made, $changed, $device) "
                + "ON CONFLICT (id) DO UPDATE SET name = excluded.name, animal = excluded.animal, settings = excluded.settings, changed = excluded.changed "
                + "WHERE excluded.changed >= profiles.changed";
            FamilyRows.BindProfile(upsert, profile.Device.Length == 0 ? profile with { Device = device } : profile);
            upsert.ExecuteNonQuery();
            return true;
        }, false, false));
    }

    /// <inheritdoc />
    public Task<ProfilesReadResult> LoadProfilesAsync(FamilyProfile first)
    {
        ArgumentNullException.ThrowIfNull(first);
        return Operation(new Job<ProfilesReadResult>("reading the profiles", true, true, c =>
        {
            using var transaction = c.BeginTransaction(deferred: false);
            if (FamilySchema.Scalar<long>(c, "SELECT count(*) FROM profiles") == 0)
            {
                using var insert = c.CreateCommand();
                insert.CommandText = $"INSERT INTO profiles ({FamilyRows.ProfileColumns}) VALUES ($id, $name, $animal, $settings, $made, $changed, $device)";
                FamilyRows.BindProfile(insert, first.Device.Length == 0 ? first with { Device = device } : first);
                insert.ExecuteNonQuery();
            }
            var profiles = ReadProfiles(c);
            transaction.Commit();
            return new ProfilesReadResult(StoreOutcome.Done, profiles);
        }, new ProfilesReadResult(StoreOutcome.Busy, []), new ProfilesReadResult(StoreOutcome.Unavailable, [])));
    }

    /// <inheritdoc />
    public Task<ProfilesReadResult> ReadProfilesAsync() =>
        Operation(new Job<ProfilesReadResult>("reading the profiles", true, false, c => new ProfilesReadResult(StoreOutcome.Done, ReadProfiles(c)),
            new ProfilesReadResult(StoreOutcome.Busy, []), new ProfilesReadResult(StoreOutcome.Unavailable, [])));

    /// <inheritdoc />
    public Task<ProgressReadResult> ReadAsync(string profile, DateTimeOffset? from = null, DateTimeOffset? to = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        // Times are kept to the millisecond (cut, not rounded): a bound inside a millisecond compares as the next one.
        var low = from is { } f ? UsageEventJson.FormatTime(UpToMillisecond(f)) : "";
        var high = to is { } t ? UsageEventJson.FormatTime(UpToMillisecond(t)) : "\uffff";
        return Operation(new Job<ProgressReadResult>("reading the records", true, false, c =>
        {
            var entries = new List<ProgressEntry>();
            using (var select = c.CreateCommand())
            {
                select.CommandText = "SELECT time, kind, parameters, id, device FROM records "
                    + "WHERE profile = $profile AND time >= $from AND time < $to ORDER BY time, rowid";
                select.Parameters.AddWithValue("$profile", profile);
                select.Parameters.AddWithValue("$from", low);
                select.Parameters.AddWithValue("$to", high);
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    var values = UsageEventJson.ParametersFromJson(FamilyRows.Text(reader, 2));
                    if (values is null || !UsageEventJson.TryParseTime(FamilyRows.Text(reader, 0), out var at)) continue;
                    entries.Add(new ProgressEntry(at, profile, FamilyRows.Text(reader, 1), values, FamilyRows.Text(reader, 3), FamilyRows.Text(reader, 4)));
                }
            }
            var plays = PlayTimes(c, "WHERE profile = $profile AND ended >= $from AND ended < $to", ("$profile", profile), ("$from", low), ("$to", high));
            if (plays.Count == 0) return new ProgressReadResult(StoreOutcome.Done, entries);
            // A stable sort: what was made in the same millisecond stays in the order it was written.
            return new ProgressReadResult(StoreOutcome.Done, entries.Concat(plays.Select(FamilyRows.AsEntry)).OrderBy(e => e.Time).ToList());
        }, new ProgressReadResult(StoreOutcome.Busy, []), new ProgressReadResult(StoreOutcome.Unavailable, [])));
    }

    /// <inheritdoc />
    public Task<PlayTimesResult> PlayTimesAsync(string profile, DateTimeOffset from, DateTimeOffset now, string? except = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        return Operation(new Job<PlayTimesResult>("reading the times of play", true, false, c =>
            new PlayTimesResult(StoreOutcome.Done, PlayTimes(c, "WHERE profile = $profile AND ended > $from AND ended <= $now AND began <= $now AND id <> $except",
                ("$profile", profile), ("$from", UsageEventJson.FormatTime(from)), ("$now", UsageEventJson.FormatTime(now)), ("$except", except ?? ""))),
            new PlayTimesResult(StoreOutcome.Busy, []), new PlayTimesResult(StoreOutcome.Unavailable, [])));
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> ClearRecordsAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        // A linked profile keeps the time of the delete, which its next sync carries to the portal and the other computers.
        return Change("removing a profile's records",
            ("DELETE FROM records WHERE profile = $p", profile),
            ("DELETE FROM play_times WHERE profile = $p", profile),
            ("UPDATE portal_links SET cleared_before = $now WHERE profile = $p", null));
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> DeleteProfileAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        // A profile whose records go to the portal keeps its link until a sync has carried the delete there; another's link goes with it.
        return Change("removing a profile",
            ("DELETE FROM records WHERE profile = $p", profile),
            ("DELETE FROM play_times WHERE profile = $p", profile),
            ("DELETE FROM profiles WHERE id = $p", null),
            ("UPDATE portal_links SET deleted = $now, cleared_before = $now WHERE profile = $p AND sync = 1", null),
            ("DELETE FROM portal_links WHERE profile = $p AND sync = 0", null));
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> PruneAsync(DateTimeOffset keepFrom)
    {
        var cut = UsageEventJson.FormatTime(keepFrom);
        return Change("removing old records",
            ("DELETE FROM records WHERE time < $p", cut),
            ("DELETE FROM play_times WHERE ended < $p", cut),
            ("DELETE FROM usage_events WHERE time < $p", cut));
    }

    /// <summary>
    /// Waits until everything queued so far is done, at most <paramref name="limit"/>; true when it is, false
    /// when the time ran out or the database cannot be opened. Not for the frame: for tests, tools and the end of a run.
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
        var read = new List<UsageEvent>();
        var result = FamilyListing.Read(path, busyWait, log, reading =>
        {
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
                read.Add(new UsageEvent(at, reader.GetString(2), parameters));
            }
        });
        events = result == UsageReadResult.Read ? read : [];
        return result;
    }

    /// <summary>Writes what is still queued (for a short time at most) and closes the database.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        if (!Flush(DisposeWait) && Pending > 0) log.Warning($"Family data: {Pending} writes could not be done before the end.");
        lock (gate) stopping = true;
        wake.Release();
        writer.Join(DisposeWait);
        lock (gate)
        {
            foreach (var work in queue) work.Abandon();
            queue.Clear();
        }
    }

    /// <summary>
    /// What the store holds of <paramref name="profile"/> for a sync: the profile and its portal link, the time of every
    /// record and time of play by id, and those this device made. Null when neither the profile nor its link is kept,
    /// or the database cannot be read now.
    /// </summary>
    public Task<FamilySyncRead?> ReadSyncAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        return Operation(new Job<FamilySyncRead?>("reading a profile for the portal", true, false, c =>
        {
            using var transaction = c.BeginTransaction(deferred: true);
            FamilyProfile? found = null;
            using (var select = c.CreateCommand())
            {
                select.CommandText = $"SELECT {FamilyRows.ProfileColumns} FROM profiles WHERE id = $p";
                select.Parameters.AddWithValue("$p", profile);
                using var reader = select.ExecuteReader();
                if (reader.Read()) found = FamilyRows.ReadProfile(reader);
            }
            var link = PortalLinks(c, "WHERE profile = $p", profile).FirstOrDefault();
            if (found is null && link is null) return null;
            var times = new Dictionary<string, DateTimeOffset>(StringComparer.Ordinal);
            var own = new List<ProgressEntry>();
            using (var select = c.CreateCommand())
            {
                select.CommandText = "SELECT id, time, device, kind, parameters FROM records WHERE profile = $p";
                select.Parameters.AddWithValue("$p", profile);
                using var reader = select.ExecuteReader();
                while (reader.Read())
                {
                    if (!UsageEventJson.TryParseTime(FamilyRows.Text(reader, 1), out var at)) continue;
                    var id = FamilyRows.Text(reader, 0);
                    times[id] = at;
                    if (FamilyRows.Text(reader, 2) != device) continue;
                    if (UsageEventJson.ParametersFromJson(FamilyRows.Text(reader, 4)) is not { } values) continue;
                    own.Add(new ProgressEntry(at, profile, FamilyRows.Text(reader, 3), values, id, device));
                }
            }
            var plays = PlayTimes(c, "WHERE profile = $profile", ("$profile", profile));
            foreach (var play in plays) times[play.Id] = play.End;
            transaction.Commit();
            return new FamilySyncRead(found, link, times, own, plays.Where(p => p.Device == device).ToList());
        }, null, null));
    }

    /// <summary>
    /// Writes what a sync brought for <paramref name="profile"/> in one transaction: the delete first (records and times
    /// of play made before it go, the link keeps its time), then the records and times of play of other devices by
    /// their ids, then the profile's newer values. False when the profile is gone or nothing could be written.
    /// </summary>
    public Task<bool> ApplySyncAsync(string profile, FamilySyncChanges changes)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        ArgumentNullException.ThrowIfNull(changes);
        return Operation(new Job<bool>("storing what the portal brought", true, true, c =>
        {
            var removed = 0;
            using (var transaction = c.BeginTransaction(deferred: false))
            {
                if (!ProfileExists(c, profile)) return false;
                if (changes.ClearBefore is { } before) removed = ClearBefore(c, profile, before);
                InsertRecords(c, profile, changes.Records);
                UpsertPlayTimes(c, profile, changes.PlayTimes);
                if (changes.Profile is { } p)
                {
                    using var update = c.CreateCommand();
                    // The settings given are laid over the row's: those not given (what the game keeps by itself) stay.
                    update.CommandText = "UPDATE profiles SET name = $name, animal = $animal, settings = json_patch(settings, $settings), changed = $changed WHERE id = $id";
                    FamilyRows.BindProfile(update, p with { Id = profile, Device = device });
                    update.ExecuteNonQuery();
                }
                transaction.Commit();
            }
            if (removed > 0)
            {
                Reclaim(c);
                log.Info($"Family data: {removed} stored records removed (a delete made on another computer).");
            }
            return true;
        }, false, false));
    }

    private static bool ProfileExists(SqliteConnection c, string profile)
    {
        using var exists = c.CreateCommand();
        exists.CommandText = "SELECT count(*) FROM profiles WHERE id = $p";
        exists.Parameters.AddWithValue("$p", profile);
        return (long)exists.ExecuteScalar()! > 0;
    }

    // A delete made elsewhere: the profile's records and times of play before the cut go, and its link keeps the cut
    // (the later of the two); returns how many rows went.
    private static int ClearBefore(SqliteConnection c, string profile, DateTimeOffset before)
    {
        var cut = UsageEventJson.FormatTime(before);
        var removed = 0;
        foreach (var sql in new[]
        {
            "DELETE FROM records WHERE profile = $p AND time < $cut",
            "DELETE FROM play_times WHERE profile = $p AND ended < $cut",
            "UPDATE portal_links SET cleared_before = $cut WHERE profile = $p AND (cleared_before IS NULL OR cleared_before < $cut)",
        })
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            command.Parameters.AddWithValue("$p", profile);
            command.Parameters.AddWithValue("$cut", cut);
            var rows = command.ExecuteNonQuery();
            if (!sql.StartsWith("UPDATE", StringComparison.Ordinal)) removed += rows;
        }
        return removed;
    }

    // Other devices' records by their ids: one already kept stays as it is.
    private static void InsertRecords(SqliteConnection c, string profile, IReadOnlyList<ProgressEntry> records)
    {
        using var insert = c.CreateCommand();
        insert.CommandText = "INSERT OR IGNORE INTO records (id, profile, device, time, kind, parameters) VALUES ($id, $p, $device, $time, $kind, $parameters)";
        var id = insert.Parameters.Add("$id", SqliteType.Text);
        insert.Parameters.AddWithValue("$p", profile);
        var from = insert.Parameters.Add("$device", SqliteType.Text);
        var at = insert.Parameters.Add("$time", SqliteType.Text);
        var kind = insert.Parameters.Add("$kind", SqliteType.Text);
        var values = insert.Parameters.Add("$parameters", SqliteType.Text);
        foreach (var r in records)
        {
            id.Value = r.Id;
            from.Value = r.Device;
            at.Value = UsageEventJson.FormatTime(r.Time);
            kind.Value = r.Kind;
            values.Value = UsageEventJson.ParametersToJson(r.Values);
            insert.ExecuteNonQuery();
        }
    }

    // Other devices' times of play by their ids: one already kept only grows (a time of play still open elsewhere goes on).
    private static void UpsertPlayTimes(SqliteConnection c, string profile, IReadOnlyList<PlayTime> playTimes)
    {
        using var upsert = c.CreateCommand();
        upsert.CommandText = "INSERT INTO play_times (id, profile, device, began, ended) VALUES ($id, $p, $device, $began, $ended) "
            + "ON CONFLICT (id) DO UPDATE SET ended = excluded.ended WHERE excluded.ended > play_times.ended";
        var id = upsert.Parameters.Add("$id", SqliteType.Text);
        upsert.Parameters.AddWithValue("$p", profile);
        var from = upsert.Parameters.Add("$device", SqliteType.Text);
        var began = upsert.Parameters.Add("$began", SqliteType.Text);
        var ended = upsert.Parameters.Add("$ended", SqliteType.Text);
        foreach (var play in playTimes)
        {
            id.Value = play.Id;
            from.Value = play.Device;
            began.Value = UsageEventJson.FormatTime(play.Start);
            ended.Value = UsageEventJson.FormatTime(play.End > play.Start ? play.End : play.Start);
            upsert.ExecuteNonQuery();
        }
    }

    /// <summary>Every profile's portal link (also those of deleted profiles whose delete is still to be synced); empty when the database cannot be read now.</summary>
    public Task<IReadOnlyList<PortalLink>> ReadPortalLinksAsync() =>
        Operation(new Job<IReadOnlyList<PortalLink>>("reading the portal links", true, false, c => PortalLinks(c, "", null), [], []));

    /// <summary>Links <paramref name="profile"/> to the portal account <paramref name="account"/>, with the choice off; queued. A profile already linked keeps its link.</summary>
    public void LinkPortal(string profile, string account)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        ArgumentException.ThrowIfNullOrEmpty(account);
        Enqueue(Write("linking a profile to the portal",
            "INSERT INTO portal_links (profile, account, sync, synced) SELECT $profile, $account, 0, 0 WHERE EXISTS (SELECT 1 FROM profiles WHERE id = $profile) "
            + "ON CONFLICT (profile) DO NOTHING",
            ("$profile", profile), ("$account", account)));
    }

    /// <summary>Sets the grown-up's choice "Ukládat záznamy na portál" of a linked <paramref name="profile"/>; queued.</summary>
    public void SetPortalSync(string profile, bool sync)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        Enqueue(Write("choosing the portal for a profile's records", "UPDATE portal_links SET sync = $sync WHERE profile = $profile AND deleted IS NULL",
            ("$profile", profile), ("$sync", sync ? "1" : "0")));
    }

    /// <summary>Undoes <paramref name="profile"/>'s link to the portal (and with it the choice); queued.</summary>
    public void UnlinkPortal(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        Enqueue(Write("undoing a profile's portal link", "DELETE FROM portal_links WHERE profile = $profile", ("$profile", profile)));
    }

    /// <summary>Notes that <paramref name="profile"/> was synced from this computer; a deleted profile's link, its delete now carried, goes.</summary>
    public Task<bool> MarkPortalSyncedAsync(string profile)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        return Operation(new Job<bool>("noting a sync with the portal", true, true, c =>
        {
            using var transaction = c.BeginTransaction(deferred: false);
            foreach (var sql in new[] { "UPDATE portal_links SET synced = 1 WHERE profile = $p", "DELETE FROM portal_links WHERE profile = $p AND deleted IS NOT NULL" })
            {
                using var command = c.CreateCommand();
                command.CommandText = sql;
                command.Parameters.AddWithValue("$p", profile);
                command.ExecuteNonQuery();
            }
            transaction.Commit();
            return true;
        }, false, false));
    }

    private static List<PortalLink> PortalLinks(SqliteConnection c, string where, string? profile)
    {
        using var select = c.CreateCommand();
        select.CommandText = $"SELECT profile, account, sync, synced, cleared_before, deleted FROM portal_links {where} ORDER BY rowid";
        if (profile is not null) select.Parameters.AddWithValue("$p", profile);
        using var reader = select.ExecuteReader();
        var links = new List<PortalLink>();
        while (reader.Read())
        {
            DateTimeOffset? cleared = UsageEventJson.TryParseTime(FamilyRows.Text(reader, 4), out var c1) ? c1 : null;
            DateTimeOffset? deleted = UsageEventJson.TryParseTime(FamilyRows.Text(reader, 5), out var d1) ? d1 : null;
            links.Add(new PortalLink(FamilyRows.Text(reader, 0), FamilyRows.Text(reader, 1), FamilyRows.Text(reader, 2) == "1", FamilyRows.Text(reader, 3) == "1", cleared, deleted));
        }
        return links;
    }

    private static DateTimeOffset UpToMillisecond(DateTimeOffset t)
    {
        var within = t.UtcTicks % TimeSpan.TicksPerMillisecond;
        return within == 0 ? t : t.AddTicks(TimeSpan.TicksPerMillisecond - within);
    }

    private static List<FamilyProfile> ReadProfiles(SqliteConnection c)
    {
        using var select = c.CreateCommand();
        select.CommandText = $"SELECT {FamilyRows.ProfileColumns} FROM profiles ORDER BY made, rowid";
        using var reader = select.ExecuteReader();
        var profiles = new List<FamilyProfile>();
        while (reader.Read()) profiles.Add(FamilyRows.ReadProfile(reader));
        return profiles;
    }

    private static List<PlayTime> PlayTimes(SqliteConnection c, string where, params (string Name, string Value)[] parameters)
    {
        using var select = c.CreateCommand();
        select.CommandText = $"SELECT id, profile, began, ended, device FROM play_times {where} ORDER BY ended, rowid";
        foreach (var (name, value) in parameters) select.Parameters.AddWithValue(name, value);
        using var reader = select.ExecuteReader();
        var plays = new List<PlayTime>();
        while (reader.Read())
        {
            if (!UsageEventJson.TryParseTime(FamilyRows.Text(reader, 2), out var start) || !UsageEventJson.TryParseTime(FamilyRows.Text(reader, 3), out var end)) continue;
            plays.Add(new PlayTime(FamilyRows.Text(reader, 0), FamilyRows.Text(reader, 1), start, end, FamilyRows.Text(reader, 4)));
        }
        return plays;
    }

    // One statement of fixed text with its values; a "$device" bound to null takes this device's id.
    private Job<bool> Write(string name, string sql, params (string Name, string? Value)[] parameters) =>
        new(name, false, true, c =>
        {
            using var command = c.CreateCommand();
            command.CommandText = sql;
            foreach (var (key, value) in parameters) command.Parameters.AddWithValue(key, value ?? device);
            command.ExecuteNonQuery();
            return true;
        }, false, false);

    // Deletions in one transaction, then the freed pages given back; the answer counts the rows removed.
    private Task<ProgressChangeResult> Change(string name, params (string Sql, string? Value)[] statements)
    {
        var key = statements[0].Value;
        var now = UsageEventJson.FormatTime(time.GetUtcNow());
        return Operation(new Job<ProgressChangeResult>(name, true, true, c =>
        {
            var removed = 0;
            using (var transaction = c.BeginTransaction(deferred: false))
            {
                foreach (var (sql, value) in statements)
                {
                    using var command = c.CreateCommand();
                    command.CommandText = sql;
                    command.Parameters.AddWithValue("$p", value ?? key);
                    if (sql.Contains("$now", StringComparison.Ordinal)) command.Parameters.AddWithValue("$now", now);
                    var rows = command.ExecuteNonQuery();
                    if (value is not null) removed += rows;
                }
                transaction.Commit();
            }
            Reclaim(c);
            if (removed > 0) log.Info($"Family data: {removed} stored records removed ({name}).");
            return new ProgressChangeResult(StoreOutcome.Done, removed);
        }, new ProgressChangeResult(StoreOutcome.Busy, 0), new ProgressChangeResult(StoreOutcome.Unavailable, 0)));
    }

    // The pages freed by a deletion go back to the file system, and the write-ahead log is emptied, so that the
    // zeroed pages are all that is left of what was deleted.
    private void Reclaim(SqliteConnection c)
    {
        try
        {
            FamilySchema.Execute(c, "PRAGMA incremental_vacuum");
            FamilySchema.Execute(c, "PRAGMA wal_checkpoint(TRUNCATE)");
        }
        catch (SqliteException e) when (e.SqliteErrorCode != 8)
        {
            log.Warning($"Family data: the space of deleted records could not yet be given back ({e.Message}); it is at the next deletion or start.");
        }
        catch (SqliteException)
        {
            // A read-only database: its refusal of writes is said where a write is refused.
        }
    }

    private Task<T> Operation<T>(Job<T> job) => Enqueue(job) ? job.Result.Task : Task.FromResult(job.AbandonedAnswer);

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
                if (!work.IsOperation) log.Debug($"Family data: no database, {work.Name} dropped.");
                return false;
            }
            if (!work.IsOperation && queue.Count >= QueueLimit)
            {
                if (!overflowReported) log.Warning($"Family data: {QueueLimit} writes wait for the database; further ones are dropped until it takes them.");
                overflowReported = true;
                return true;
            }
            queue.Enqueue(work);
        }
        wake.Release();
        return true;
    }

    private void WriteLoop()
    {
        try
        {
            while (true)
            {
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
                RunQueued();
            }
        }
        finally
        {
            CloseDatabase();
        }
    }

    // Runs the queued work in order until the queue is empty, the store stops, or the database is busy (the work
    // that found it busy stays first, for the next round).
    private void RunQueued()
    {
        while (true)
        {
            Work next;
            lock (gate)
            {
                if (stopping || queue.Count == 0) return;
                next = queue.Peek();
                writing = true;
            }
            var written = Run(next);
            lock (gate)
            {
                writing = false;
                if (written != WriteOutcome.Busy) queue.Dequeue();
                Monitor.PulseAll(gate);
            }
            if (written == WriteOutcome.Busy) return;
        }
    }

    // The writer's end: the log emptied into the database where nobody else reads, and the connection closed.
    private void CloseDatabase()
    {
        if (connection is not null)
        {
            try
            {
                FamilySchema.Execute(connection, "PRAGMA wal_checkpoint(TRUNCATE)");
            }
            catch (SqliteException)
            {
                // Another program still reads: the log is emptied by whoever closes last.
            }
            connection.Dispose();
        }
        connection = null;
        lock (gate)
        {
            writing = false;
            Monitor.PulseAll(gate);
        }
    }

    private enum WriteOutcome { Written, Refused, Busy }

    private WriteOutcome Run(Work work)
    {
        try
        {
            work.Run(connection!);
            busyReported = false;
            if (refused > 1) log.Info($"Family data: the database takes writes again ({refused - 1} more were refused meanwhile).");
            refused = 0;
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
            // A read-only file or a full disk refuses every write: said once, until one is taken again.
            if (refused++ == 0) log.Error($"Family data: {FilePath} cannot take {work.Name}: {x.Message}; further refusals are not logged until it works again.");
            work.Abandon();
            return WriteOutcome.Refused;
        }
    }

    // The writer's connection with the tables in place; null while the database is busy (tried again later)
    // or when it cannot be opened at all (then every later write is dropped).
    private SqliteConnection? TryOpen()
    {
        for (var attempt = 0; ; attempt++)
        {
            SqliteConnection? opened = null;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                FamilyListing.MakeUserOnly(FilePath);
                opened = FamilyListing.Connect(FilePath, SqliteOpenMode.ReadWriteCreate, WriterBusyWait);
                FamilySchema.Execute(opened, "PRAGMA foreign_keys = ON; PRAGMA secure_delete = ON");
                TryExecute(opened, "PRAGMA journal_mode = WAL");
                var (id, vacuum) = FamilySchema.Prepare(opened, legacyProfiles, time.GetUtcNow(), log);
                if (vacuum) FamilySchema.Execute(opened, "VACUUM");
                FamilySchema.Scalar<long>(opened, "SELECT count(*) FROM usage_events");
                lock (gate) device = id;
                Reclaim(opened);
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

    // A pragma a read-only database cannot take is left as it is.
    private static void TryExecute(SqliteConnection c, string sql)
    {
        try
        {
            FamilySchema.Execute(c, sql);
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 8)
        {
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
        log.Error($"Family data: cannot open {FilePath}: {reason}; the children's records and the usage events will not be kept.");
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
            log.Warning($"Family data: {FilePath} is damaged ({reason}); it was set aside as {damaged} and a fresh database begun.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Family data: {FilePath} is damaged and cannot be set aside: {e.Message}");
            return false;
        }
    }

    private void ReportBusy()
    {
        if (busyReported) return;
        busyReported = true;
        log.Warning($"Family data: {FilePath} is busy (another program holds it); writes wait until it is free.");
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is 5 or 6; // SQLITE_BUSY, SQLITE_LOCKED

    /// <summary>One thing for the writer to do with the database, in queue order.</summary>
    private abstract class Work
    {
        /// <summary>What it is, for the log.</summary>
        public abstract string Name { get; }

        /// <summary>A read, deletion or pruning: always queued (not counted against the limit), answered by a task.</summary>
        public abstract bool IsOperation { get; }

        /// <summary>Whether a held database makes it wait (true) or answers it busy (false).</summary>
        public abstract bool WaitsForBusy { get; }

        /// <summary>Does it; a SqliteException leaves it to the writer.</summary>
        public abstract void Run(SqliteConnection connection);

        /// <summary>The database answered busy and it does not wait.</summary>
        public abstract void Busy();

        /// <summary>It will not be done (no database, refused, or the store closed).</summary>
        public abstract void Abandon();
    }

    // A piece of work whose answer completes a task: its own answer, or the given ones when busy or abandoned.
    private sealed class Job<T>(string name, bool operation, bool waits, Func<SqliteConnection, T> run, T busyAnswer, T abandonedAnswer) : Work
    {
        public TaskCompletionSource<T> Result { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);

        public T AbandonedAnswer => abandonedAnswer;

        public override string Name => name;

        public override bool IsOperation => operation;

        public override bool WaitsForBusy => waits;

        public override void Run(SqliteConnection connection) => Result.TrySetResult(run(connection));

        public override void Busy() => Result.TrySetResult(busyAnswer);

        public override void Abandon() => Result.TrySetResult(abandonedAnswer);
    }
}
