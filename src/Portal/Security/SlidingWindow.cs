namespace Portal.Security;

/// <summary>
/// Counts events per key (a nick, an address) over the last <c>window</c>, by the time the caller gives,
/// and says when a key has reached its limit. Thread-safe; each key keeps at most <c>limit</c> times, and
/// <see cref="Prune"/> forgets keys whose events have all left the window.
/// </summary>
public sealed class SlidingWindow(int limit, TimeSpan window)
{
    private readonly Dictionary<string, Queue<DateTimeOffset>> events = new(StringComparer.Ordinal);

    /// <summary>The most events a key may have within the window.</summary>
    public int Limit { get; } = limit;

    /// <summary>The window's length.</summary>
    public TimeSpan Window { get; } = window;

    /// <summary>Whether <paramref name="key"/> has had <see cref="Limit"/> events within the window before <paramref name="now"/>.</summary>
    public bool IsFull(string key, DateTimeOffset now)
    {
        lock (events)
        {
            return events.TryGetValue(key, out var times) && Trim(times, now) >= Limit;
        }
    }

    /// <summary>Counts an event of <paramref name="key"/> at <paramref name="now"/>.</summary>
    public void Add(string key, DateTimeOffset now)
    {
        lock (events)
        {
            if (!events.TryGetValue(key, out var times)) events[key] = times = new Queue<DateTimeOffset>();
            Trim(times, now);
            if (times.Count >= Limit) times.Dequeue();
            times.Enqueue(now);
        }
    }

    /// <summary>Counts an event of <paramref name="key"/> unless the window is full; whether it was counted.</summary>
    public bool TryAdd(string key, DateTimeOffset now)
    {
        lock (events)
        {
            if (events.TryGetValue(key, out var times) && Trim(times, now) >= Limit) return false;
            Add(key, now);
            return true;
        }
    }

    /// <summary>Forgets the keys with no event within the window before <paramref name="now"/>.</summary>
    public void Prune(DateTimeOffset now)
    {
        lock (events)
        {
            foreach (var (key, times) in events.ToList())
            {
                if (Trim(times, now) == 0) events.Remove(key);
            }
        }
    }

    /// <summary>How many keys are remembered.</summary>
    public int Keys
    {
        get
        {
            lock (events) return events.Count;
        }
    }

    private int Trim(Queue<DateTimeOffset> times, DateTimeOffset now)
    {
        while (times.TryPeek(out var oldest) && oldest <= now - Window) times.Dequeue();
        return times.Count;
    }
}
