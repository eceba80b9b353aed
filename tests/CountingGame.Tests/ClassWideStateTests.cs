using Tests.Shared;

namespace CountingGame.Tests;

public sealed class ClassWideStateTests
{
    /// <summary>
    /// A class-wide slot that every runtime shares lets one test's scene reach into another's (the tests
    /// run in parallel) and keeps a finished run's objects alive: every static field the game writes is
    /// kept per thread, where each runtime runs.
    /// </summary>
    [Fact]
    public void Every_static_field_the_game_writes_is_kept_per_thread() =>
        Assert.Empty(ClassWideState.SharedWritableFields(typeof(GameDirector).Assembly));
}
