using App.Scenes.Demo;
using Engine.Scenes;

namespace App.Scenes;

/// <summary>The scenes of the build in build-index order (index 0 is played when no scene is named).</summary>
public static class BuildList
{
    /// <summary>The build list.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes { get; } = new[]
    {
        DemoScene.Definition,
    };
}
