using Engine.Scenes;

/// <summary>
/// The "Floor" scene: the room's background, the animal group, the cabin opening onto the room, the
/// counter in the cabin's header band, the food canvas with the five items on the cabin's side walls,
/// the drag surface above everything, the floor voice and the floor handler. The food canvas is
/// listed before the handler, so its five items exist when the handler sets the level up.
/// </summary>
public static class FloorScene
{
    /// <summary>The scene definition for the build list, named <see cref="GameDirector.FloorScene"/>.</summary>
    public static SceneDefinition Definition { get; } = new(GameDirector.FloorScene, Build);

    private static void Build(SceneBuilder b)
    {
        GameProps.Camera(b);
        GameProps.Director(b);
        GameProps.Development(b);
        var background = GameProps.Background(b);
        b.Object("Animals").With<Animals>(a => a.animalTemplate = GameTemplates.Animal);
        var cabin = GameProps.Cabin(b);
        var counter = GameProps.Counter(b, GameLayout.FloorCounterPosition, GameLayout.FloorCounterScale, visible: true);
        var foodCanvas = GameProps.WorldCanvas(b, "FoodCanvas", GameLayout.FoodCanvasOrder)
            .With<FoodFloorCanvas>(f => f.foodTemplate = GameTemplates.FloorFood);
        var dragCanvas = GameProps.WorldCanvas(b, "DragCanvas", GameLayout.DragCanvasOrder);
        GameProps.TapSurface(b);
        GameProps.SayAgain(b);
        GameProps.ScanNames(b);
        b.Object("Voice").With<SoundPlayerFloor>(v =>
        {
            v.fail = b.Clip("Sounds/effects/fail")!;
            v.zero = b.Clip("Sounds/standard/zero")!;
            v.pickUp = b.Clip("Sounds/effects/pickup");
            v.counterAC = GameProps.Clips(b, 1, 10, n => $"Sounds/standard/counter/{n:00}");
        });
        b.Object("FloorHandler").With<FloorHandler>(h =>
        {
            h.elevator = cabin;
            h.counter = counter;
            h.dragCanvas = dragCanvas;
            h.foodCanvas = foodCanvas;
            h.backgroundGO = background;
        });
    }
}
