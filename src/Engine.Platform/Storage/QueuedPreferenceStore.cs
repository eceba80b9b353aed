using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>
/// A preference store whose writes are made off the calling thread, so that a slow disk or a data folder another
/// program holds locked never holds up a frame. A change is seen at once by every read of this store; one
/// background writer hands the changes to the store it wraps in the order they were made (a key changed again
/// before its write began is written once, with its latest value). A write that fails is logged by the wrapped
/// store, and the value holds for the run. Lifecycle: made over the store it writes to, whose reads and writes must be
/// safe from any thread; <see cref="Flush"/> waits, bounded, for what is queued; <see cref="Dispose"/> flushes (at
/// most <see cref="DisposeWait"/>) and logs what was left unwritten, and later changes are written at once.
/// </summary>
public sealed class QueuedPreferenceStore : IPreferenceStore, IDisposable
{
    /// <summary>How long <see cref="Dispose"/> waits at most for the writes still queued.</summary>
    public static readonly TimeSpan DisposeWait = TimeSpan.FromSeconds(10);

    private readonly IPreferenceStore inner;
    private readonly Log log;
    private readonly object gate = new();

    // The latest change of each key not yet written (a null value removes the key), and the order of the changes.
    private readonly Dictionary<string, Change> pending = new(StringComparer.Ordinal);
    private readonly Queue<Change> order = new();
    private long made;
    private bool writing;
    private bool lastFailed;
    private bool faultReported;
    private bool disposed;

    /// <summary>Writes the changes to <paramref name="inner"/> in the background; <paramref name="log"/> takes a fault of the writer itself.</summary>
    public QueuedPreferenceStore(IPreferenceStore inner, Log log)
    {
        this.inner = inner ?? throw new ArgumentNullException(nameof(inner));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Whether no change is queued or being written.</summary>
    public bool Idle
    {
        get
        {
            lock (gate) return !writing;
        }
    }

    /// <inheritdoc />
    public string? GetString(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate)
        {
            if (pending.TryGetValue(key, out var change)) return change.Value;
        }
        return inner.GetString(key);
    }

    /// <inheritdoc />
    public bool HasKey(string key)
    {
        PreferenceKeys.Check(key);
        lock (gate)
        {
            if (pending.TryGetValue(key, out var change)) return change.Value is not null;
        }
        return inner.HasKey(key);
    }

    /// <summary>Stores <paramref name="value"/> under <paramref name="key"/> and queues the write; false when this store's last write failed (logged).</summary>
    public bool SetString(string key, string value)
    {
        PreferenceKeys.Check(key);
        ArgumentNullException.ThrowIfNull(value);
        return Queue(key, value);
    }

    /// <summary>Removes <paramref name="key"/> and queues the write; false when this store's last write failed (logged).</summary>
    public bool DeleteKey(string key)
    {
        PreferenceKeys.Check(key);
        return Queue(key, null);
    }

    /// <summary>Waits until every change made so far is written (or has failed, logged), at most <paramref name="limit"/>; false when it was not.</summary>
    public bool Flush(TimeSpan limit)
    {
        var until = Environment.TickCount64 + (long)limit.TotalMilliseconds;
        lock (gate)
        {
            while (writing)
            {
                var left = until - Environment.TickCount64;
                if (left <= 0 || !Monitor.Wait(gate, TimeSpan.FromMilliseconds(left))) return !writing;
            }
            return true;
        }
    }

    /// <summary>Writes what is still queued (waiting at most <see cref="DisposeWait"/>); changes made later are written at once.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
        }
        if (!Flush(DisposeWait))
        {
            int left;
            lock (gate) left = pending.Count;
            log.Error($"Preferences: {left} change(s) were still being written when the program ended; they may be lost.");
        }
    }

    private bool Queue(string key, string? value)
    {
        lock (gate)
        {
            // After the end a change is written at once, unless earlier ones are still being written: it then waits its turn.
            if (!disposed || writing)
            {
                var change = new Change(key, value, ++made);
                pending[key] = change;
                order.Enqueue(change);
                if (!writing)
                {
                    writing = true;
                    Task.Run(WriteQueued);
                }
                return !lastFailed;
            }
        }
        return value is null ? inner.DeleteKey(key) : inner.SetString(key, value);
    }

    // The writer: one at a time, until the queue is empty.
    private void WriteQueued()
    {
        while (true)
        {
            Change change;
            lock (gate)
            {
                do
                {
                    if (order.Count == 0)
                    {
                        writing = false;
                        Monitor.PulseAll(gate);
                        return;
                    }
                    change = order.Dequeue();
                }
                while (!pending.TryGetValue(change.Key, out var latest) || latest.Number != change.Number); // changed again since: the later change is written
            }
            var (written, faulted) = Write(change);
            lock (gate)
            {
                lastFailed = !written;
                // A store that failed by its own fault may not hold the value: it is kept here for the run.
                if (!faulted && pending.TryGetValue(change.Key, out var latest) && latest.Number == change.Number) pending.Remove(change.Key);
            }
        }
    }

    private (bool Written, bool Faulted) Write(Change change)
    {
        try
        {
            return (change.Value is null ? inner.DeleteKey(change.Key) : inner.SetString(change.Key, change.Value), false);
        }
        catch (Exception e)
        {
            // The wrapped store logs its own failures and does not throw; a fault of its own is said once.
            if (!faultReported) log.Error($"Preferences: a change could not be written ({e.GetType().Name}: {e.Message}); it holds for this run.");
            faultReported = true;
            return (false, true);
        }
    }

    private readonly record struct Change(string Key, string? Value, long Number);
}
