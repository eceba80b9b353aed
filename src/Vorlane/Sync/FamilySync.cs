using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Vorlane.Profiles;

namespace Vorlane.Sync;

/// <summary>
/// The family store as the sync sees it: a profile's records and times of play as sync records (a time of play is
/// a record of kind <see cref="IProgressStore.PlayTimeKind"/> timed by its end, with its start in
/// <see cref="IProgressStore.PlayTimeStart"/> as Unix milliseconds), its profile and delete, and the links of the
/// profiles to portal accounts. Stateless over the store; called from the sync's worker thread.
/// </summary>
public sealed class FamilySync : ISyncStore, ISyncLinks
{
    private readonly FamilyStore store;
    private readonly TimeProvider clock;
    private readonly Log log;

    /// <summary>The sync's view of <paramref name="store"/>.</summary>
    public FamilySync(FamilyStore store, TimeProvider clock, Log log)
    {
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <inheritdoc />
    public string DeviceId => store.DeviceId;

    /// <inheritdoc />
    public async Task<IReadOnlyList<SyncLink>> SyncedAsync(string account, CancellationToken cancel)
    {
        var links = await store.ReadPortalLinksAsync().ConfigureAwait(false);
        return links.Where(l => l.Sync && string.Equals(l.Account, account, StringComparison.OrdinalIgnoreCase))
            .Select(l => new SyncLink(l.Profile, l.Account, l.Synced, l.Deleted is not null)).ToList();
    }

    /// <inheritdoc />
    public Task<bool> MarkSyncedAsync(string profileId, CancellationToken cancel) => store.MarkPortalSyncedAsync(profileId);

    /// <inheritdoc />
    public async Task<SyncLocal?> ReadAsync(string profileId, CancellationToken cancel)
    {
        var read = await store.ReadSyncAsync(profileId).ConfigureAwait(false);
        if (read is null) return null;
        var device = store.DeviceId;
        var own = read.OwnRecords.Select(r => new SyncRecord(r.Id, device, r.Kind, r.Time, r.Values))
            .Concat(read.OwnPlayTimes.Select(p => AsRecord(p, device))).ToList();
        var cleared = read.Link?.ClearedBefore;
        var profile = read.Profile is { } row && read.Link?.Deleted is null ? Carried(row) : null;
        return new SyncLocal(profile, cleared, read.Times, own);
    }

    /// <inheritdoc />
    public async Task<bool> ApplyAsync(string profileId, SyncChanges changes, CancellationToken cancel)
    {
        var records = new List<ProgressEntry>();
        var plays = new List<PlayTime>();
        foreach (var r in changes.NewRecords)
        {
            if (r.Kind == IProgressStore.PlayTimeKind)
            {
                if (PlayOf(r, profileId) is { } play) plays.Add(play);
                continue;
            }
            records.Add(new ProgressEntry(r.Made, profileId, r.Kind, r.Values, r.Id, r.Device));
        }
        FamilyProfile? profile = null;
        if (changes.Profile is { } p)
        {
            // Only the carried settings are written over the row's (what the game keeps by itself stays); the row
            // counts as changed now, the grown-up's change keeps its own time.
            var settings = p.Settings.Where(s => CarriedSettings.Contains(s.Key)).ToDictionary(s => s.Key, s => s.Value, StringComparer.Ordinal);
            settings[ProfileStore.GrownUpChangedSetting] = p.Changed.UtcDateTime.ToString(ProfileStore.GrownUpChangedFormat, CultureInfo.InvariantCulture);
            profile = new FamilyProfile(profileId, p.Name, p.Animal, settings, DateTimeOffset.UnixEpoch, clock.GetUtcNow());
        }
        var done = await store.ApplySyncAsync(profileId, new FamilySyncChanges(records, plays, changes.ClearBefore, profile)).ConfigureAwait(false);
        if (!done) log.Warning("Sync: what the portal brought could not be stored now; it is tried again at the next sync.");
        return done;
    }

    /// <summary>The settings that travel with a profile: those a grown-up chooses for the child.</summary>
    public static IReadOnlySet<string> CarriedSettings { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        ProfileStore.NumbersSetting, ProfileStore.DailyMinutesSetting,
    };

    // The profile as it travels: the name, the animal and the grown-up's settings, timed by the grown-up's last change
    // (a profile nobody changed counts from when it was made).
    private static SyncProfile Carried(FamilyProfile row)
    {
        var settings = row.Settings.Where(s => CarriedSettings.Contains(s.Key)).ToDictionary(s => s.Key, s => s.Value, StringComparer.Ordinal);
        var changed = row.Settings.TryGetValue(ProfileStore.GrownUpChangedSetting, out var text)
            && DateTimeOffset.TryParseExact(text, ProfileStore.GrownUpChangedFormat, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at) ? at : row.Made;
        return new SyncProfile(row.Name, row.Animal, settings, changed);
    }

    // A time of play as a record: timed by its end, its start a value.
    private static SyncRecord AsRecord(PlayTime play, string device) =>
        new(play.Id, device, IProgressStore.PlayTimeKind, play.End,
            new Dictionary<string, object> { [IProgressStore.PlayTimeStart] = play.Start.ToUnixTimeMilliseconds() });

    // A record of a time of play back as one; null when its start is missing or after its end.
    private static PlayTime? PlayOf(SyncRecord record, string profile)
    {
        if (!record.Values.TryGetValue(IProgressStore.PlayTimeStart, out var value) || value is not long ms) return null;
        if (ms < DateTimeOffset.MinValue.ToUnixTimeMilliseconds() || ms > record.Made.ToUnixTimeMilliseconds()) return null;
        return new PlayTime(record.Id, profile, DateTimeOffset.FromUnixTimeMilliseconds(ms), record.Made, record.Device);
    }
}
