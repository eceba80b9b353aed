using Engine.Core;
using Tests.Shared;

namespace Engine.Tests.Core;

public sealed class ClassWideStateTests
{
    /// <summary>
    /// The engine's one per-thread static is the runtime that runs the frame on the thread
    /// (<see cref="EngineRuntime.Running"/>), which every other class-wide state is found through. Any other static
    /// that can change is shared by every run in the process, or reads as empty off its thread.
    /// </summary>
    [Fact]
    public void The_engine_has_no_static_that_can_change_but_the_runtime_of_the_thread() =>
        Assert.Empty(ClassWideState.Writable(typeof(EngineRuntime).Assembly, "EngineRuntime.current"));
}
