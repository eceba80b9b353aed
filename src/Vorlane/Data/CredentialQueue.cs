namespace Vorlane.Data;

/// <summary>
/// The stored login's reads and writes, run off the frame thread one after another in the order they were
/// asked for (a save and a later reset keep their order), so that a slow disk or a keyring that waits for an
/// unlock never holds up a frame; the frame polls the task it got. Only the frame thread queues.
/// Lifecycle: one per runtime, registered on it by <see cref="LocalStorage"/> at its first use;
/// <see cref="WaitIdle"/> waits, bounded, for what is still under way when the menu ends.
/// </summary>
internal sealed class CredentialQueue
{
    private Task last = Task.CompletedTask;

    /// <summary>Whether nothing is queued or under way.</summary>
    public bool Idle => last.IsCompleted;

    /// <summary>Runs <paramref name="work"/> on a pool thread once everything queued before it has ended.</summary>
    public Task<T> Run<T>(Func<T> work)
    {
        var next = last.ContinueWith(_ => work(), CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
        last = next;
        return next;
    }

    /// <summary>Waits until everything queued has ended, at most <paramref name="limit"/>; false when it had not.</summary>
    public bool WaitIdle(TimeSpan limit)
    {
        try
        {
            return last.Wait(limit);
        }
        catch (AggregateException)
        {
            return true; // the failed work logged or threw its own fault; the queue is idle
        }
    }
}
