namespace Engine.Platform.Stats;

/// <summary>
/// A usage-statistics sink and progress store that keeps the events and records in memory, for tests and the
/// headless host. Its tasks are complete when they are returned.
/// </summary>
public sealed class MemoryUsageStatistics : IUsageStatistics, IProgressStore
{
    private readonly TimeProvider time;
    private readonly List<UsageEvent> events = new();
    private readonly List<ProgressEntry> records = new();

    /// <summary>Stamps events with <paramref name="time"/>.</summary>
    public MemoryUsageStatistics(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
    }

    /// <summary>The events recorded so far, in order.</summary>
    public IReadOnlyList<UsageEvent> Events => events;

    /// <summary>The progress records kept, in order.</summary>
    public IReadOnlyList<ProgressEntry> Records => records;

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
        records.Add(new ProgressEntry(Now(), profile, kind, copy));
    }

    /// <inheritdoc />
    public Task<ProgressReadResult> ReadAsync(string profile) =>
        Task.FromResult(new ProgressReadResult(StoreOutcome.Done, records.Where(r => r.Profile == profile).ToList()));

    /// <inheritdoc />
    public Task<ProgressChangeResult> DeleteProfileAsync(string profile) =>
        Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, records.RemoveAll(r => r.Profile == profile)));

    /// <inheritdoc />
    public Task<ProgressChangeResult> PruneAsync(DateTimeOffset? keepFrom, IReadOnlyCollection<string>? profiles)
    {
        var removed = records.RemoveAll(r => (keepFrom is { } from && r.Time < from) || (profiles is not null && !profiles.Contains(r.Profile)));
        if (keepFrom is { } cut) removed += events.RemoveAll(e => e.Time < cut);
        return Task.FromResult(new ProgressChangeResult(StoreOutcome.Done, removed));
    }

    // Same precision as the stored form, so both sinks report identical times.
    private DateTimeOffset Now()
    {
        var now = time.GetUtcNow().ToUniversalTime();
        return now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond));
    }
}
