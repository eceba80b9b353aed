using System.Numerics;
using Engine.Core;
using GameInputController;

namespace Game;

/// <summary>
/// The input example's figure: walks in the directions of a <see cref="GameController"/> at a fixed
/// speed (the same distance a second at any frame rate, diagonals no faster), stays inside its area,
/// faces the way it walks, and hops when the action is pressed. Lifecycle: moves in every frame.
/// </summary>
public sealed class Figure : Component
{
    /// <summary>The controller it follows (scene data).</summary>
    public GameController? controllerEditor;

    /// <summary>Speed in canvas units a second.</summary>
    public float speedEditor = 480f;

    /// <summary>Half the width and height of the area it may walk in, around its parent's origin.</summary>
    public Vector2 areaEditor = new(800, 290);

    /// <summary>How long a hop lasts, in seconds.</summary>
    public float hopDurationEditor = 0.35f;

    /// <summary>How much larger the figure grows at the top of a hop.</summary>
    public float hopHeightEditor = 0.35f;

    /// <summary>Whether the figure's picture looks to the left (it is mirrored while walking right).</summary>
    public bool facesLeftEditor = true;

    private float hopTime = -1f;
    private bool walking;
    private float facing = -1f;

    /// <summary>Whether a hop is under way.</summary>
    public bool Hopping => hopTime >= 0;

    /// <inheritdoc />
    protected override void Update()
    {
        if (controllerEditor is null) return;
        // Hidden while the controller does not steer it: the how-to's stand-in shows the way meanwhile.
        if (GetComponent<Engine.Rendering.UiImage>() is { } picture && picture.Enabled != controllerEditor.active) picture.Enabled = controllerEditor.active;
        var step = new Vector2(
            controllerEditor.horizontal switch { GameController.Direction.Left => -1, GameController.Direction.Right => 1, _ => 0 },
            controllerEditor.vertical switch { GameController.Direction.Up => 1, GameController.Direction.Down => -1, _ => 0 });
        var dt = Runtime.Time.DeltaTime;
        if ((step != Vector2.Zero) != walking)
        {
            walking = step != Vector2.Zero;
            Log.Debug(FormattableString.Invariant($"Figure: {(walking ? "walks from" : "stops at")} ({Transform.LocalPosition.X:0}, {Transform.LocalPosition.Y:0})."));
        }
        if (step != Vector2.Zero)
        {
            if (step.X != 0) facing = step.X;
            var moved = new Vector2(Transform.LocalPosition.X, Transform.LocalPosition.Y) + Vector2.Normalize(step) * speedEditor * dt;
            moved = Vector2.Clamp(moved, -areaEditor, areaEditor);
            Transform.LocalPosition = new Vector3(moved, Transform.LocalPosition.Z);
        }

        if (controllerEditor.action == GameController.Action.Press && !Hopping) hopTime = 0;
        var grow = 1f;
        if (Hopping)
        {
            hopTime += dt;
            if (hopTime >= hopDurationEditor) hopTime = -1f;
            else grow = 1f + hopHeightEditor * MathF.Sin(MathF.PI * hopTime / hopDurationEditor);
        }
        Transform.LocalScale = new Vector3(grow * (facesLeftEditor ? -facing : facing), grow, 1);
    }
}
