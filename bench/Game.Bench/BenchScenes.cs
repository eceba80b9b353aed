using System.Numerics;
using Engine.Rendering;
using Engine.Scenes;

namespace Game.Bench;

/// <summary>The build lists of the benchmarks: the game scenes, and an empty scene (a camera alone) to compare against.</summary>
public static class BenchScenes
{
    /// <summary>The name of the empty scene.</summary>
    public const string EmptyName = "Empty";

    /// <summary>A scene with nothing but a camera.</summary>
    public static SceneDefinition Empty { get; } = new(EmptyName, b => b.Object("Main Camera", null, new Vector3(0, 0, -10)).With<Camera>());

    /// <summary>The game scenes after the empty one.</summary>
    public static IReadOnlyList<SceneDefinition> WithEmpty { get; } = new[] { Empty }.Concat(GameScenes.All).ToList();
}
