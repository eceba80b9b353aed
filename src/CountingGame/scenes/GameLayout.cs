using System.Numerics;
using Engine.Rendering;

/// <summary>
/// The world layout shared by the three game scenes: the drawing order from back to front, the
/// trigger layers, and the places and sizes of the props. World units; the camera shows 19.2 x 10.8
/// of them at 16:9 (half height 5.4) and the cabin's doorway spans x -6 to 6, y -5.4 to 3.4.
/// </summary>
public static class GameLayout
{
    /// <summary>Half the height of the camera's view.</summary>
    public const float CameraHalfHeight = 5.4f;

    /// <summary>Where the camera stands in front of the world.</summary>
    public static readonly Vector3 CameraPosition = new(0, 0, -10);

    /// <summary>Drawing order: the room's wallpaper.</summary>
    public const int PatternOrder = 0;

    /// <summary>Drawing order: the roof scenery over the sky.</summary>
    public const int SceneryOrder = 1;

    /// <summary>Drawing order: the animals of a floor.</summary>
    public const int AnimalOrder = 5;

    /// <summary>Drawing order: the door leaves (they slide behind the cabin when open).</summary>
    public const int DoorOrder = 10;

    /// <summary>
    /// Drawing order: the cabin's surround, the frame's orange carried on past the picture's edges, over
    /// the open door leaves and the wallpaper where a window wider or taller than 16:9 shows more world.
    /// </summary>
    public const int SurroundOrder = 15;

    /// <summary>Drawing order: the cabin's frame around the doorway.</summary>
    public const int CabinOrder = 20;

    /// <summary>Drawing order: the cabin's eyes.</summary>
    public const int EyeOrder = 21;

    /// <summary>Drawing order: the floor display's strip (its amber numbers above it, and the lit cell over those).</summary>
    public const int DisplayOrder = 22;

    /// <summary>Drawing order: the boxes of the roof, above the cabin.</summary>
    public const int BoxOrder = 25;

    /// <summary>Drawing order: the food canvas with the items at rest.</summary>
    public const int FoodCanvasOrder = 30;

    /// <summary>Drawing order: the floor panel of the elevator.</summary>
    public const int PanelOrder = 32;

    /// <summary>Drawing order: the cover of the roof.</summary>
    public const int CoverOrder = 35;

    /// <summary>Drawing order: the roof's written exercise, over the cover (its signs one above).</summary>
    public const int ExerciseBoardOrder = 36;

    /// <summary>Drawing order: the counter prop.</summary>
    public const int CounterOrder = 38;

    /// <summary>Drawing order: the drag surface, above everything else.</summary>
    public const int DragCanvasOrder = 100;

    /// <summary>Drawing order of the clear surface that takes taps beside the food: just under the food.</summary>
    public const int TapSurfaceOrder = FoodCanvasOrder - 1;


    /// <summary>Drawing order of the say-again button: over the counter and the roof's cover.</summary>
    public const int SayAgainOrder = 40;

    /// <summary>The say-again button's centre: in the left part of the cabin's header band, world units.</summary>
    public static readonly Vector3 SayAgainPosition = new(-7.6f, 4.45f, 0);

    /// <summary>The say-again button's size, world units (80 pixels on a 1280x720 window).</summary>
    public static readonly Vector2 SayAgainSize = new(1.2f, 1.2f);

    /// <summary>Scanning group of the places food can go to (after the food, group 0).</summary>
    public const int TargetGroup = 1;

    /// <summary>Scanning group of the say-again button: after the food and the places.</summary>
    public const int SayAgainGroup = 3;

    /// <summary>Trigger layer of the food items.</summary>
    public const int FoodLayer = 8;

    /// <summary>Trigger layer of the animals.</summary>
    public const int AnimalLayer = 9;

    /// <summary>Trigger layer of the small boxes and the big box.</summary>
    public const int BoxLayer = 10;

    /// <summary>What a food item notices: animals and boxes, never other food.</summary>
    public const int FoodMask = (1 << AnimalLayer) | (1 << BoxLayer);

    /// <summary>What an animal or a box notices: food only.</summary>
    public const int FoodOnlyMask = 1 << FoodLayer;

    /// <summary>A food item's picture before it takes its sprite's own size.</summary>
    public static readonly Vector2 FoodSize = new(1.5f, 1.5f);

    /// <summary>
    /// Radius of a food item's trigger circle: small, so the point under the finger decides where the
    /// item lands.
    /// </summary>
    public const float FoodTriggerRadius = 0.12f;

    /// <summary>
    /// An animal's trigger box before its 80–100 % scale: larger than its 2.2-unit picture, and still
    /// leaving a gap wider than a food circle between neighbours 2.7 apart across and 2.6 apart up and
    /// down, so an item never touches two animals at once.
    /// </summary>
    public static readonly Vector2 AnimalTriggerSize = new(2.36f, 2.3f);

    /// <summary>Scale of a small box's picture, so that the pyramid's rows (1.64 apart) do not overlap.</summary>
    public const float BoxScale = 0.78f;

    /// <summary>
    /// Radius of a small box's trigger circle in world units: wider than the box's picture, and with a
    /// food circle still short of the nearest neighbour (1.83 apart).
    /// </summary>
    public const float BoxTriggerRadius = 0.8f;

