using System.Collections.Concurrent;

namespace Tests.Shared;

/// <summary>
/// Runs an async test on one thread of its own, to which each of its awaits comes back. A runtime made in the
/// test runs its frames, and is found by the game's and the template's class-wide state, on the thread that
/// made it, whichever thread the test runner would have resumed the test on. Library code that awaits with
/// <c>ConfigureAwait(false)</c> is not held up by it; what is posted after the test has ended runs on the pool.
/// </summary>
public static class FrameThread
{
    /// <summary>Runs <paramref name="test"/> on a new thread and completes as it does, with its exceptions.</summary>
    public static Task Run(Func<Task> test)
    {
        ArgumentNullException.ThrowIfNull(test);
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var thread = new Thread(() => Pump(test, outcome)) { IsBackground = true, Name = "Test frame thread" };
        thread.Start();
        return outcome.Task;
    }

    private static void Pump(Func<Task> test, TaskCompletionSource outcome)
    {
        using var queue = new BlockingCollection<(SendOrPostCallback Callback, object? State)>();
        var context = new OneThreadContext(queue);
        SynchronizationContext.SetSynchronizationContext(context);
        Task body;
        try
        {
            body = test();
        }
        catch (Exception e)
        {
            outcome.SetException(e);
            return;
        }
        body.ContinueWith(_ => queue.CompleteAdding(), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        foreach (var (callback, state) in queue.GetConsumingEnumerable()) callback(state);
        SynchronizationContext.SetSynchronizationContext(null);
        if (body.IsFaulted) outcome.SetException(body.Exception!.InnerExceptions);
        else if (body.IsCanceled) outcome.SetCanceled();
        else outcome.SetResult();
    }

    // Queues every continuation for the test's thread, until the test has ended.
    private sealed class OneThreadContext(BlockingCollection<(SendOrPostCallback Callback, object? State)> queue) : SynchronizationContext
    {
        public override void Post(SendOrPostCallback d, object? state)
        {
            try
            {
                queue.Add((d, state));
            }
            catch (InvalidOperationException)
            {
                // The test has ended: nothing waits for the thread any more.
                ThreadPool.QueueUserWorkItem(_ => d(state));
            }
        }

        public override void Send(SendOrPostCallback d, object? state) =>
            throw new NotSupportedException("A test's frame thread takes posted work only.");

        public override SynchronizationContext CreateCopy() => this;
    }
}
