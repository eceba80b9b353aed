using App.Scenes.Demo;
using App.Scenes.Game;
using App.Scenes.Template;
using Engine.Scenes;

namespace App.Scenes;

/// <summary>The scenes of the build in build-index order (index 0 is played when no scene is named).</summary>
public static class BuildList
{
    /// <summary>The build list.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes { get; } = new[]
    {
        StartupScene.Definition,
        HomeScene.Definition,
        ElevatorScene.Definition,
        FloorScene.Definition,
        RoofScene.Definition,
        DemoScene.Definition,
    };
}
