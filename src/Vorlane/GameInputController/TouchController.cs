using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace GameInputController;

/// <summary>
/// The on-screen joystick and action button: turns the joystick area's press and drag into an angle and
/// the angle into directions, and the button area's press into an action, afresh every frame.
/// Lifecycle: fills its splitter table when created; on its first frame finds the two touch areas (child
/// 0 of its object holds the controls, with the joystick's area as its child 0 and the button's as its
/// child 1), switches off the ones that are disabled and hides the pictures of the others; then computes
/// its values in every frame. The values hold for that frame only.
/// </summary>
public sealed class TouchController : Component
{
    /// <summary>How the joystick's angle is split into directions.</summary>
    public Handle handle = Handle.Cross;

    /// <summary>Whether the action button exists.</summary>
    public Trigger trigger = Trigger.Enabled;

    /// <summary>The horizontal touch direction of this frame.</summary>
    public TouchDirection horizontal = TouchDirection.None;

    /// <summary>The vertical touch direction of this frame.</summary>
    public TouchDirection vertical = TouchDirection.None;

    /// <summary>The touch action of this frame.</summary>
    public TouchAction action = TouchAction.Release;

    /// <summary>The size given to the joystick and button pictures.</summary>
    public Vector2 size = new(200, 200);

    /// <summary>The tint of the joystick and button pictures.</summary>
    public Color color = Color.FromBytes(255, 255, 255, 255);

    /// <summary>The joystick picture while it is held without a direction (scene data).</summary>
    public Sprite? spriteHandleDefault;

    /// <summary>The joystick picture that points up, turned towards the direction (scene data).</summary>
    public Sprite? spriteHandleDirection;

    /// <summary>The action button picture while it is pressed (scene data).</summary>
    public Sprite? spriteTriggerPress;

    /// <summary>The four direction splitters by joystick kind, filled when the controller is created.</summary>
    public Dictionary<Handle, System.Action> handleByType = new();

    /// <summary>The joystick's touch area.</summary>
    public TouchInput? inputHandle;

    /// <summary>The action button's touch area.</summary>
    public TouchInput? inputTrigger;

    /// <summary>The joystick's angle of this frame in degrees (0 up, growing clockwise); -1 while it is not held or not moved.</summary>
    public float angle = -1f;

    /// <summary>Converts radians to degrees as the joystick's angle is measured.</summary>
    private const float Rad2Deg = 57.29578f;

    /// <summary>
    /// The joystick's angle from the press point to the pointer, both in screen pixels with y growing
    /// downwards: 0 is straight up on the screen, 90 right, 180 down, 270 left, in [0, 360); -1 when the
    /// two points coincide.
    /// </summary>
    public static float GetAngle(Vector2 origin, Vector2 target)
    {
        if (origin == target) return -1f;
        var a = MathF.Atan2(target.X - origin.X, origin.Y - target.Y) * Rad2Deg;
        if (a < 0) a += 360f;
        return a >= 360f ? 0f : a;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        handleByType[Handle.Horizontal] = HandleHorizontal;
        handleByType[Handle.Vertical] = HandleVertical;
        handleByType[Handle.Cross] = HandleCross;
        handleByType[Handle.Rosette] = HandleRosette;
    }

    /// <inheritdoc />
    protected override void Start() => InitSkin();

    /// <summary>Finds the two touch areas; switches off the disabled ones and gives the others their picture size and tint, hidden.</summary>
    public void InitSkin()
    {
        var controls = Transform.ChildCount > 0 ? Transform.GetChild(0) : null;
        inputHandle = Area(controls, 0, "joystick");
        inputTrigger = Area(controls, 1, "action button");
        Prepare(inputHandle, handle != Handle.Disabled);
        Prepare(inputTrigger, trigger != Trigger.Disabled);
    }

    private void Prepare(TouchInput? area, bool enabled)
    {
        if (area is null) return;
        if (!enabled)
        {
            area.GameObject.SetActive(false);
            return;
        }
        area.SetScaleAndAlpha(size, color);
        area.Hide();
    }

