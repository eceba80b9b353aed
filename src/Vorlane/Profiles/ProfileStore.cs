using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Engine.Platform.Storage;

namespace Vorlane.Profiles;

/// <summary>
/// The profiles kept in the preference store: one JSON document under <see cref="ProfilesKey"/> (the profiles,
/// their settings and the current one) and the retention under <see cref="RetentionKey"/>. Lifecycle: the
/// constructor reads both once; with nothing stored there is one profile with the default settings, stored at
/// once so that its records keep their owner; a document that cannot be read is kept under
/// <see cref="DamagedKey"/>, logged, and replaced by that default; a value out of range in a readable document
/// falls back to its default alone. Every change is written at once. Used from the main thread.
/// </summary>
public sealed class ProfileStore : IProfileStore
{
    /// <summary>The preference key of the profile document.</summary>
    public const string ProfilesKey = "profiles";

    /// <summary>Where an unreadable profile document is kept for a look.</summary>
    public const string DamagedKey = "profiles.damaged";

    /// <summary>The preference key of the retention ("30", "90", "365" or "forever").</summary>
    public const string RetentionKey = "recordRetention";

    /// <summary>The name of the profile made when nothing is stored.</summary>
    public const string DefaultName = "Dítě";

    private const string ForeverText = "forever";

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly IPreferenceStore preferences;
    private readonly IProgressStore? records;
    private readonly Log log;
    private readonly List<ChildProfile> profiles = new();
    private string currentId = "";
    private ChildProfile? current;

    /// <summary>Reads the profiles from <paramref name="preferences"/>; <paramref name="records"/> (when given) loses a profile's records with it.</summary>
    public ProfileStore(IPreferenceStore preferences, IProgressStore? records, Log log)
    {
        this.preferences = preferences ?? throw new ArgumentNullException(nameof(preferences));
        this.records = records;
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        Retention = ReadRetention(preferences.GetString(RetentionKey));
        var stored = preferences.GetString(ProfilesKey);
        if (stored is not null && TryRead(stored)) return;
        if (stored is not null)
        {
            log.Warning($"Profiles: the stored profiles cannot be read; they are kept under \"{DamagedKey}\" and one new profile begun.");
            preferences.SetString(DamagedKey, stored);
        }
        IsFresh = true;
        profiles.Clear();
        var first = new ChildProfile(NewId(), DefaultName, 0, ProfileSettings.Default);
        profiles.Add(first);
        currentId = first.Id;
        Save();
    }

    /// <summary>True when no readable profiles were stored and the one profile was made by this run.</summary>
    public bool IsFresh { get; }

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
        return Commit();
    }

    /// <inheritdoc />
    public ChildProfile? Create(string name, int animal)
    {
        var clean = CleanName(name);
        if (profiles.Count >= IProfileStore.MaxProfiles || clean is null || !IsAnimal(animal)) return null;
        var made = new ChildProfile(NewId(), clean, animal, ProfileSettings.Default);
        profiles.Add(made);
        Commit();
        return made;
    }

    /// <inheritdoc />
    public bool Rename(string id, string name)
    {
        var clean = CleanName(name);
        return clean is not null && Change(id, p => p with { Name = clean });
    }

    /// <inheritdoc />
    public bool SetAnimal(string id, int animal) => IsAnimal(animal) && Change(id, p => p with { Animal = animal });

    /// <inheritdoc />
    public bool SetSettings(string id, ProfileSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (!Enum.IsDefined(settings.Numbers) || !Enum.IsDefined(settings.DailyPlayTime)) return false;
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
        if (currentId == id) currentId = profiles[0].Id;
        var removing = RemoveRecords(id);
        Commit();
        log.Info("Profiles: a profile and its records were deleted.");
        return removing;
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult>? ClearRecords(string id) => Find(id) is null ? null : RemoveRecords(id);

    /// <summary>The retention as stored: "30", "90", "365" or "forever".</summary>
    public static string RetentionText(RecordRetention retention) =>
        retention == RecordRetention.Forever ? ForeverText : ((int)retention).ToString(CultureInfo.InvariantCulture);

    /// <summary>The earliest time a record is kept from at <paramref name="now"/>; null when records are kept for ever.</summary>
    public static DateTimeOffset? KeepFrom(RecordRetention retention, DateTimeOffset now) =>
        retention == RecordRetention.Forever ? null : now.AddDays(-(int)retention);

    private Task<ProgressChangeResult> RemoveRecords(string id) =>
        records?.DeleteProfileAsync(id) ?? Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, 0));

    private bool Change(string id, Func<ChildProfile, ChildProfile> change)
    {
        var index = profiles.FindIndex(p => p.Id == id);
        if (index < 0) return false;
        var changed = change(profiles[index]);
        if (changed == profiles[index]) return true;
        profiles[index] = changed;
        return Commit();
    }

    // A change that cannot be written (logged by the preference store) still holds for this run.
    private bool Commit()
    {
        Save();
        Changed?.Invoke();
        return true;
    }

    private bool Save() => preferences.SetString(ProfilesKey, Write());

    private static bool IsAnimal(int animal) => animal is >= 0 and < ChildProfile.AnimalCount;

    private static string? CleanName(string? name)
    {
        if (name is null) return null;
        var kept = new StringBuilder(name.Length);
        foreach (var c in name.Trim()) if (!char.IsControl(c)) kept.Append(c);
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

    private string Write()
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteString("current", currentId);
            w.WriteStartArray("profiles");
            foreach (var p in profiles)
            {
                w.WriteStartObject();
                w.WriteString("id", p.Id);
                w.WriteString("name", p.Name);
                w.WriteNumber("animal", p.Animal);
                w.WriteNumber("numbers", (int)p.Settings.Numbers);
                w.WriteNumber("dailyMinutes", (int)p.Settings.DailyPlayTime);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    // Reads a stored document; false (nothing kept) when it is not one. A field out of range takes its default.
    private bool TryRead(string json)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("profiles", out var list) || list.ValueKind != JsonValueKind.Array)
                return false;
            foreach (var item in list.EnumerateArray())
            {
                if (profiles.Count == IProfileStore.MaxProfiles) break;
                if (item.ValueKind != JsonValueKind.Object) continue;
                var id = Text(item, "id");
                if (string.IsNullOrEmpty(id) || Find(id) is not null) continue;
                var animal = Number(item, "animal") is { } a && IsAnimal(a) ? a : 0;
                var numbers = Number(item, "numbers") is { } n && Enum.IsDefined((NumberRange)n) ? (NumberRange)n : NumberRange.UpToTen;
                var minutes = Number(item, "dailyMinutes") is { } m && Enum.IsDefined((DailyPlayTime)m) ? (DailyPlayTime)m : DailyPlayTime.Off;
                profiles.Add(new ChildProfile(id, CleanName(Text(item, "name")) ?? DefaultName, animal, new ProfileSettings(numbers, minutes)));
            }
            if (profiles.Count == 0) return false;
            var current = Text(root, "current");
            currentId = current is not null && Find(current) is not null ? current : profiles[0].Id;
            return true;
        }
        catch (JsonException)
        {
            profiles.Clear();
            return false;
        }
    }

    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static int? Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var n) ? n : null;
}
