/*
 * Drives the input example scene with simulated keys, mouse and fingers, and checks what
 * GameController makes of them. InputSceneRun starts the scene and, unless told otherwise, waits
 * until the how-to has handed over control, since the controller reads neutral before that.
 * TouchController turns pointers into an angle and a direction, and GameController merges this
 * with the keys. Tests of the merged result mostly run two frames before reading, so that a touch
 * gets through whichever of the two controllers updates first.
 */
using System.Numerics;
using Engine.Input;
using GameInputController;
using Vorlane.Scenes;
using static GameInputController.GameController;

namespace Vorlane.Tests.Input;

/// <summary>The merge of keys and the on-screen controls in the input example scene, through the headless host's keys, mouse and fingers.</summary>
public sealed class GameControllerTests
{
    /// <summary>
    /// The two axes are settled separately: Left wins over Right, and Up wins over Down, so
    /// opposite keys never cancel out to None.
    /// </summary>
    public static TheoryData<Key[], Direction, Direction> KeyMerges => new()
    {
        { [], Direction.None, Direction.None },
        { [Key.Left], Direction.Left, Direction.None },
        { [Key.Right], Direction.Right, Direction.None },
        { [Key.Left, Key.Right], Direction.Left, Direction.None },
        { [Key.Up, Key.Down], Direction.None, Direction.Up },
        { [Key.Down], Direction.None, Direction.Down },
        { [Key.Right, Key.Down], Direction.Right, Direction.Down },
    };

    [Theory]
    [MemberData(nameof(KeyMerges))]
    public void Held_arrow_keys_give_directions_left_over_right_and_up_over_down(Key[] keys, Direction horizontal, Direction vertical)
    {
        using var run = new InputSceneRun();
        foreach (var k in keys) run.Host.HoldKey(k);
        run.Frame();
        run.Frame();
        // Release is expected in the rows with Up as well, because the up arrow counts as the
        // action only when spaceAndUp is set.
        Assert.Equal((horizontal, vertical, GameController.Action.Release), run.Read());
    }

    [Fact]
    public void The_joystick_pointing_up_beats_the_down_arrow_and_the_left_joystick_beats_the_right_arrow()
    {
        using var run = new InputSceneRun();
        // The rosette has diagonal sectors, so one drag can give a direction on both axes at once.
        run.Touch.handle = Handle.Rosette;
        var centre = run.JoystickCentre;
        run.Host.HoldKey(Key.Down);
        run.Host.HoldKey(Key.Right);
        run.Host.Runtime.Input.PointerDown(centre);
        run.Frame();
        // Screen y grows downwards, so (-60, -60) is an angle of 315, which the rosette splits
        // into Left and Up. Both arrows held say the opposite, Right and Down, and lose on both
        // axes.
        run.Host.Runtime.Input.PointerMove(centre + new Vector2(-60, -60)); // up and left
        run.Frame();
        run.Frame();
        Assert.Equal((Direction.Left, Direction.Up), (run.Controller.horizontal, run.Controller.vertical));

        // The joystick to the right and down: the arrows (right, down) agree, and the key order still holds.
        run.Host.Runtime.Input.PointerMove(centre + new Vector2(60, 60));
        run.Frame();
        run.Frame();
        Assert.Equal((Direction.Right, Direction.Down), (run.Controller.horizontal, run.Controller.vertical));
    }

    [Fact]
    public void The_space_bar_presses_only_in_the_frame_it_goes_down_and_space_and_up_holds_with_the_up_arrow()
    {
        using var run = new InputSceneRun();
        run.Host.HoldKey(Key.Space);
        // A single frame here, unlike in the other tests: the press lasts one frame, and a second
        // one would already read Release.
        run.Frame();
        Assert.Equal(GameController.Action.Press, run.Controller.action);
        run.Frame();
        Assert.Equal(GameController.Action.Release, run.Controller.action);
        run.Host.ReleaseKey(Key.Space);

        run.Host.HoldKey(Key.Up);
        run.Frame();
        Assert.Equal(GameController.Action.Release, run.Controller.action);
        run.Controller.spaceAndUp = true;
        // Three frames in a row show that the up arrow acts for as long as it is held, whereas the
        // space bar acts only on the way down.
        for (var i = 0; i < 3; i++)
        {
            run.Frame();
            Assert.Equal(GameController.Action.Press, run.Controller.action);
        }
    }

    [Fact]
    public void While_not_active_everything_reads_neutral_whatever_is_pressed()
    {
        using var run = new InputSceneRun();
        run.Controller.active = false;
        run.Controller.spaceAndUp = true;
        run.Host.HoldKey(Key.Left);
        run.Host.HoldKey(Key.Up);
        run.Host.HoldKey(Key.Space);
        run.Host.Runtime.Input.PointerDown(run.ButtonCentre);
        run.Frame();
        run.Frame();
        Assert.Equal((Direction.None, Direction.None, GameController.Action.Release), run.Read());
        // The touch side still sees its button pressed, so the neutral reading above comes from
        // GameController being inactive and not from a press that missed.
        Assert.Equal(TouchAction.Press, run.Touch.action);
    }