    private TouchInput? Area(Transform? controls, int index, string what)
    {
        var area = controls is not null && controls.ChildCount > index ? controls.GetChild(index).GameObject.GetComponent<TouchInput>() : null;
        if (area is null) Log.Error($"TouchController on \"{GameObject.Name}\": no {what} area (child {index} of child 0 carries no TouchInput); the {what} does nothing.");
        return area;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        horizontal = TouchDirection.None;
        vertical = TouchDirection.None;
        action = TouchAction.Release;

        if (inputHandle is { active: true, IsActiveAndEnabled: true })
        {
            angle = GetAngle(inputHandle.origin, inputHandle.position);
            if (handleByType.TryGetValue(handle, out var split)) split();
            ShowHandleByAngle();
        }
        else
        {
            angle = -1f;
            inputHandle?.Hide();
        }

        if (inputTrigger is { active: true, IsActiveAndEnabled: true })
        {
            action = TouchAction.Press;
            inputTrigger.Show(spriteTriggerPress);
        }
        else
        {
            inputTrigger?.Hide();
        }
    }

    /// <summary>Left and right: right for 0 &lt; a &lt; 180, left for 180 &lt; a &lt; 360.</summary>
    public void HandleHorizontal()
    {
        if (angle > 0 && angle < 180) horizontal = TouchDirection.Right;
        else if (angle > 180 && angle < 360) horizontal = TouchDirection.Left;
    }

    /// <summary>Up and down: up for 270 &lt; a ≤ 360 or 0 ≤ a &lt; 90, down for 90 &lt; a &lt; 270.</summary>
    public void HandleVertical()
    {
        if ((angle > 270 && angle <= 360) || (angle >= 0 && angle < 90)) vertical = TouchDirection.Up;
        else if (angle > 90 && angle < 270) vertical = TouchDirection.Down;
    }

    /// <summary>Four sectors of 90 degrees centred on the axes; an angle on a border gives no direction.</summary>
    public void HandleCross()
    {
        if ((angle > 315 && angle <= 360) || (angle >= 0 && angle < 45)) vertical = TouchDirection.Up;
        else if (angle > 135 && angle < 225) vertical = TouchDirection.Down;
        else if (angle > 45 && angle < 135) horizontal = TouchDirection.Right;
        else if (angle > 225 && angle < 315) horizontal = TouchDirection.Left;
    }

    /// <summary>Eight sectors of 45 degrees centred on the axes and the diagonals; an angle on a border gives no direction.</summary>
    public void HandleRosette()
    {
        var a = angle;
        if ((a > 337.5f && a <= 360) || (a >= 0 && a < 22.5f)) vertical = TouchDirection.Up;
        else if (a > 22.5f && a < 67.5f) (vertical, horizontal) = (TouchDirection.Up, TouchDirection.Right);
        else if (a > 67.5f && a < 112.5f) horizontal = TouchDirection.Right;
        else if (a > 112.5f && a < 157.5f) (vertical, horizontal) = (TouchDirection.Down, TouchDirection.Right);
        else if (a > 157.5f && a < 202.5f) vertical = TouchDirection.Down;
        else if (a > 202.5f && a < 247.5f) (vertical, horizontal) = (TouchDirection.Down, TouchDirection.Left);
        else if (a > 247.5f && a < 292.5f) horizontal = TouchDirection.Left;
        else if (a > 292.5f && a < 337.5f) (vertical, horizontal) = (TouchDirection.Up, TouchDirection.Left);
    }

    /// <summary>Shows the joystick picture for the directions just set: the default one unturned, or the pointing one turned towards the direction.</summary>
    public void ShowHandleByAngle()
    {
        if (inputHandle is null) return;
        float? turn = (vertical, horizontal) switch
        {
            (TouchDirection.Up, TouchDirection.None) => 0f,
            (TouchDirection.Up, TouchDirection.Left) => 45f,
            (TouchDirection.None, TouchDirection.Left) => 90f,
            (TouchDirection.Down, TouchDirection.Left) => 135f,
            (TouchDirection.Down, TouchDirection.None) => 180f,
            (TouchDirection.Down, TouchDirection.Right) => 225f,
            (TouchDirection.None, TouchDirection.Right) => 270f,
            (TouchDirection.Up, TouchDirection.Right) => 315f,
            _ => null,
        };
        if (turn is { } rotation) inputHandle.Show(spriteHandleDirection, rotation);
        else inputHandle.Show(spriteHandleDefault);
    }
}
