using App.Scenes.Demo;
using Engine.Scenes;
using Vorlane.Scenes;

namespace App.Scenes;

/// <summary>
/// The scenes of the build in build-index order (index 0 is played when no scene is named): the
/// template's start-up and home scenes, the game's scenes, whose first one the home scene's play
/// control leads into, the template's two example scenes (the input module, the server API), the
/// demo scene and the parents' corner (reached from the home scene through the grown-ups' gate).
/// </summary>
public static class BuildList
{
    /// <summary>The build list.</summary>
    public static IReadOnlyList<SceneDefinition> Scenes { get; } =
    [
        StartupScene.Definition,
        HomeScene.Create(GameScenes.Entry),
        .. GameScenes.All,
        InputExampleScene.Definition,
        ApiExamplesScene.Definition,
        DemoScene.Definition,
        ParentsCornerScene.Create(HomeScene.Name),
    ];
}
