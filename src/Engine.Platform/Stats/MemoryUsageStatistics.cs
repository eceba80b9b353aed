using Engine.Platform.Family;

namespace Engine.Platform.Stats;

/// <summary>
/// A usage-statistics sink and family store that keeps the events, profiles, records and times of play in memory,
/// for tests and the headless host. Its tasks are complete when they are returned. Unlike the database, it keeps a
/// record of a profile it has never stored.
/// </summary>
public sealed class MemoryUsageStatistics : IUsageStatistics, IFamilyStore
{
    private readonly TimeProvider time;
    private readonly List<UsageEvent> events = new();
    private readonly List<ProgressEntry> records = new();
    private readonly List<PlayTime> playTimes = new();
    private readonly List<FamilyProfile> profiles = new();

    /// <summary>Stamps events with <paramref name="time"/>.</summary>
    public MemoryUsageStatistics(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
    }

    /// <summary>The id the memory store gives its device.</summary>
    public string DeviceId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>The events recorded so far, in order.</summary>
    public IReadOnlyList<UsageEvent> Events => events;

    /// <summary>The progress records kept, in order.</summary>
    public IReadOnlyList<ProgressEntry> Records => records;

    /// <summary>The times of play kept, in the order first written.</summary>
    public IReadOnlyList<PlayTime> PlayTimes => playTimes;

    /// <inheritdoc />
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var copy = UsageEventJson.Check(name, parameters);
        events.Add(new UsageEvent(Now(), name, copy));
    }

    /// <inheritdoc />
    public void Record(string profile, string kind, IReadOnlyDictionary<string, object> values)
    {
        ArgumentException.ThrowIfNullOrEmpty(profile);
        var copy = UsageEventJson.Check(kind, values);
        var now = Now();
        records.Add(new ProgressEntry(now, profile, kind, copy, PlayTime.NewId(now), DeviceId));
    }

    /// <inheritdoc />
    public void WritePlayTime(PlayTime playTime)
    {
        ArgumentNullException.ThrowIfNull(playTime);
        var stored = playTime with { Start = Round(playTime.Start), End = Round(playTime.End > playTime.Start ? playTime.End : playTime.Start), Device = playTime.Device.Length == 0 ? DeviceId : playTime.Device };
        var index = playTimes.FindIndex(p => p.Id == playTime.Id);
        if (index < 0) playTimes.Add(stored);
        else if (stored.End > playTimes[index].End) playTimes[index] = playTimes[index] with { End = stored.End };
    }

    /// <inheritdoc />
    public Task<ProgressReadResult> ReadAsync(string profile, DateTimeOffset? from = null, DateTimeOffset? to = null)
    {
        var low = from ?? DateTimeOffset.MinValue;
        var high = to ?? DateTimeOffset.MaxValue;
        var entries = records.Where(r => r.Profile == profile && r.Time >= low && r.Time < high)
            .Concat(playTimes.Where(p => p.Profile == profile && p.End >= low && p.End < high).Select(FamilyRows.AsEntry))
            .OrderBy(e => e.Time).ToList();
        return Task.FromResult(new ProgressReadResult(StoreOutcome.Done, entries));
    }

    /// <inheritdoc />
    public Task<PlayTimesResult> PlayTimesAsync(string profile, DateTimeOffset from, DateTimeOffset now, string? except = null) =>
        Task.FromResult(new PlayTimesResult(StoreOutcome.Done, playTimes
            .Where(p => p.Profile == profile && p.End > from && p.End <= now && p.Start <= now && p.Id != except).OrderBy(p => p.End).ToList()));

    /// <inheritdoc />
    public Task<ProgressChangeResult> ClearRecordsAsync(string profile) =>
        Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, records.RemoveAll(r => r.Profile == profile) + playTimes.RemoveAll(p => p.Profile == profile)));

    /// <inheritdoc />
    public Task<ProgressChangeResult> DeleteProfileAsync(string profile)
    {
        profiles.RemoveAll(p => p.Id == profile);
        return ClearRecordsAsync(profile);
    }

    /// <inheritdoc />
    public Task<ProgressChangeResult> PruneAsync(DateTimeOffset keepFrom)
    {
        var removed = records.RemoveAll(r => r.Time < keepFrom) + playTimes.RemoveAll(p => p.End < keepFrom);
        removed += events.RemoveAll(e => e.Time < keepFrom);
        return Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, removed));
    }

    /// <inheritdoc />
    public Task<ProfilesReadResult> LoadProfilesAsync(FamilyProfile first)
    {
        ArgumentNullException.ThrowIfNull(first);
        if (profiles.Count == 0) profiles.Add(first);
        return ReadProfilesAsync();
    }

    /// <inheritdoc />
    public Task<ProfilesReadResult> ReadProfilesAsync() => Task.FromResult(new ProfilesReadResult(StoreOutcome.Done, profiles.ToList()));

    /// <inheritdoc />
    public void SaveProfile(FamilyProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var index = profiles.FindIndex(p => p.Id == profile.Id);
        if (index < 0) profiles.Add(profile);
        else if (profile.Changed >= profiles[index].Changed) profiles[index] = profile with { Made = profiles[index].Made };
    }

    // Same precision as the stored form, so both sinks report identical times.
    private DateTimeOffset Now() => Round(time.GetUtcNow());

    private static DateTimeOffset Round(DateTimeOffset t)
    {
        var utc = t.ToUniversalTime();
        return utc.AddTicks(-(utc.Ticks % TimeSpan.TicksPerMillisecond));
    }
}
