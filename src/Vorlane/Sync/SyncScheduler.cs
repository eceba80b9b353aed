using Engine.Diagnostics;

namespace Vorlane.Sync;

/// <summary>
/// Runs the syncs in the background, one at a time, when <see cref="SyncTimetable"/> says they are due: the frame
/// only calls <see cref="Request"/> and sets <see cref="Playing"/>, which return at once; the syncs run on worker
/// threads and never hold the frame or a scene. A sync that throws counts as a failure (logged). Lifecycle: made
/// once a run, <see cref="Start"/> begins the background loop, <see cref="DisposeAsync"/> cancels a sync under way
/// and ends the loop (a cancelled sync leaves the store as one transaction left it).
/// </summary>
public sealed class SyncScheduler : IAsyncDisposable
{
    private readonly Func<CancellationToken, Task<SyncResult>> sync;
    private readonly TimeProvider time;
    private readonly SyncTimetable timetable;
    private readonly Log log;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stopping = new();
    private Task? loop;
    private volatile bool requested;
    private volatile bool playing;
    private volatile bool waiting;
    private int completed;

    /// <summary>A scheduler of <paramref name="sync"/>, which runs one sync and says how it ended.</summary>
    public SyncScheduler(Func<CancellationToken, Task<SyncResult>> sync, TimeProvider time, SyncTimetable timetable, Log log)
    {
        this.sync = sync ?? throw new ArgumentNullException(nameof(sync));
        this.time = time ?? throw new ArgumentNullException(nameof(time));
        this.timetable = timetable ?? throw new ArgumentNullException(nameof(timetable));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>Whether the game is being played (syncs then come every interval); from any thread.</summary>
    public bool Playing
    {
        get => playing;
        set
        {
            playing = value;
            Wake();
        }
    }

    /// <summary>How many syncs have ended.</summary>
    public int Completed => Volatile.Read(ref completed);

    /// <summary>Whether the loop waits for its next due time or a wake-up (its timer set); for tests that step the clock.</summary>
    internal bool IsWaiting => waiting;

    /// <summary>How the last sync ended (<see cref="SyncResult.Done"/> before the first).</summary>
    public SyncResult LastResult { get; private set; } = SyncResult.Done;

    /// <summary>Raised on the worker thread after each sync with how it ended.</summary>
    public event Action<SyncResult>? Ended;

    /// <summary>Begins the background loop.</summary>
    /// <exception cref="InvalidOperationException">It was begun already.</exception>
    public void Start()
    {
        if (loop is not null) throw new InvalidOperationException("The sync scheduler is already started.");
        loop = Task.Run(() => RunAsync(stopping.Token));
    }

    /// <summary>Asks for a sync as soon as the timetable allows (at once unless a failure's backoff runs); from any thread.</summary>
    public void Request()
    {
        requested = true;
        Wake();
    }

    private void Wake()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    private async Task RunAsync(CancellationToken cancel)
    {
        DateTimeOffset? lastEnd = null;
        var failures = 0;
        var last = SyncResult.Done;
        while (!cancel.IsCancellationRequested)
        {
            var now = time.GetUtcNow();
            var due = timetable.NextDue(now, lastEnd, last, failures, requested, playing);
            if (due is null || due > now)
            {
                await WaitAsync(due is { } d ? d - now : null, cancel).ConfigureAwait(false);
                continue;
            }
            requested = false;
            SyncResult result;
            try
            {
                result = await sync(cancel).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (cancel.IsCancellationRequested)
            {
                return;
            }
            catch (Exception e)
            {
                log.Error($"Sync failed: {e.GetType().Name}: {e.Message}");
                result = SyncResult.Offline;
            }
            lastEnd = time.GetUtcNow();
            last = result;
            failures = result == SyncResult.Done ? 0 : failures + 1;
            LastResult = result;
            Interlocked.Increment(ref completed);
            Ended?.Invoke(result);
        }
    }

    // Until woken or the wait has passed (none: until woken).
    private async Task WaitAsync(TimeSpan? wait, CancellationToken cancel)
    {
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        var woken = wake.WaitAsync(either.Token);
        var tasks = wait is { } w ? new[] { woken, Task.Delay(w, time, either.Token) } : [woken];
        waiting = true;
        try
        {
            await Task.WhenAny(tasks).ConfigureAwait(false);
        }
        finally
        {
            waiting = false;
            either.Cancel();
            try
            {
                await Task.WhenAll(tasks).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // The one that did not end first.
            }
        }
    }

    /// <summary>Cancels a sync under way and ends the loop.</summary>
    public async ValueTask DisposeAsync()
    {
        if (stopping.IsCancellationRequested) return;
        stopping.Cancel();
        if (loop is not null)
        {
            try
            {
                await loop.ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                // Ended by the cancel.
            }
        }
        stopping.Dispose();
        wake.Dispose();
    }
}
