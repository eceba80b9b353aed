using System.Globalization;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Engine.Platform.Storage;

namespace Vorlane.Profiles;

/// <summary>
/// The profiles of the family store (<see cref="IFamilyStore"/>), each with its own settings, and the device-wide
/// choices kept in the preference store: which profile plays on this computer (<see cref="CurrentKey"/>) and the
/// retention (<see cref="RetentionKey"/>). Lifecycle: the constructor reads the profiles once (waiting at most
/// <see cref="LoadWait"/> at the start; with none stored, one profile with the default settings is stored at once);
/// every change is then queued to the family store at once, one profile at a time, so that a profile another program
/// made on the same data folder is never dropped. The profiles document of the layout before the family database
/// (<see cref="ProfilesKey"/>) is taken over by the family store's migration (<see cref="ReadLegacy"/>) and then
/// removed from the preferences. Without a family store (tests, a run that keeps nothing) the profiles live in
/// memory. A setting out of range falls back to its default alone. Used from the main thread.
/// </summary>
public sealed class ProfileStore : IProfileStore
{
    /// <summary>The preference key of the profiles document kept before the family database.</summary>
    public const string ProfilesKey = "profiles";

    /// <summary>The preference key of the profile playing on this computer.</summary>
    public const string CurrentKey = "currentProfile";

    /// <summary>The preference key of the retention ("30", "90", "365" or "forever").</summary>
    public const string RetentionKey = "recordRetention";

    /// <summary>The name of the profile made when nothing is stored, and of a profile stored without a name.</summary>
    public const string DefaultName = "Dítě";

    /// <summary>The settings' keys in the family store.</summary>
    public const string NumbersSetting = "numbers", DailyMinutesSetting = "dailyMinutes", ElevatorFloorSetting = "elevatorFloor", LiftedOnSetting = "liftedOn";

    /// <summary>
    /// The settings' key of when a grown-up last changed the name, the animal or a setting they choose (how far the
    /// child counts, the day's play time), as ISO UTC text: what a sync with other computers compares. The row's own
    /// change time also moves with what the game keeps by itself (the floor the child left, a lifted day).
    /// </summary>
    public const string GrownUpChangedSetting = "grownUpChanged";

    /// <summary>The format of <see cref="GrownUpChangedSetting"/>.</summary>
    public const string GrownUpChangedFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>How long the start waits at most for the family store's profiles.</summary>
    public static readonly TimeSpan LoadWait = TimeSpan.FromSeconds(15);

    private const string ForeverText = "forever";

    private readonly IPreferenceStore preferences;
    private readonly IFamilyStore? family;
    private readonly TimeProvider clock;
    private readonly Log log;
    private readonly List<ChildProfile> profiles = new();
    private readonly Dictionary<string, FamilyProfile> stored = new(StringComparer.Ordinal);
    private string currentId = "";
    private ChildProfile? current;
    private Task<ProfilesReadResult>? refreshing;

    // The profiles the family store was seen to hold: only such a profile is dropped when a later read lacks it.
    private readonly HashSet<string> seen = new(StringComparer.Ordinal);