    [Fact]
    public void One_finger_steers_while_another_holds_the_button()
    {
        using var run = new InputSceneRun();
        var stick = run.JoystickCentre;
        // The finger numbers only need to differ; they show that a finger is followed by its id
        // and not by its place in a list.
        run.Host.FingerDown(3, stick);
        run.Frame();
        // 80 to the right of the press point is an angle of 90, which gives Right and leaves the
        // vertical axis at None.
        run.Host.FingerMove(3, stick + new Vector2(80, 0));
        run.Frame();
        run.Host.FingerDown(7, run.ButtonCentre);
        run.Frame();
        run.Frame();
        Assert.Equal((Direction.Right, Direction.None, GameController.Action.Press), run.Read());
        Assert.True(run.Touch.inputTrigger!.skin!.GameObject.ActiveSelf);

        // The second finger lifts: the first still steers; a third finger on the held joystick changes nothing.
        run.Host.FingerUp(7);
        run.Host.FingerDown(9, stick + new Vector2(0, 90));
        run.Frame();
        // Measured from its own press point, this finger has moved 90 to the left. Had it taken
        // over the joystick, the horizontal direction would no longer read Right.
        run.Host.FingerMove(9, stick + new Vector2(-90, 90));
        run.Frame();
        Assert.Equal((Direction.Right, Direction.None, GameController.Action.Release), run.Read());
        Assert.False(run.Touch.inputTrigger.skin.GameObject.ActiveSelf);

        // Both fingers must lift before the joystick is expected to be free, and only then is its
        // picture required to be hidden.
        run.Host.FingerUp(3);
        run.Host.FingerUp(9);
        run.Frame();
        run.Frame();
        Assert.Equal((Direction.None, Direction.None, GameController.Action.Release), run.Read());
        Assert.False(run.Touch.inputHandle!.skin!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_press_without_moving_shows_the_default_picture_at_the_press_point_and_gives_no_direction()
    {
        using var run = new InputSceneRun();
        // Off the centre on purpose, so a picture that simply stayed in the middle of the area
        // would fail the distance check.
        var at = run.JoystickCentre + new Vector2(30, -20);
        run.Host.Runtime.Input.PointerDown(at);
        run.Frame();
        run.Frame();
        var skin = run.Touch.inputHandle!.skin!;
        Assert.True(skin.GameObject.ActiveSelf);
        Assert.Same(run.Touch.spriteHandleDefault, skin.Sprite);
        Assert.Equal(0f, skin.Transform.LocalRotation);
        // -1 stands for "not moved", because 0 is already taken by straight up.
        Assert.Equal(-1f, run.Touch.angle);
        var canvas = skin.GameObject.GetComponentInParent<Engine.Rendering.Canvas>()!;
        var shownAt = run.Host.Runtime.Rendering.ScreenRect(skin, canvas, null).Center;
        Assert.True(Vector2.Distance(at, shownAt) < 0.5f, $"the picture sits at {shownAt}, not at the press point {at}");
        Assert.Equal(run.Touch.size, skin.Size);
        Assert.Equal((Direction.None, Direction.None), (run.Controller.horizontal, run.Controller.vertical));
    }

    [Theory]
    [InlineData(0, -80, 0f)]
    [InlineData(-80, -80, 45f)]
    [InlineData(-80, 0, 90f)]
    [InlineData(-80, 80, 135f)]
    [InlineData(0, 80, 180f)]
    [InlineData(80, 80, 225f)]
    [InlineData(80, 0, 270f)]
    [InlineData(80, -80, 315f)]
    public void The_pointing_picture_turns_counter_clockwise_towards_the_direction(float dx, float dy, float rotation)
    {
        // Rotation runs against the joystick's angle: it is 360 minus the angle, with 0 staying 0.
        // A drag of (80, 0) has the angle 90 and turns the picture to 270; (-80, -80) has 315 and
        // turns it to 45.
        using var run = new InputSceneRun();
        run.Touch.handle = Handle.Rosette;
        var centre = run.JoystickCentre;
        run.Host.Runtime.Input.PointerDown(centre);
        run.Frame();
        run.Host.Runtime.Input.PointerMove(centre + new Vector2(dx, dy));
        run.Frame();
        var skin = run.Touch.inputHandle!.skin!;
        Assert.Same(run.Touch.spriteHandleDirection, skin.Sprite);
        Assert.Equal(rotation, skin.Transform.LocalRotation);
    }

    [Fact]
    public void A_disabled_joystick_and_button_are_switched_off()
    {
        using var run = new InputSceneRun(skipHowTo: false);
        run.Touch.handle = Handle.Disabled;
        run.Touch.trigger = Trigger.Disabled;
        // The modes are changed after the scene has started, so InitSkin has to be called again
        // for them to take effect. The how-to is not waited for, since no input is read.
        run.Touch.InitSkin();
        Assert.False(run.Touch.inputHandle!.GameObject.ActiveSelf);
        Assert.False(run.Touch.inputTrigger!.GameObject.ActiveSelf);
    }
}