    /// <summary>Where the big box of the roof stands: the loose item of an addition (5.2, -2.8) sits in its opening.</summary>
    public static readonly Vector3 BigBoxPosition = new(5.2f, -3.6f, 0);

    /// <summary>The big box's trigger box: its whole picture and a margin.</summary>
    public static readonly Vector2 BigBoxTriggerSize = new(4.8f, 3.8f);

    /// <summary>Scale of the roof's food canvas and drag surface, so an item fits in a small box.</summary>
    public const float RoofFoodScale = 0.8f;

    /// <summary>Closed door leaves: their centres.</summary>
    public static readonly Vector2 LeftDoorClosed = new(-2.95f, -1f);

    /// <summary>Closed door leaves: their centres.</summary>
    public static readonly Vector2 RightDoorClosed = new(2.95f, -1f);

    /// <summary>Open door leaves: behind the cabin's frame, just clear of the doorway.</summary>
    public static readonly Vector2 LeftDoorOpen = new(-9.1f, -1f);

    /// <summary>Open door leaves: behind the cabin's frame, just clear of the doorway.</summary>
    public static readonly Vector2 RightDoorOpen = new(9.1f, -1f);

    /// <summary>Half the size of the cabin's picture: it fills the 16:9 view.</summary>
    public static readonly Vector2 CabinHalfSize = new(9.6f, 5.4f);

    /// <summary>The size of the tap surface, world units: the whole cabin, which the camera always shows in full.</summary>
    public static readonly Vector2 TapSurfaceSize = 2 * CabinHalfSize;

    /// <summary>How far the surround reaches past the cabin's picture on every side: more than any window shows.</summary>
    public const float SurroundReach = 40f;

    /// <summary>How far the side and top parts of the surround reach under the cabin's opaque edges, so no seam shows.</summary>
    public const float SurroundTuck = 0.05f;

    /// <summary>The cabin frame's orange at its top edge; it darkens evenly down to <see cref="SurroundBottom"/>.</summary>
    public static readonly Color SurroundTop = Color.FromBytes(255, 181, 71);

    /// <summary>The cabin frame's orange at its bottom edge.</summary>
    public static readonly Color SurroundBottom = Color.FromBytes(247, 154, 42);

    /// <summary>Bands of the surround beside the cabin, each a step of the frame's top-to-bottom shading.</summary>
    public const int SurroundBands = 24;

    /// <summary>The cabin's eyes in its header band.</summary>
    public static readonly Vector3 LeftEye = new(-1.2f, 4.4f, 0);

    /// <summary>The cabin's eyes in its header band.</summary>
    public static readonly Vector3 RightEye = new(1.2f, 4.4f, 0);

    /// <summary>The floor display above the closed doors of the elevator.</summary>
    public static readonly Vector3 DisplayPosition = new(0, 2.78f, 0);

    /// <summary>Distance between two digits of the display, and the first digit's place on the strip.</summary>
    public const float DisplayCell = 0.75f;

    /// <summary>The first digit's x on the strip.</summary>
    public const float DisplayFirstCell = -4.125f;

    /// <summary>The floor panel's centre over the closed doors.</summary>
    public static readonly Vector3 PanelPosition = new(0, -1.45f, 0);

    /// <summary>The floor panel's board.</summary>
    public static readonly Vector2 PanelSize = new(5.4f, 7f);

    /// <summary>One button of the floor panel.</summary>
    public static readonly Vector2 PanelButtonSize = new(1.4f, 1.4f);

    /// <summary>Distance between the centres of two neighbouring panel buttons.</summary>
    public const float PanelButtonPitch = 1.6f;

    /// <summary>The counter of the elevator: large, on the closed doors once the panel has left.</summary>
    public static readonly Vector3 ElevatorCounterPosition = new(0, -1.2f, 0);

    /// <summary>Scale of the elevator's counter.</summary>
    public const float ElevatorCounterScale = 1.5f;

    /// <summary>The counter of a floor: in the cabin's header band, right of the eyes.</summary>
    public static readonly Vector3 FloorCounterPosition = new(4.2f, 4.4f, 0);

    /// <summary>Scale of a floor's counter.</summary>
    public const float FloorCounterScale = 0.75f;

    /// <summary>
    /// The roof's written exercise: a 5.2 x 1.1 panel in the sky right of the pyramid's top box, clear of every box's
    /// trigger circle and of the big box.
    /// </summary>
    public static readonly Vector3 ExerciseBoardPosition = new(1.2f, 2.75f, 0);

    /// <summary>Distance between the places of the written exercise, world units.</summary>
    public const float ExerciseCellSpacing = 0.95f;

    /// <summary>Scale of the counter's 2-unit pictures in the written exercise.</summary>
    public const float ExerciseCellScale = 0.42f;

    /// <summary>The counter of the roof: above the big box, clear of the pyramid.</summary>
    public static readonly Vector3 RoofCounterPosition = new(4.4f, 1.3f, 0);

    /// <summary>Scale of the roof's cover: past every edge of a 4:3 to 21:9 window, so nothing of the play area shows beside it.</summary>
    public const float CoverScale = 1.4f;

    /// <summary>Scale of the roof's counter.</summary>
    public const float RoofCounterScale = 1.2f;
}