    /// <summary>Reads the profiles from <paramref name="family"/> (in memory only when it is null) and the device's choices from <paramref name="preferences"/>.</summary>
    public ProfileStore(IPreferenceStore preferences, IFamilyStore? family, TimeProvider clock, Log log)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.family = family;
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Retention = ReadRetention(preferences.GetString(RetentionKey));
        var now = clock.GetUtcNow();
        // With nothing stored yet, the first profile of an old document is the one to begin with.
        var first = Legacy(preferences, new Log(), now) is { Count: > 0 } old ? old[0] : new FamilyProfile(NewId(), DefaultName, 0, new Dictionary<string, string>(), now, now);
        var legacyCurrent = LegacyCurrent(preferences.GetString(ProfilesKey));
        IReadOnlyList<FamilyProfile> rows;
        if (family is null) rows = Legacy(preferences, log, now) is { Count: > 0 } legacy ? legacy : [first];
        else
        {
            var load = family.LoadProfilesAsync(first);
            if (load.Wait(LoadWait) && load.Result is { Outcome: StoreOutcome.Done, Profiles.Count: > 0 } loaded)
            {
                rows = loaded.Profiles;
                seen.UnionWith(rows.Select(r => r.Id));
                if (preferences.HasKey(ProfilesKey))
                {
                    rows = TakeOver(rows, Legacy(preferences, log, now), family);
                    if (legacyCurrent is not null && !preferences.HasKey(CurrentKey)) preferences.SetString(CurrentKey, legacyCurrent);
                    // Every profile of the document is in the family store now (queued before anything else of this run).
                    preferences.DeleteKey(ProfilesKey);
                }
            }
            else
            {
                // Nothing is lost: the document stays where it is, and what this run changes is queued for the database.
                log.Warning("Profiles: the family database did not answer at the start; this run plays with the profiles as they were last known.");
                rows = Legacy(preferences, log, now) is { Count: > 0 } legacy ? legacy : [first];
            }
        }
        foreach (var row in rows)
        {
            if (stored.ContainsKey(row.Id)) continue;
            stored[row.Id] = row;
            profiles.Add(ToChild(row));
        }
        var chosen = preferences.GetString(CurrentKey) ?? legacyCurrent;
        currentId = chosen is not null && Find(chosen) is not null ? chosen : profiles[0].Id;
    }

    /// <inheritdoc />
    public IReadOnlyList<ChildProfile> Profiles => profiles;

    /// <inheritdoc />
    public ChildProfile Current
    {
        get
        {
            // Read every frame by the program: found without a search while it is the one found last.
            if (current is null || current.Id != currentId || !profiles.Contains(current)) current = Find(currentId) ?? profiles[0];
            return current;
        }
    }

    /// <inheritdoc />
    public RecordRetention Retention { get; private set; }

    /// <inheritdoc />
    public event Action? Changed;

    /// <inheritdoc />
    public ChildProfile? Find(string id) => profiles.Find(p => p.Id == id);

    /// <inheritdoc />
    public bool Select(string id)
    {
        if (Find(id) is null) return false;
        if (currentId == id) return true;
        currentId = id;
        preferences.SetString(CurrentKey, id);
        Changed?.Invoke();
        return true;
    }

    /// <inheritdoc />
    public ChildProfile? Create(string name, int animal)
    {
        var clean = CleanName(name);
        if (profiles.Count >= IProfileStore.MaxProfiles || clean is null || !IsAnimal(animal) || Taken(animal, null)) return null;
        var now = clock.GetUtcNow();
        var made = new ChildProfile(NewId(), clean, animal, ProfileSettings.Default);
        stored[made.Id] = new FamilyProfile(made.Id, clean, animal, new Dictionary<string, string>(), now, now);
        profiles.Add(made);
        Save(made);
        Changed?.Invoke();
        return made;
    }

    /// <inheritdoc />
    public bool Rename(string id, string name)
    {
        var clean = CleanName(name);
        return clean is not null && Change(id, p => p with { Name = clean });
    }

    /// <inheritdoc />
    public bool SetAnimal(string id, int animal) => IsAnimal(animal) && !Taken(animal, id) && Change(id, p => p with { Animal = animal });

    // Whether another profile than <paramref name="except"/> has the picture: each child's is their own.
    private bool Taken(int animal, string? except) => profiles.Any(p => p.Animal == animal && p.Id != except);

    /// <inheritdoc />
    public bool SetSettings(string id, ProfileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Enum.IsDefined(settings.Numbers) || !Enum.IsDefined(settings.DailyPlayTime) || settings.ElevatorFloor is < 0 or > ProfileSettings.TopFloor) return false;
        return Change(id, p => p with { Settings = settings });
    }

    /// <inheritdoc />
    public void SetRetention(RecordRetention retention)
    {
        if (!Enum.IsDefined(retention)) throw new ArgumentOutOfRangeException(nameof(retention), retention, "Not a retention the store knows.");
        if (Retention == retention) return;
        Retention = retention;
        preferences.SetString(RetentionKey, RetentionText(retention));
        Changed?.Invoke();
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult>? Delete(string id)
    {
        var profile = Find(id);
        if (profile is null || profiles.Count == 1) return null;
        profiles.Remove(profile);
        stored.Remove(id);
        if (currentId == id)
        {
            currentId = profiles[0].Id;
            preferences.SetString(CurrentKey, currentId);
        }
        var removing = family?.DeleteProfileAsync(id) ?? Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, 0));
        Changed?.Invoke();
        log.Info("Profiles: a profile and its records were deleted.");
        return removing;
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult>? ClearRecords(string id) =>
        Find(id) is null ? null : family?.ClearRecordsAsync(id) ?? Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, 0));

    /// <summary>The retention as stored: "30", "90", "365" or "forever".</summary>
    public static string RetentionText(RecordRetention retention) =>
        retention == RecordRetention.Forever ? ForeverText : ((int)retention).ToString(CultureInfo.InvariantCulture);

    /// <summary>The earliest time a record is kept from at <paramref name="now"/>; null when records are kept for ever.</summary>
    public static DateTimeOffset? KeepFrom(RecordRetention retention, DateTimeOffset now) =>
        retention == RecordRetention.Forever ? null : now.AddDays(-(int)retention);

    /// <summary>
    /// The profiles of the document kept in <paramref name="preferences"/> before the family database, in its order,
    /// every one of them (a second profile of the same id is logged and merged into the first, since its records
    /// cannot be told apart); empty when there is none or it cannot be read (logged: its records are kept all the
    /// same, under unnamed profiles). Safe from any thread the preference store is.
    /// </summary>
    public static IReadOnlyList<FamilyProfile> ReadLegacy(IPreferenceStore preferences, Log log, DateTimeOffset now) => Legacy(preferences, log, now);

    // The profiles are made at now, a millisecond apart in the document's order.
    private static List<FamilyProfile> Legacy(IPreferenceStore preferences, Log log, DateTimeOffset now)
    {
        var found = new List<FamilyProfile>();
        var json = preferences.GetString(ProfilesKey);
        if (json is null) return found;
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("profiles", out var list) || list.ValueKind != JsonValueKind.Array)
            {
                log.Warning("Profiles: the old profiles document holds no list; the records are kept under unnamed profiles.");
                return found;
            }
            var made = now;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in list.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object) continue;
                var id = Text(item, "id");
                if (string.IsNullOrEmpty(id)) continue;
                if (!seen.Add(id))
                {
                    log.Warning("Profiles: the old profiles document lists one id twice; the second is merged into the first.");
                    continue;
                }
                var settings = new Dictionary<string, string>(StringComparer.Ordinal);
                if (Number(item, "numbers") is { } n) settings[NumbersSetting] = n.ToString(CultureInfo.InvariantCulture);
                if (Number(item, "dailyMinutes") is { } m) settings[DailyMinutesSetting] = m.ToString(CultureInfo.InvariantCulture);
                var animal = Number(item, "animal") is { } a && IsAnimal(a) ? a : 0;
                found.Add(new FamilyProfile(id, CleanName(Text(item, "name")) ?? DefaultName, animal, settings, made, now));
                made = made.AddMilliseconds(1);
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            log.Warning("Profiles: the old profiles document cannot be read; the records are kept under unnamed profiles.");
            found.Clear();
        }
        return found;
    }

    // The profiles of the old document that the family store's migration has not taken over (or took over unnamed,
    // for their records) are stored now, named as the document names them.
    private static IReadOnlyList<FamilyProfile> TakeOver(IReadOnlyList<FamilyProfile> rows, IReadOnlyList<FamilyProfile> legacy, IFamilyStore family)
    {
        var result = rows.ToList();
        foreach (var old in legacy)
        {
            var index = result.FindIndex(r => r.Id == old.Id);
            if (index >= 0 && result[index].Name.Length > 0) continue;
            var taken = index >= 0 ? result[index] with { Name = old.Name, Animal = old.Animal, Settings = old.Settings } : old;
            family.SaveProfile(taken);
            if (index >= 0) result[index] = taken;
            else result.Add(taken);
        }
        return result;
    }

    private static string? LegacyCurrent(string? json)
    {
        if (json is null) return null;
        try
        {
            using var document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Object ? Text(document.RootElement, "current") : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    private bool Change(string id, Func<ChildProfile, ChildProfile> change)
    {
        var index = profiles.FindIndex(p => p.Id == id);
        if (index < 0) return false;
        var changed = change(profiles[index]);
        if (changed == profiles[index]) return true;
        profiles[index] = changed;
        Save(changed);
        Changed?.Invoke();
        return true;
    }

    // The profile's row with this run's change; settings this program does not know are kept as they were.
    private void Save(ChildProfile p)
    {
        var row = stored[p.Id];
        var settings = new Dictionary<string, string>(row.Settings, StringComparer.Ordinal)
        {
            [NumbersSetting] = ((int)p.Settings.Numbers).ToString(CultureInfo.InvariantCulture),
            [DailyMinutesSetting] = ((int)p.Settings.DailyPlayTime).ToString(CultureInfo.InvariantCulture),
            [ElevatorFloorSetting] = p.Settings.ElevatorFloor.ToString(CultureInfo.InvariantCulture),
        };
        if (p.Settings.LiftedOn is { } lifted) settings[LiftedOnSetting] = lifted.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        else settings.Remove(LiftedOnSetting);
        var now = clock.GetUtcNow();
        if (row.Name != p.Name || row.Animal != p.Animal || !Same(row.Settings, settings, NumbersSetting) || !Same(row.Settings, settings, DailyMinutesSetting))
            settings[GrownUpChangedSetting] = now.UtcDateTime.ToString(GrownUpChangedFormat, CultureInfo.InvariantCulture);
        row = row with { Name = p.Name, Animal = p.Animal, Settings = settings, Changed = now > row.Changed ? now : row.Changed.AddMilliseconds(1) };
        stored[p.Id] = row;
        family?.SaveProfile(row);
    }

    private static bool Same(IReadOnlyDictionary<string, string> a, IReadOnlyDictionary<string, string> b, string key) =>
        a.TryGetValue(key, out var x) == b.TryGetValue(key, out var y) && x == y;

    /// <summary>
    /// Reads the profiles again in the background (another copy of the program on the same data folder may have
    /// made, changed or deleted one); <see cref="Pump"/> takes the answer in. Nothing happens while a read runs.
    /// </summary>
    public void Refresh()
    {
        if (family is null || refreshing is not null) return;
        refreshing = family.ReadProfilesAsync();
    }

    /// <summary>
    /// Once a frame (a frame pump): when the read of <see cref="Refresh"/> has answered, a profile another copy made
    /// is added, one it changed later takes the change, and one it deleted (seen in the store before, gone from it
    /// now) is dropped; the only profile is never dropped. A read that failed changes nothing.
    /// </summary>
    public void Pump()
    {
        if (refreshing is not { IsCompleted: true } done) return;
        refreshing = null;
        if (done.Result is not { Outcome: StoreOutcome.Done, Profiles.Count: > 0 } read) return;
        var any = false;
        foreach (var row in read.Profiles)
        {
            if (stored.ContainsKey(row.Id)) continue;
            stored[row.Id] = row;
            profiles.Add(ToChild(row));
            any = true;
        }
        var now = read.Profiles.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        var gone = profiles.Where(p => seen.Contains(p.Id) && !now.Contains(p.Id)).ToList();
        seen.ExceptWith(gone.Select(p => p.Id));
        seen.UnionWith(now);
        foreach (var p in gone)
        {
            if (profiles.Count == 1) break;
            profiles.Remove(p);
            stored.Remove(p.Id);
            any = true;
        }
        if (Find(currentId) is null) currentId = profiles[0].Id;
        if (any) Changed?.Invoke();
        TakeIn(read.Profiles);
    }

    /// <summary>
    /// Takes in profiles as the family store holds them now (after a sync brought another computer's change): a
    /// profile kept here whose stored row differs takes the row's name, animal and settings; others stay as they are.
    /// Raises <see cref="Changed"/> once when anything changed.
    /// </summary>
    public void TakeIn(IReadOnlyList<FamilyProfile> rows)
    {
        ArgumentNullException.ThrowIfNull(rows);
        var any = false;
        foreach (var row in rows)
        {
            var index = profiles.FindIndex(p => p.Id == row.Id);
            if (index < 0 || !stored.TryGetValue(row.Id, out var kept) || row.Changed <= kept.Changed) continue;
            stored[row.Id] = row;
            var child = ToChild(row);
            if (child == profiles[index]) continue;
            profiles[index] = child;
            any = true;
        }
        if (any) Changed?.Invoke();
    }

    private static ChildProfile ToChild(FamilyProfile row)
    {
        var s = row.Settings;
        var numbers = Int(s, NumbersSetting) is { } n && Enum.IsDefined((NumberRange)n) ? (NumberRange)n : NumberRange.UpToTen;
        var minutes = Int(s, DailyMinutesSetting) is { } m && Enum.IsDefined((DailyPlayTime)m) ? (DailyPlayTime)m : DailyPlayTime.Off;
        var floor = Int(s, ElevatorFloorSetting) is { } f and >= 0 and <= ProfileSettings.TopFloor ? f : 0;
        DateOnly? lifted = s.TryGetValue(LiftedOnSetting, out var text)
            && DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day) ? day : null;
        return new ChildProfile(row.Id, CleanName(row.Name) ?? DefaultName, IsAnimal(row.Animal) ? row.Animal : 0,
            new ProfileSettings(numbers, minutes, floor, lifted));
    }

    private static int? Int(IReadOnlyDictionary<string, string> s, string key) =>
        s.TryGetValue(key, out var text) && int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : null;

    private static bool IsAnimal(int animal) => animal is >= 0 and < ChildProfile.AnimalCount;

    private static string? CleanName(string? name)
    {
        if (name is null) return null;
        var kept = new StringBuilder(name.Length);
        var trimmed = name.Trim();
        for (var i = 0; i < trimmed.Length; i++)
        {
            var c = trimmed[i];
            if (char.IsHighSurrogate(c) && i + 1 < trimmed.Length && char.IsLowSurrogate(trimmed[i + 1])) kept.Append(c).Append(trimmed[++i]);
            // A lone surrogate is no letter a file can keep.
            else if (!char.IsControl(c) && !char.IsSurrogate(c)) kept.Append(c);
        }
        var text = kept.ToString().Trim();
        if (text.Length == 0) return null;
        if (text.Length <= ChildProfile.MaxNameLength) return text;
        // Cut between whole characters, not inside a surrogate pair.
        var cut = ChildProfile.MaxNameLength;
        if (char.IsHighSurrogate(text[cut - 1])) cut--;
        return text[..cut].TrimEnd();
    }

    private static string NewId() => Guid.NewGuid().ToString("N")[..12];

    private static RecordRetention ReadRetention(string? text) => text?.Trim() switch
    {
        ForeverText => RecordRetention.Forever,
        "30" => RecordRetention.Days30,
        "365" => RecordRetention.Days365,
        _ => RecordRetention.Days90,
    };

    // Null also for text that is not valid Unicode (a lone surrogate): that value falls back alone.
    private static string? Text(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        try
        {
            return v.GetString();
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }

    private static int? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}
