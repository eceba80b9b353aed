/*
 * Checks that state fetched by type belongs to a runtime, and that the running runtime is tracked
 * per thread. Creating or stepping a host makes its runtime current on the calling thread, and
 * disposing it there leaves none current. The tests drive hosts through those steps, across
 * threads and awaits, comparing what `Running` or `Current` gives with the host's own runtime.
 */
using Engine.Core;
using Engine.Hosting;
using Engine.Tests.Support;
using Tests.Shared;

namespace Engine.Tests.Core;

/// <summary>Class-wide state kept by the runtime that runs the frame: found through <see cref="EngineRuntime.Running"/>.</summary>
public sealed class RunStateTests
{
    private sealed class Counter
    {
        public int value;
    }

    // Records which runtime runs while its object is destroyed.
    private sealed class DestroyWitness : Component
    {
        public EngineRuntime? seen;

        protected override void OnDestroy() => seen = EngineRuntime.Current;
    }

    [Fact]
    public void Each_run_has_its_own_state_made_on_first_use_and_forgotten_at_its_end()
    {
        using var first = Hosts.Scene(_ => { });
        first.Runtime.State<Counter>().value = 3;
        Assert.Same(first.Runtime.State<Counter>(), EngineRuntime.Running.State<Counter>());

        using (var second = Hosts.Scene(_ => { }))
        {
            Assert.Same(second.Runtime, EngineRuntime.Running);
            Assert.Equal(0, EngineRuntime.Running.State<Counter>().value);
        }

        // The ended run is no one's: its state is gone and reading the running one fails loudly.
        Assert.Equal(3, first.Runtime.State<Counter>().value);
        // Disposing the second host does not hand the thread back to the first, although that one
        // is still alive. It becomes current again only once it is stepped below.
        var e = Assert.Throws<InvalidOperationException>(() => EngineRuntime.Running);
        Assert.Contains("No runtime runs its frames on this thread", e.Message, StringComparison.Ordinal);
        first.Step(1.0 / 60);
        Assert.Equal(3, EngineRuntime.Running.State<Counter>().value);
    }

    [Fact]
    public void Disposed_on_another_thread_the_run_destroys_its_objects_as_the_running_one_and_leaves_that_threads_runtime_alone()
    {
        var witness = default(DestroyWitness);
        var run = Hosts.Scene(s => s.Object("Witness").With<DestroyWitness>(w => witness = w));
        EngineRuntime? otherBefore = null, otherAfter = null;
        var other = new Thread(() =>
        {
            // This thread needs a runtime of its own, so that the disposal has something it could
            // wrongly replace or clear.
            using var local = Hosts.Scene(_ => { });
            otherBefore = EngineRuntime.Current;
            run.Dispose();
            otherAfter = EngineRuntime.Current;
        });
        other.Start();
        other.Join();

        Assert.Same(run.Runtime, witness!.seen);
        // Without this check, two nulls would pass the comparison that follows.
        Assert.NotNull(otherBefore);
        Assert.Same(otherBefore, otherAfter);
        // On the thread that made it, the disposed run is not current either.
        Assert.Null(EngineRuntime.Current);
    }

    [Fact]
    public Task A_test_on_its_frame_thread_finds_its_run_after_every_await() => FrameThread.Run(async () =>
    {
        using var host = Hosts.Scene(_ => { });
        var thread = Environment.CurrentManagedThreadId;
        host.Runtime.State<Counter>().value = 7;
        for (var i = 0; i < 20; i++)
        {
            // Finishes on a pool thread, so the loop can only resume on the frame thread if the
            // continuation is posted back there.
            await Task.Run(() => { });
            await Task.Yield();
            Assert.Equal(thread, Environment.CurrentManagedThreadId);
            Assert.Equal(7, EngineRuntime.Running.State<Counter>().value);
        }
    });
}
