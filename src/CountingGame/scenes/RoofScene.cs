/*
 * Assembles the "Roof" scene as a tree of objects whose components already hold references to each
 * other. Build is handed to the scene definition and runs from top to bottom: shared props come
 * from GameProps, the roof's own parts from the private Build helpers. Each helper returns the
 * object it made, or attaches its component directly, and Build keeps the objects in locals to
 * wire them into the food canvas and finally the handler. Game rules are left to the attached
 * components; only layout, layers, sprites and clips are set here.
 */
using System.Numerics;
using Engine.Access;
using Engine.Animation;
using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// The "Roof" scene: the sky and the roof scenery, the cabin, the pyramid of ten small boxes and the
/// big box, the food canvas and the drag surface, the counter for the final count, the cover that hides
/// the play area while the exercise is spoken, the exercise written out above the boxes (over the cover), the
/// roof voice and the roof handler. The food canvas is
/// listed before the handler, so it has its food kind when the handler sets the exercise up.
/// </summary>
public static class RoofScene
{
    /// <summary>The scene definition for the build list, named <see cref="GameDirector.RoofScene"/>.</summary>
    public static SceneDefinition Definition { get; } = new(GameDirector.RoofScene, Build);

    /// <summary>
    /// The order follows the references: an object must exist before the component that points to
    /// it is filled in, so moving a helper call below its first use breaks the wiring.
    /// </summary>
    private static void Build(SceneBuilder b)
    {
        GameProps.Camera(b);
        // The floor given here counts when the run starts in this scene; a director arriving from
        // an earlier scene stays and this one removes itself.
        GameProps.Director(b, floor: GameDirector.RoofFloor);
        GameProps.Development(b);
        var background = GameProps.Background(b);
        var cabin = GameProps.Cabin(b);
        // The canvas and the handler both receive this same group, so they work on one set of
        // boxes.
        var boxes = BuildBoxes(b);
        var foodCanvas = GameProps.WorldCanvas(b, "FoodCanvas", GameLayout.FoodCanvasOrder, GameLayout.RoofFoodScale)
            .With<FoodRoofCanvas>(f =>
            {
                f.foodTemplate = GameTemplates.RoofFood;
                f.boxes = boxes;
            });
        // Takes the same scale as the food canvas, so a food item is drawn at the same size on
        // either one.
        var dragCanvas = GameProps.WorldCanvas(b, "DragCanvas", GameLayout.DragCanvasOrder, GameLayout.RoofFoodScale);
        GameProps.TapSurface(b);
        // Starts hidden, because the counter serves only the final count.
        var counter = GameProps.Counter(b, GameLayout.RoofCounterPosition, GameLayout.RoofCounterScale, visible: false);
        var cover = BuildCover(b);
        var board = BuildExerciseBoard(b);
        GameProps.SayAgain(b);
        GameProps.ScanNames(b);
        BuildVoice(b);
        b.Object("RoofHandler").With<RoofHandler>(h =>
        {
            h.elevator = cabin;
            h.cover = cover;
            h.counter = counter;
            h.dragCanvas = dragCanvas;
            h.foodCanvas = foodCanvas;
            h.boxes = boxes;
            h.backgroundGO = background;
            h.exerciseBoard = board;
        });
    }

    private static GameObject BuildCover(SceneBuilder b)
    {
        var cover = b.Object("Cover")
            .With<SpriteRenderer>(r =>
            {
                r.Sprite = b.Sprite("Sprites/Roof/Cover");
                r.SortingOrder = GameLayout.CoverOrder;
            })
            .With<AnimationPlayer>(p =>
            {
                // With the player off, the cover stays opaque after loading. The fade is the
                // default state, so it must not be enabled before the play area may be seen.
                p.Enabled = false;
                p.DefaultState = GameAnimations.FadeOut;
                p.AddState(GameAnimations.FadeOut, GameAnimations.CoverFadeOut());
            })
            .With<Cover>();
        cover.Transform.LocalScale = new Vector3(GameLayout.CoverScale, GameLayout.CoverScale, 1);
        return cover;
    }

    private static void BuildVoice(SceneBuilder b) => b.Object("Voice").With<SoundPlayerRoof>(v =>
    {
        // The two-digit format has to match the file names: 1 gives tone_01 and 10 gives tone_10.
        v.tones = GameProps.Clips(b, 1, 10, n => $"Sounds/effects/tone_{n:00}");
        v.counter = GameProps.Clips(b, 1, 10, n => $"Sounds/bonus/counter/{n:00}");
        v.pickUp = b.Clip("Sounds/effects/pickup");
    });

