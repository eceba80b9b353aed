using Engine.Diagnostics;

namespace Engine.Progress;

/// <summary>
/// Carries a game's progress records to whoever keeps them, without the game knowing who that is: the host
/// registers one channel as a runtime service and listens; the game raises records on it (none registered:
/// the records go nowhere). Listeners are called at once, on the raising thread (the main loop); a listener
/// that fails is logged and the others still hear the record. Lifecycle: one per run, made by the host.
/// </summary>
public sealed class ProgressChannel
{
    private readonly Log log;
    private readonly List<Action<ProgressRecord>> listeners = new();

    /// <summary>Creates a channel that logs failing listeners to <paramref name="log"/>.</summary>
    public ProgressChannel(Log log) => this.log = log ?? throw new ArgumentNullException(nameof(log));

    /// <summary>Adds a listener; it hears every record raised from now on.</summary>
    public void Listen(Action<ProgressRecord> listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes a listener added before (nothing for one that was not).</summary>
    public void Unlisten(Action<ProgressRecord> listener) => listeners.Remove(listener);

    /// <summary>Hands <paramref name="record"/> to every listener.</summary>
    public void Raise(ProgressRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(record);
            }
            catch (Exception e)
            {
                log.Error($"Progress: a listener failed on {record.GetType().Name}: {e.GetType().Name}: {e.Message}");
            }
        }
    }
}
