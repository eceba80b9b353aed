using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Scenes;
using Game;
using GameInputController;

namespace Vorlane.Scenes;

/// <summary>
/// The input module's example scene: a figure steered with the on-screen joystick (bottom left) and
/// action button (bottom right), the arrow keys and the space bar, a how-to at its start and the
/// current directions at the top.
/// </summary>
public static class InputExampleScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "InputExample";

    /// <summary>Where the joystick's area sits: its centre from the bottom left corner, in reference pixels.</summary>
    public static readonly Vector2 JoystickAt = new(280, 280);

    /// <summary>Where the action button's area sits: its centre from the bottom right corner, in reference pixels.</summary>
    public static readonly Vector2 ButtonAt = new(-260, 260);

    /// <summary>The scene.</summary>
    public static SceneDefinition Definition { get; } = new(Name, b =>
    {
        b.Object("Main Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(142, 206, 124));
        var canvas = b.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);

        var readout = b.Object("Readout", canvas, 0, -130).With<UiText>(t =>
        {
            t.Anchor = new Vector2(0.5f, 1);
            t.Size = new Vector2(1500, 60);
            t.FontSize = 40;
            t.Color = Color.FromBytes(30, 40, 60);
        });

        // The controller object: child 0 holds the touch controls, the joystick's area first, then the button's.
        var controller = b.Object("GameController", canvas)
            .With<TouchController>(t =>
            {
                t.handle = Handle.Rosette;
                t.spriteHandleDefault = b.Sprite("Sprites/Input/HandleDefault");
                t.spriteHandleDirection = b.Sprite("Sprites/Input/HandleDirection");
                t.spriteTriggerPress = b.Sprite("Sprites/Input/TriggerPress");
            })
            .With<GameController>(g => g.active = false);
        var controls = b.Object("TouchControls", controller);
        var joystick = b.Object("Joystick", controls, JoystickAt.X, JoystickAt.Y)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Input/Pad");
                i.Anchor = Vector2.Zero;
                i.Size = new Vector2(360, 360);
            });
        b.Object("JoystickSkin", joystick).With<UiImage>(i => i.RaycastTarget = false);
        joystick.With<TouchInput>();
        var button = b.Object("ActionButton", controls, ButtonAt.X, ButtonAt.Y)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Input/Button");
                i.Anchor = new Vector2(1, 0);
                i.Size = new Vector2(280, 280);
            });
        b.Object("ActionSkin", button).With<UiImage>(i => i.RaycastTarget = false);
        button.With<TouchInput>();
        var gameController = controller.GetComponent<GameController>()!;

        b.Object("Figure", canvas, 0, -40)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Animals/06ponik0000");
                i.Size = new Vector2(240, 240);
                i.RaycastTarget = false;
            })
            .With<Figure>(f => f.controllerEditor = gameController);
        readout.With<InputReadout>(r =>
        {
            r.controllerEditor = gameController;
            r.textEditor = readout.GetComponent<UiText>();
        });

        var howTo = b.Object("HowTo", canvas).With<HowTo>(h => h.scene = HowTo.Scene.Overland);
        b.Object("FingerJoystick", howTo, JoystickAt.X, JoystickAt.Y).With<UiImage>(i => Finger(b, i, Vector2.Zero)).SetActive(false);
        b.Object("FingerButton", howTo, ButtonAt.X, ButtonAt.Y).With<UiImage>(i => Finger(b, i, new Vector2(1, 0))).SetActive(false);
        Hint(b, howTo, "HintTouchOverland", "Drag the joystick to walk, tap the button to hop");
        Hint(b, howTo, "HintKeyboardOverland", "← → ↑ ↓  walk      Space  hop      (or the joystick and the button)");
        Hint(b, howTo, "HintTouchWater", "Drag the joystick to swim, tap the button to dive");
        Hint(b, howTo, "HintKeyboardWater", "← → ↑ ↓  swim      Space  dive      (or the joystick and the button)");
        howTo.With<AnimationPlayer>(a =>
        {
            a.AddState("TouchOverland", TouchClip("TouchOverland", "HintTouchOverland"));
            a.AddState("KeyboardOverland", KeyboardClip("KeyboardOverland", "HintKeyboardOverland"));
            a.AddState("TouchWater", TouchClip("TouchWater", "HintTouchWater"));
            a.AddState("KeyboardWater", KeyboardClip("KeyboardWater", "HintKeyboardWater"));
        });
        b.Object("HowToStart").With<HowToStart>(s => s.howToEditor = howTo.GetComponent<HowTo>());

        ExampleSceneParts.BackAndNext(b, canvas);
    });

    /// <summary>How long the keyboard how-to plays before control is handed over.</summary>
    public const float KeyboardHowToSeconds = 3.5f;

    /// <summary>How long the touch how-to plays before control is handed over.</summary>
    public const float TouchHowToSeconds = 4.5f;

    private static void Finger(SceneBuilder b, UiImage i, Vector2 anchor)
    {
        i.Sprite = b.Sprite("Sprites/Input/Finger");
        i.Anchor = anchor;
        i.Size = new Vector2(120, 120);
        i.RaycastTarget = false;
    }

    private static void Hint(SceneBuilder b, Engine.Core.GameObject howTo, string name, string text) =>
        b.Object(name, howTo, 0, 160).With<UiText>(t =>
        {
            t.Text = text;
            t.Size = new Vector2(1700, 80);
            t.FontSize = 48;
            t.Color = Color.FromBytes(30, 40, 60);
        }).SetActive(false);

    // The hint pulses gently while it is read; at the end control goes to the player.
    private static AnimationClip KeyboardClip(string name, string hint) => new(
        name,
        KeyboardHowToSeconds,
        loop: false,
        tracks:
        [
            AnimationTrack.Active(hint, (0f, true), (KeyboardHowToSeconds, false)),
            AnimationTrack.Scale(hint, (0f, 0.8f), (0.4f, 1.05f), (0.7f, 1f), (1.7f, 1.04f), (2.7f, 1f)),
        ],
        events: [new AnimationEvent(KeyboardHowToSeconds, nameof(HowTo.HowToFinished))]);

    // A fingertip drags the joystick right, up and left, then taps the button twice.
    private static AnimationClip TouchClip(string name, string hint) => new(
        name,
        TouchHowToSeconds,
        loop: false,
        tracks:
        [
            AnimationTrack.Active(hint, (0f, true), (TouchHowToSeconds, false)),
            AnimationTrack.Active("FingerJoystick", (0f, true), (2.6f, false)),
            AnimationTrack.Position("FingerJoystick",
                (0f, JoystickAt.X, JoystickAt.Y), (0.6f, JoystickAt.X + 110, JoystickAt.Y),
                (1.2f, JoystickAt.X, JoystickAt.Y + 110), (1.8f, JoystickAt.X - 110, JoystickAt.Y), (2.4f, JoystickAt.X, JoystickAt.Y)),
            AnimationTrack.Active("FingerButton", (0f, false), (2.8f, true), (TouchHowToSeconds, false)),
            AnimationTrack.Scale("FingerButton", (2.8f, 1.3f), (3.1f, 0.8f), (3.4f, 1.3f), (3.7f, 0.8f), (4.0f, 1f)),
        ],
        events: [new AnimationEvent(TouchHowToSeconds, nameof(HowTo.HowToFinished))]);
}
