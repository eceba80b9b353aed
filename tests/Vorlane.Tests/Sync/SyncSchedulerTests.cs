/*
 * Runs SyncScheduler against a fake clock and a fake sync, to check when syncs start, how requests
 * merge and how failures delay the next one. The scheduler calls Syncs.Run on its own thread, and
 * the test ends each call by setting its result. The usual order is to start the scheduler, cause
 * a sync, take it with NextAsync, set its result and wait in EndedAsync until the scheduler has
 * counted it. Only then is the clock moved, through AdvanceAsync.
 */
using System.Collections.Concurrent;
using Engine.Diagnostics;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Sync;

namespace Vorlane.Tests.Sync;

public sealed class SyncSchedulerTests
{
    /// <summary>
    /// Real time, not the fake clock's: a scheduler that hangs fails the test after this long.
    /// </summary>
    private static readonly TimeSpan Guard = TimeSpan.FromSeconds(30);

    // The syncs the scheduler starts: each waits for the test to end it with a result.
    private sealed class Syncs
    {
        public readonly ConcurrentQueue<TaskCompletionSource<SyncResult>> Started = new();
        public readonly SemaphoreSlim StartedSignal = new(0);
        /// <summary>
        /// Taken when the object is built, so it is the id of the test's thread, which plays the
        /// caller that must not be held up.
        /// </summary>
        public int ThreadOfFrame = Environment.CurrentManagedThreadId;
        public bool RanOnFrameThread;

        public Task<SyncResult> Run(CancellationToken cancel)
        {
            if (Environment.CurrentManagedThreadId == ThreadOfFrame) RanOnFrameThread = true;
            // Without this option SetResult could run the scheduler's continuation on the test's
            // own thread.
            var done = new TaskCompletionSource<SyncResult>(TaskCreationOptions.RunContinuationsAsynchronously);
            // Lets a cancelled sync end by itself. It has to be the Try form, as the test may have
            // set a result already.
            cancel.Register(() => done.TrySetCanceled(cancel));
            // Queued before the signal is released, because NextAsync expects to find an entry as
            // soon as its wait ends.
            Started.Enqueue(done);
            StartedSignal.Release();
            return done.Task;
        }

        public async Task<TaskCompletionSource<SyncResult>> NextAsync()
        {
            Assert.True(await StartedSignal.WaitAsync(Guard), "no sync started");
            Assert.True(Started.TryDequeue(out var next));
            return next;
        }

        /// <summary>
        /// Waits 200 ms of real time, as the scheduler works on another thread and a wrong start
        /// may come a little late.
        /// </summary>
        public async Task NoneAsync() => Assert.False(await StartedSignal.WaitAsync(TimeSpan.FromMilliseconds(200)), "a sync started");
    }

    private static async Task EndedAsync(SyncScheduler scheduler, int count)
    {
        // Setting a result only ends the task; the scheduler counts it some time later on another
        // thread, so the count is polled.
        var limit = DateTime.UtcNow + Guard;
        while (scheduler.Completed < count && DateTime.UtcNow < limit) await Task.Delay(5);
        Assert.Equal(count, scheduler.Completed);
    }

    // Steps the clock once the scheduler waits with its timer set, so that the step reaches the timer.
    private static async Task AdvanceAsync(FakeTimeProvider clock, SyncScheduler scheduler, TimeSpan by)
    {
        // If the clock moved before the timer was set, the timer would count from the new time and
        // the step would be lost.
        var limit = DateTime.UtcNow + Guard;
        while (!scheduler.IsWaiting && DateTime.UtcNow < limit) await Task.Delay(5);
        Assert.True(scheduler.IsWaiting, "the scheduler does not wait");
        clock.Advance(by);
    }

