using System.Reflection;
using System.Runtime.CompilerServices;

namespace CountingGame.Tests;

public sealed class ClassWideStateTests
{
    /// <summary>
    /// A class-wide slot that every runtime shares lets one test's scene reach into another's (the tests
    /// run in parallel) and keeps a finished run's objects alive: every static field the game writes is
    /// kept per thread, where each runtime runs.
    /// </summary>
    [Fact]
    public void Every_static_field_the_game_writes_is_kept_per_thread()
    {
        var shared = typeof(GameDirector).Assembly.GetTypes()
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.Name.StartsWith('<'))
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && !f.IsInitOnly && !f.IsDefined(typeof(ThreadStaticAttribute)))
            .Select(f => $"{f.DeclaringType!.Name}.{f.Name}")
            .ToList();
        Assert.Empty(shared);
    }
}
