using Tests.Shared;

namespace CountingGame.Tests;

public sealed class ClassWideStateTests
{
    /// <summary>
    /// A static that the game writes is shared by every run in the process (the tests run in parallel, so one
    /// test's scene would reach into another's and keep a finished run's objects alive), and a per-thread one
    /// reads as empty off its thread: the game's class-wide state is kept by the runtime that runs the frame.
    /// </summary>
    [Fact]
    public void The_game_has_no_static_that_can_change() =>
        Assert.Empty(ClassWideState.Writable(typeof(GameDirector).Assembly));
}
