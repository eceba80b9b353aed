using Engine.Scenes;

/// <summary>The three game scenes in their build order: "Elevator", "Floor", "Roof".</summary>
public static class GameScenes
{
    /// <summary>The game scenes, for the build list after the start-up and home scenes.</summary>
    public static IReadOnlyList<SceneDefinition> All { get; } = new[] { ElevatorScene.Definition, FloorScene.Definition, RoofScene.Definition };
}
