using System.Collections.Immutable;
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

    /// <summary>Where the figure stands at the start, on the canvas.</summary>
    public static readonly Vector2 FigureAt = new(0, -40);

    /// <summary>The name of the figure's stand-in under the how-to.</summary>
    public const string Walker = "Walker";

    private const string FigureSprite = "Sprites/Animals/06ponik0000";
    private static readonly Vector2 FigureSize = new(240, 240);
    private static readonly Color KeyIdle = Color.FromBytes(235, 240, 245);
    private static readonly Color KeyLit = Color.FromBytes(255, 201, 60);

    // The key caps of the keyboard how-to: name, label, place and width.
    private static readonly ImmutableArray<(string Name, string Label, float X, float Width)> KeyCaps =
    [
        ("KeyLeft", "←", -390, 110), ("KeyRight", "→", -260, 110), ("KeyUp", "↑", -130, 110), ("KeyDown", "↓", 0, 110),
        ("KeySpace", "Space", 250, 300),
    ];

    // The stand-in's walk: right, up, left, down back to its place (at the pace of the figure, 480 a second), then a hop.
    private const float Step = 150;
    private const float Turn = 0.02f;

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

        b.Object("Figure", canvas, FigureAt.X, FigureAt.Y)
            .With<UiImage>(i =>
            {
                i.Sprite = b.Sprite(FigureSprite);
                i.Size = FigureSize;
                i.RaycastTarget = false;
            })
            .With<Figure>(f => f.controllerEditor = gameController);
        readout.With<InputReadout>(r =>
        {
            r.controllerEditor = gameController;
            r.textEditor = readout.GetComponent<UiText>();
        });

        var howTo = b.Object("HowTo", canvas).With<HowTo>(h => h.scene = HowTo.Scene.Overland);
        // The figure's stand-in walks and hops as the how-to says, where the figure stands; the figure shows when control is handed over.
        b.Object(Walker, howTo, FigureAt.X, FigureAt.Y).With<UiImage>(i =>
        {
            i.Sprite = b.Sprite(FigureSprite);
            i.Size = FigureSize;
            i.RaycastTarget = false;
        }).SetActive(false);
        var keys = b.Object("Keys", howTo, 0, 290);
        foreach (var (name, label, x, width) in KeyCaps)
        {
            var cap = b.Object(name, keys, x, 0).With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Settings/Button");
                i.Size = new Vector2(width, 96);
                i.Color = KeyIdle;
                i.RaycastTarget = false;
            });
            b.Object("Label", cap).With<UiText>(t =>
            {
                t.Text = label;
                t.Size = new Vector2(width, 96);
                t.FontSize = 52;
                t.Color = Color.FromBytes(30, 40, 60);
            });
        }
        keys.SetActive(false);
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

    // The hint pops up; each arrow key lights while the stand-in walks its way, the space bar while it hops;
    // at the end control goes to the player.
    private static AnimationClip KeyboardClip(string name, string hint) => new(
        name,
        KeyboardHowToSeconds,
        loop: false,
        tracks:
        [
            AnimationTrack.Active(hint, (0f, true), (KeyboardHowToSeconds, false)),
            AnimationTrack.Scale(hint, (0f, 0.8f), (0.4f, 1.05f), (0.7f, 1f)),
            AnimationTrack.Active("Keys", (0f, true), (KeyboardHowToSeconds, false)),
            Lit("Keys/KeyRight", 0.4f, 0.9f),
            Lit("Keys/KeyUp", 1.0f, 1.5f),
            Lit("Keys/KeyLeft", 1.6f, 2.1f),
            Lit("Keys/KeyDown", 2.2f, 2.7f),
            Lit("Keys/KeySpace", 2.8f, 3.2f),
            .. Walk(0.4f, 1.0f, 1.6f, 2.2f, 2.8f, KeyboardHowToSeconds),
        ],
        events: [new AnimationEvent(KeyboardHowToSeconds, nameof(HowTo.HowToFinished))]);

    // A key cap lit from one time to another.
    private static AnimationTrack Lit(string path, float from, float to) =>
        AnimationTrack.Tint(path, (0f, KeyIdle), (from, KeyIdle), (from + 0.05f, KeyLit), (to, KeyLit), (to + 0.05f, KeyIdle));

    // The stand-in walks right from `right`, up from `up`, left from `left`, down from `down` (each for half a
    // second, facing its way), hops at `hop` and is shown until `end`.
    private static AnimationTrack[] Walk(float right, float up, float left, float down, float hop, float end)
    {
        var x = FigureAt.X;
        var y = FigureAt.Y;
        return
        [
            AnimationTrack.Active(Walker, (0f, true), (end, false)),
            AnimationTrack.Position(Walker,
                (0f, x, y), (right, x, y), (right + 0.5f, x + Step, y), (up, x + Step, y), (up + 0.5f, x + Step, y + Step * 0.5f),
                (left, x + Step, y + Step * 0.5f), (left + 0.5f, x, y + Step * 0.5f), (down, x, y + Step * 0.5f), (down + 0.5f, x, y)),
            // The picture looks left: mirrored while it walks right, and a hop grows it as the figure's does.
            new AnimationTrack(Walker, AnimatedProperty.Scale,
            [
                new Keyframe(0f, new Vector4(1, 1, 1, 0)), new Keyframe(right - Turn, new Vector4(1, 1, 1, 0)), new Keyframe(right, new Vector4(-1, 1, 1, 0)),
                new Keyframe(left - Turn, new Vector4(-1, 1, 1, 0)), new Keyframe(left, new Vector4(1, 1, 1, 0)), new Keyframe(hop, new Vector4(1, 1, 1, 0)),
                new Keyframe(hop + 0.17f, new Vector4(1.35f, 1.35f, 1, 0)), new Keyframe(hop + 0.35f, new Vector4(1, 1, 1, 0)),
            ]),
        ];
    }

    // A fingertip drags the joystick right, up and left, then taps the button twice; the stand-in walks and hops along.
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
            .. Walk(0.1f, 0.7f, 1.3f, 1.9f, 3.0f, TouchHowToSeconds),
        ],
        events: [new AnimationEvent(TouchHowToSeconds, nameof(HowTo.HowToFinished))]);
}
