/*
 * Builds the elevator scene's object tree from code and publishes it as a definition that pairs
 * the scene name with the build method. The build first creates bare objects and then gives them
 * components, since the voice, handler, display and panel hold references to one another's
 * objects. Display cells and panel buttons are both generated by counting floors from 0 to the
 * roof, so a floor number serves as position, sprite number and component id at once. Clicks go
 * from a button to its own panel button component, which knows the panel, and the panel knows the
 * handler.
 */
using System.Numerics;
using Engine.Access;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Engine.Scenes;

/// <summary>
/// The "Elevator" scene: the cabin with closed doors, the floor display above them, the counter that
/// shows each floor reached, the elevator voice and its handler, and the floor panel with its twelve
/// buttons, hidden until the handler shows it.
/// </summary>
public static class ElevatorScene
{
    /// <summary>The floors the panel offers: 0 the ground floor, 1 to 10, and the roof.</summary>
    public const int FloorCount = GameDirector.RoofFloor + 1;

    /// <summary>The scene definition for the build list, named <see cref="GameDirector.ElevatorScene"/>.</summary>
    public static SceneDefinition Definition { get; } = new(GameDirector.ElevatorScene, Build);

    /// <summary>Where the panel's button of a floor sits on the board: a 3 x 4 grid, floors rising from the bottom row.</summary>
    public static Vector3 ButtonPosition(int floor)
    {
        // Floor 7 gives column 1 and row 2, so the button sits at x = 0 and half a pitch above the
        // middle; the roof, 11, gives column 2 and row 3, the top right corner. Subtracting 1 and
        // 1.5 centres the three columns and four rows on the panel's origin.
        var column = floor % 3;
        var row = floor / 3;
        return new Vector3((column - 1) * GameLayout.PanelButtonPitch, (row - 1.5f) * GameLayout.PanelButtonPitch, 0);
    }

    private static void Build(SceneBuilder b)
    {
        GameProps.Camera(b);
        GameProps.Director(b);
        GameProps.Development(b);
        b.Object("Lobby").With<SpriteRenderer>(r =>
        {
            r.Sprite = b.Sprite(Background.PatternPath + 0);
            r.SortingOrder = GameLayout.PatternOrder;
        });
        GameProps.Cabin(b);
        GameProps.SayAgain(b);
        // These objects must exist before the component blocks below, which store them in fields:
        // the voice takes the handler, and the handler takes the panel and display.
        var display = b.Object("Display", null, GameLayout.DisplayPosition);
        var counter = GameProps.Counter(b, GameLayout.ElevatorCounterPosition, GameLayout.ElevatorCounterScale, visible: false);
        var voice = b.Object("Voice");
        var handler = b.Object("ElevatorHandler");
        var canvas = GameProps.WorldCanvas(b, "PanelCanvas", GameLayout.PanelOrder);
        var panel = b.Object("Panel", canvas, GameLayout.PanelPosition);

        BuildDisplay(b, display, counter);
        voice.With<SoundPlayerElevator>(v =>
        {
            v.elevatorHandler = handler;
            v.floorClips = GameProps.Clips(b, 1, 10, n => $"Sounds/elevator/floor_{n:00}");
            v.floorReachedClips = GameProps.Clips(b, 0, GameDirector.RoofFloor, n => $"Sounds/elevator/reached_{n:00}");
            v.ring = b.Clip("Sounds/effects/ring")!;
            v.intro = b.Clip("Sounds/elevator/intro")!;
        });
        handler.With<ElevatorHandler>(h =>
        {
            h.panel = panel;
            h.display = display;
        });
        BuildPanel(b, panel, canvas, handler);
    }

    private static void BuildDisplay(SceneBuilder b, GameObject display, GameObject counter)
    {
        display.With<SpriteRenderer>(r =>
        {
            r.Sprite = b.Sprite("Sprites/Elevator/Display/Board");
            r.SortingOrder = GameLayout.DisplayOrder;
        });
        // ToList loads the sprites once, in floor order, and every digit shares this one list.
        var numbers = Enumerable.Range(0, FloorCount).Select(n => b.Sprite($"Sprites/Elevator/Display/Digit{n:00}")!).ToList();
        var digits = new List<GameObject>();
        for (var id = 0; id < FloorCount; id++)
        {
            // A for loop has one variable for all its passes, so a lambda run after the loop would
            // read 12; this copy keeps each cell's own floor.
            var floor = id;
            var digit = b.Object($"Digit{id:00}", display, GameLayout.DisplayFirstCell + id * GameLayout.DisplayCell, 0);
            var hilight = b.Object("Hilight", digit)
                .With<SpriteRenderer>(r =>
                {
                    r.Sprite = b.Sprite($"Sprites/Elevator/Display/Lit{floor:00}");
                    // The board, the number and the lit cell take orders 0, 1 and 2 above
                    // DisplayOrder, so the lit picture covers the plain number while it is active.
                    r.SortingOrder = GameLayout.DisplayOrder + 2;
                })
                .With<ElevatorDisplayHilight>()
                // In high contrast a light ring (the lit cell's own colours, larger): a dark one would not show on the dark strip.
                .With<Outline>(o => o.Color = Color.White)
                .With<AnimationPlayer>(p =>
                {
                    p.Enabled = false;
                    p.DefaultState = GameAnimations.Unhilight;
                    p.AddState(GameAnimations.Unhilight, GameAnimations.HilightOff());
                });
            hilight.SetActive(false);
            var number = b.Object("Number", digit).With<SpriteRenderer>(r => r.SortingOrder = GameLayout.DisplayOrder + 1);
            digit.With<ElevatorDisplayDigit>(d =>
            {
                d.number = number;
                d.hilight = hilight;
                d.sprites = numbers;
                d.id = floor;
            });
            // Added in loop order, so a digit's index in the list equals its floor.
            digits.Add(digit);
        }
        display.With<ElevatorDisplay>(d =>
        {
            d.counter = counter;
            d.digits = digits;
        });
    }

    private static void BuildPanel(SceneBuilder b, GameObject panel, GameObject canvas, GameObject handler)
    {
        panel.With<UiImage>(i =>
        {
            i.Sprite = b.Sprite("Sprites/Elevator/Panel/Board");
            i.Size = GameLayout.PanelSize;
        });
        panel.With<ElevatorPanel>(p =>
        {
            p.elevatorHandler = handler;
            p.canvas = canvas;
        });
        // The leaving animations are built from the same constant that placed the panel, so moving
        // the panel in the layout moves them too.
        var rest = new Vector2(GameLayout.PanelPosition.X, GameLayout.PanelPosition.Y);
        panel.With<AnimationPlayer>(p => p
            .AddState(GameAnimations.PanelOut, GameAnimations.PanelLeaving(rest))
            .AddState(GameAnimations.Calm(GameAnimations.PanelOut), GameAnimations.PanelLeavingCalm(rest)));
        for (var id = 0; id < FloorCount; id++)
        {
            var floor = id;
            var button = b.Object($"Button{id:00}", panel, ButtonPosition(id));
            button.With<UiImage>(i =>
            {
                i.Sprite = b.Sprite(ElevatorPanelButton.DefaultPath + ElevatorPanelButton.ButtonNumber(floor));
                i.Size = GameLayout.PanelButtonSize;
            });
            // Created before it is attached, so that the click below can be bound to this very
            // instance.
            var panelButton = new ElevatorPanelButton { id = floor, panel = panel, digit = button };
            button.AddComponent(panelButton);
            button.With<UiButton>(u => u.OnClick.Add(panelButton.Clicked)).With<Selectable>().With<Outline>();
        }
        panel.SetActive(false);
    }
}
