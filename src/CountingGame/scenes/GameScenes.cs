using Engine.Scenes;

/// <summary>The three game scenes in their build order: "Elevator", "Floor", "Roof".</summary>
public static class GameScenes
{
    /// <summary>The scene that leads into the game: the elevator.</summary>
    public const string Entry = GameDirector.ElevatorScene;

    /// <summary>The game scenes, for the build list after the start-up and home scenes.</summary>
    public static IReadOnlyList<SceneDefinition> All { get; } = [ElevatorScene.Definition, FloorScene.Definition, RoofScene.Definition];
}
