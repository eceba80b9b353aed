namespace Engine.Platform.Stats;

/// <summary>A usage-statistics sink that keeps the events in memory, for tests and the headless host.</summary>
public sealed class MemoryUsageStatistics : IUsageStatistics
{
    private readonly TimeProvider time;
    private readonly List<UsageEvent> events = new();

    /// <summary>Stamps events with <paramref name="time"/>.</summary>
    public MemoryUsageStatistics(TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(time);
        this.time = time;
    }

    /// <summary>The events recorded so far, in order.</summary>
    public IReadOnlyList<UsageEvent> Events => events;

    /// <inheritdoc />
    public void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters)
    {
        var copy = UsageEventJson.Check(name, parameters);
        // Same precision as the stored form, so both sinks report identical times.
        var now = time.GetUtcNow().ToUniversalTime();
        events.Add(new UsageEvent(now.AddTicks(-(now.Ticks % TimeSpan.TicksPerMillisecond)), name, copy));
    }
}
