namespace CountingGame.Tests.Soak;

/// <summary>
/// The soak run on its own, after the test classes that run in parallel: its heap count reads the whole
/// process's managed heap, which the other classes' runtimes would fill beside it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakCollection
{
    /// <summary>The collection's name.</summary>
    public const string Name = "Soak";
}
