using Engine.Core;
using Engine.Input;
using Vorlane;

namespace GameInputController;

/// <summary>
/// One directional state for a steered figure, merged every frame from the arrow keys, the space bar and
/// the on-screen controls of the <see cref="TouchController"/> on the same object: left wins over right,
/// up over down, the space bar counts only in the frame it goes down. While <see cref="active"/> is off
/// everything reads neutral. Lifecycle: takes the touch controller when created and, in a browser build,
/// switches off the on-screen controls (child 0); merges in every frame.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>A merged direction.</summary>
    public enum Direction
    {
        /// <summary>No direction.</summary>
        None = 0,
        Left = 1,
        Right = 2,
        /// <summary>Upwards.</summary>
        Up = 3,
        /// <summary>Downwards.</summary>
        Down = 4,
    }

    /// <summary>The merged action.</summary>
    public enum Action
    {
        /// <summary>The action is pressed.</summary>
        Press = 0,
        /// <summary>The action is not pressed.</summary>
        Release = 1,
    }

    /// <summary>The module's version.</summary>
    public readonly string version = "1.0.1";

    /// <summary>The merged horizontal input of this frame.</summary>
    public Direction horizontal = Direction.None;

    /// <summary>The merged vertical input of this frame.</summary>
    public Direction vertical = Direction.None;

    /// <summary>The merged action input of this frame.</summary>
    public Action action = Action.Release;

    /// <summary>When true, holding the up arrow also counts as pressing the action.</summary>
    public bool spaceAndUp;

    /// <summary>The touch controller on the same object.</summary>
    public TouchController? touchController;

    /// <summary>When false, all input reads as neutral.</summary>
    public bool active = true;

    /// <inheritdoc />
    protected override void Awake()
    {
        touchController = GetComponent<TouchController>();
        if (HostBridge.IsWeb(Runtime) && Transform.ChildCount > 0) Transform.GetChild(0).GameObject.SetActive(false);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!active)
        {
            horizontal = Direction.None;
            vertical = Direction.None;
            action = Action.Release;
            return;
        }
        var keys = Runtime.Input;
        var touch = touchController is { IsActiveAndEnabled: true } t ? t : null;
        var touchH = touch?.horizontal ?? TouchDirection.None;
        var touchV = touch?.vertical ?? TouchDirection.None;

        horizontal = keys.IsKeyHeld(Key.Left) || touchH == TouchDirection.Left ? Direction.Left
            : keys.IsKeyHeld(Key.Right) ? Direction.Right
            : touchH == TouchDirection.Right ? Direction.Right
            : Direction.None;

        vertical = keys.IsKeyHeld(Key.Up) || touchV == TouchDirection.Up ? Direction.Up
            : keys.IsKeyHeld(Key.Down) ? Direction.Down
            : touchV == TouchDirection.Down ? Direction.Down
            : Direction.None;

        action = keys.WasKeyPressed(Key.Space) || (spaceAndUp && keys.IsKeyHeld(Key.Up)) || touch?.action == TouchAction.Press
            ? Action.Press
            : Action.Release;
    }
}
