using Microsoft.Extensions.Time.Testing;

namespace Portal.Tests;

/// <summary>
/// A fake clock that also tells which one-shot waits are pending on it (a <c>Task.Delay</c> or a <c>WaitAsync</c> bound
/// made through it, created and neither come due nor given up), so that a test moves the clock once the portal waits,
/// and by exactly the wait, instead of moving it at a pace of real time. Periodic timers (the background work's) are
/// not waits of a request and are not reported.
/// </summary>
public sealed class WatchedClock(DateTimeOffset start) : FakeTimeProvider(start)
{
    private readonly Lock gate = new();
    private readonly List<Wait> pending = [];
    private TaskCompletionSource added = new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>The one-shot waits pending now, each by how long it has left.</summary>
    public IReadOnlyList<TimeSpan> Pending
    {
        get
        {
            lock (gate) return [.. pending.Select(w => w.Due - GetUtcNow())];
        }
    }

    /// <summary>How long the earliest pending one-shot wait has left, once there is one (at once if there is one now).</summary>
    public async Task<TimeSpan> NextWaitAsync(CancellationToken cancel = default)
    {
        while (true)
        {
            Task next;
            lock (gate)
            {
                if (pending.Count > 0) return pending.Min(w => w.Due) - GetUtcNow();
                next = added.Task;
            }
            await next.WaitAsync(cancel);
        }
    }

    /// <inheritdoc />
    public override ITimer CreateTimer(TimerCallback callback, object? state, TimeSpan dueTime, TimeSpan period)
    {
        if (period != Timeout.InfiniteTimeSpan || dueTime == Timeout.InfiniteTimeSpan) return base.CreateTimer(callback, state, dueTime, period);
        var wait = new Wait(this, GetUtcNow() + dueTime);
        lock (gate) pending.Add(wait);
        wait.Inner = base.CreateTimer(s =>
        {
            wait.End();
            callback(s);
        }, state, dueTime, period);
        lock (gate)
        {
            added.TrySetResult();
            added = new(TaskCreationOptions.RunContinuationsAsynchronously);
        }
        return wait;
    }

    private sealed class Wait(WatchedClock clock, DateTimeOffset due) : ITimer
    {
        public DateTimeOffset Due { get; } = due;

        public ITimer? Inner { get; set; }

        public void End()
        {
            lock (clock.gate) clock.pending.Remove(this);
        }

        public bool Change(TimeSpan dueTime, TimeSpan period)
        {
            // Not done by the waits watched here (Task.Delay, WaitAsync); a changed timer is no longer the wait it was.
            End();
            return Inner!.Change(dueTime, period);
        }

        public void Dispose()
        {
            End();
            Inner!.Dispose();
        }

        public ValueTask DisposeAsync()
        {
            End();
            return Inner!.DisposeAsync();
        }
    }
}