    [Fact]
    public async Task a_request_runs_one_sync_off_the_callers_thread_and_requests_meanwhile_make_one_more()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 5, 0, 0, TimeSpan.Zero));
        var syncs = new Syncs();
        await using var scheduler = new SyncScheduler(syncs.Run, clock, SyncTimetable.Default, new Log());
        scheduler.Start();
        scheduler.Request();
        var first = await syncs.NextAsync();
        // Two requests during a running sync leave one mark: nothing starts until the first sync
        // ends, and then just one follows.
        scheduler.Request();
        scheduler.Request();
        await syncs.NoneAsync();
        first.SetResult(SyncResult.Done);
        var second = await syncs.NextAsync();
        second.SetResult(SyncResult.Done);
        await EndedAsync(scheduler, 2);
        await syncs.NoneAsync();
        Assert.False(syncs.RanOnFrameThread);
    }

    [Fact]
    public async Task while_played_it_syncs_every_interval_and_after_failures_it_backs_off()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 5, 0, 0, TimeSpan.Zero));
        var syncs = new Syncs();
        await using var scheduler = new SyncScheduler(syncs.Run, clock, SyncTimetable.Default, new Log());
        scheduler.Start();
        // No sync has ended yet, so playing makes the first one due at once, without a request.
        scheduler.Playing = true;
        (await syncs.NextAsync()).SetResult(SyncResult.Done);
        await EndedAsync(scheduler, 1);

        // Four minutes, then one: the interval is five minutes from the end of the last sync.
        await AdvanceAsync(clock, scheduler, TimeSpan.FromMinutes(4));
        await syncs.NoneAsync();
        await AdvanceAsync(clock, scheduler, TimeSpan.FromMinutes(1));
        (await syncs.NextAsync()).SetResult(SyncResult.Offline);
        await EndedAsync(scheduler, 2);

        // Offline: a request waits for the first backoff (a minute), the next failure for two.
        scheduler.Request();
        // 59 seconds and then 1 show that the request neither shortens the wait nor is lost; the
        // same is done below with 119 and 1 for the two minutes.
        await AdvanceAsync(clock, scheduler, TimeSpan.FromSeconds(59));
        await syncs.NoneAsync();
        await AdvanceAsync(clock, scheduler, TimeSpan.FromSeconds(1));
        (await syncs.NextAsync()).SetResult(SyncResult.Offline);
        await EndedAsync(scheduler, 3);
        await AdvanceAsync(clock, scheduler, TimeSpan.FromSeconds(119));
        await syncs.NoneAsync();
        await AdvanceAsync(clock, scheduler, TimeSpan.FromSeconds(1));
        (await syncs.NextAsync()).SetResult(SyncResult.Done);
        await EndedAsync(scheduler, 4);

        // Back to the interval; not played any more, nothing more comes.
        scheduler.Playing = false;
        // Six intervals pass at once, so a timer still running for play would show.
        await AdvanceAsync(clock, scheduler, TimeSpan.FromMinutes(30));
        await syncs.NoneAsync();
    }

    [Fact]
    public async Task a_sync_that_throws_counts_as_a_failure_and_disposing_cancels_one_under_way()
    {
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 5, 0, 0, TimeSpan.Zero));
        var log = new Log();
        var lines = new ConcurrentQueue<string>();
        log.AddSink(new LineSink(lines));
        var calls = 0;
        var syncs = new Syncs();
        // The first call throws directly instead of returning a failed task; later calls go to the
        // fake sync. There is no "await using" because the test disposes the scheduler itself, in
        // the middle of a sync.
        var scheduler = new SyncScheduler(cancel => Interlocked.Increment(ref calls) == 1 ? throw new InvalidOperationException("broken") : syncs.Run(cancel),
            clock, SyncTimetable.Default, log);
        scheduler.Start();
        scheduler.Request();
        await EndedAsync(scheduler, 1);
        Assert.Equal(SyncResult.Offline, scheduler.LastResult);
        Assert.Contains(lines, l => l.Contains("Sync failed: InvalidOperationException: broken", StringComparison.Ordinal));
        // No new request is made: the failure alone brings a retry after the first backoff of one
        // minute.
        await AdvanceAsync(clock, scheduler, TimeSpan.FromMinutes(1));
        var running = await syncs.NextAsync();
        await scheduler.DisposeAsync();
        // Disposal cancels the token, which cancels the task through the callback registered in
        // Run, and this must have happened by the time DisposeAsync returns.
        Assert.True(running.Task.IsCanceled);
    }

    /// <summary>
    /// The queue is a concurrent one because lines may arrive from the scheduler's thread while the
    /// test reads them.
    /// </summary>
    private sealed class LineSink(ConcurrentQueue<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message) => lines.Enqueue(message);
    }
}