    /// <summary>
    /// Builds the panel with five empty cells in a row; the cells get no sprite here, and the
    /// ExerciseBoard component receives them in left-to-right order together with the pictures to
    /// show.
    /// </summary>
    private static GameObject BuildExerciseBoard(SceneBuilder b)
    {
        var board = b.Object("ExerciseBoard", null, GameLayout.ExerciseBoardPosition).With<SpriteRenderer>(r =>
        {
            r.Sprite = b.Sprite("Sprites/Roof/ExercisePanel");
            r.SortingOrder = GameLayout.ExerciseBoardOrder;
        });
        var cells = new List<GameObject>();
        for (var i = 0; i < 5; i++)
        {
            // Subtracting 2 centres the row on the panel: cells 0 to 4 stand at -2, -1, 0, 1 and 2
            // spacings. A different cell count needs a different offset.
            var cell = b.Object($"Cell{i}", board, (i - 2) * GameLayout.ExerciseCellSpacing, 0)
                .With<SpriteRenderer>(r => r.SortingOrder = GameLayout.ExerciseBoardOrder + 1);
            cell.Transform.LocalScale = new Vector3(GameLayout.ExerciseCellScale, GameLayout.ExerciseCellScale, 1);
            cells.Add(cell);
        }
        return board.With<ExerciseBoard>(x =>
        {
            // Eleven sprites, Number00 to Number10, so the list index equals the number shown.
            x.numberSprites = Enumerable.Range(0, 11).Select(n => b.Sprite($"Sprites/Counter/Number{n:00}")!).ToList();
            x.contrastNumberSprites = GameProps.ContrastNumbers(b);
            x.plus = b.Sprite("Sprites/Counter/Plus");
            x.minus = b.Sprite("Sprites/Counter/Minus");
            x.equals = b.Sprite("Sprites/Counter/Equals");
            x.question = b.Sprite("Sprites/Counter/Question");
            x.cells = cells;
        });
    }

    // A small box of the pyramid: its picture, its area for the food, and a place the highlight can frame.
    private static GameObject BuildBox(SceneBuilder b, GameObject group, int id, Vector2 centre, Sprite? boxSprite)
    {
        var box = b.Object($"Box{id}", group, centre.X, centre.Y);
        // The picture is a child of its own so that its scale does not touch the box object, which
        // carries the trigger circle.
        var picture = b.Object("Picture", box).With<SpriteRenderer>(r =>
        {
            r.Sprite = boxSprite;
            r.SortingOrder = GameLayout.BoxOrder;
        }).With<Outline>();
        picture.Transform.LocalScale = new Vector3(GameLayout.BoxScale, GameLayout.BoxScale, 1);
        return box.With<Box>(x => x.id = id).With<TriggerArea2D>(t =>
        {
            t.Shape = TriggerShape.Circle;
            t.Radius = GameLayout.BoxTriggerRadius;
            t.Layer = GameLayout.BoxLayer;
            t.Mask = GameLayout.FoodOnlyMask;
        }).With<FoodTarget>().With<Selectable>(s =>
        {
            s.Group = GameLayout.TargetGroup;
            // The outline sits on the picture child and not on this object, so the frame has to be
            // pointed there.
            s.Frame = picture;
        });
    }

    /// <summary>
    /// Builds the pyramid and the big box under one group and returns the group, whose Boxes
    /// component holds them all.
    /// </summary>
    private static GameObject BuildBoxes(SceneBuilder b)
    {
        var group = b.Object("Boxes");
        var boxSprite = b.Sprite("Sprites/Roof/Box");
        var small = new List<GameObject>();
        // Box places come from the food canvas's own position list, so box and food position with
        // the same index coincide, and the number of boxes follows the length of that list.
        var centres = FoodRoofCanvas.foodPositions;
        // Ids count from 0 in list order, so small[id] is the box with that id; keep both in step.
        for (var id = 0; id < centres.Count; id++) small.Add(BuildBox(b, group, id, centres[id], boxSprite));
        // Unlike a small box, picture, trigger and outline share one object here, so no separate
        // frame is set.
        var bigBox = b.Object("BigBox", group, GameLayout.BigBoxPosition)
            .With<SpriteRenderer>(r =>
            {
                r.Sprite = b.Sprite("Sprites/Roof/BigBoxOut");
                r.SortingOrder = GameLayout.BoxOrder;
            })
            .With<TriggerArea2D>(t =>
            {
                t.Shape = TriggerShape.Box;
                t.Size = GameLayout.BigBoxTriggerSize;
                t.Layer = GameLayout.BoxLayer;
                t.Mask = GameLayout.FoodOnlyMask;
            })
            .With<FoodTarget>()
            .With<Selectable>(s => s.Group = GameLayout.TargetGroup)
            .With<Outline>();
        return group.With<Boxes>(x =>
        {
            x.boxes = small;
            x.bigBox = bigBox;
            // Index 0 is the picture the big box starts with, index 1 the other one; the order
            // must stay as it is for code that picks by index.
            x.bigBoxSprites = [b.Sprite("Sprites/Roof/BigBoxOut")!, b.Sprite("Sprites/Roof/BigBoxIn")!];
        });
    }
}
