/*
 * Tests the joystick's arithmetic on a bare TouchController, without pictures, touch areas or
 * pointer input. GetAngle turns a press point and a current point into degrees, and the splitters
 * turn the controller's angle field into a horizontal and a vertical direction. The tests set that
 * field by hand, call a splitter directly and read the two directions back. No frame is stepped
 * meanwhile, so the controller's own update cannot interfere; only the last test steps one, to see
 * what the update does without its areas.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Scenes;
using GameInputController;

namespace Vorlane.Tests.Input;

/// <summary>The joystick's angle and the four splitters, borders included.</summary>
public sealed class TouchControllerTests : IDisposable
{
    /// <summary>
    /// Made anew for every test case, as xUnit constructs the class each time, so an angle or
    /// direction set by one case cannot reach the next.
    /// </summary>
    private readonly HeadlessHost host;
    private readonly TouchController controller;

    public TouchControllerTests()
    {
        // The scene holds the controller alone, with no joystick or button area, which the last
        // test relies on.
        host = new HeadlessHost(new HeadlessOptions { Scenes = [new SceneDefinition("Bare", b => b.Object("Controller").With<TouchController>())] });
        host.Start("Bare");
        controller = host.Runtime.FindFirst<TouchController>()!;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Angles run like a compass: 0 is up, 90 right, 180 down, 270 left. Two equal points have no
    /// direction and give -1, which keeps "not moved" apart from "up".
    /// </summary>
    [Theory]
    [InlineData(0, -10, 0f)]      // straight up on the screen (y grows downwards)
    [InlineData(10, -10, 45f)]
    [InlineData(10, 0, 90f)]
    [InlineData(10, 10, 135f)]
    [InlineData(0, 10, 180f)]
    [InlineData(-10, 10, 225f)]
    [InlineData(-10, 0, 270f)]
    [InlineData(-10, -10, 315f)]
    [InlineData(0, 0, -1f)]       // not moved
    public void The_angle_is_zero_up_and_grows_clockwise(float dx, float dy, float expected)
    {
        // Away from zero, so the result is shown to depend on the difference between the points
        // and not on where they lie.
        var origin = new Vector2(300, 700);
        Assert.Equal(expected, TouchController.GetAngle(origin, origin + new Vector2(dx, dy)));
    }

    [Fact]
    public void The_angle_stays_below_360()
    {
        // A hair to the left of straight up. The true angle is only about 0.00000006 below 360,
        // closer than a float can tell from 360, so plain rounding would give 360 itself; the
        // result has to stay within the range.
        var a = TouchController.GetAngle(Vector2.Zero, new Vector2(-1e-6f, -1000));
        Assert.InRange(a, 0f, 359.9999f);
    }

    /// <summary>
    /// Borders belong to no sector. The horizontal handle has them at 0 and 180, the vertical at 90
    /// and 270, the cross at 45, 135, 225 and 315, and the rosette at 22.5 and every 45 degrees
    /// after that. The sector for up spans the zero point, so it needs both ends tested: with the
    /// cross, 315.5 and 44.5 are both Up. Half degrees are exact in a float, so the border rows
    /// really hit the border.
    /// </summary>
    public static TheoryData<Handle, float, TouchDirection, TouchDirection> Splits => new()
    {
        // handle, angle, horizontal, vertical
        { Handle.Horizontal, -1, TouchDirection.None, TouchDirection.None },
        { Handle.Horizontal, 0, TouchDirection.None, TouchDirection.None },
        { Handle.Horizontal, 0.5f, TouchDirection.Right, TouchDirection.None },
        { Handle.Horizontal, 179.5f, TouchDirection.Right, TouchDirection.None },
        { Handle.Horizontal, 180, TouchDirection.None, TouchDirection.None },
        { Handle.Horizontal, 180.5f, TouchDirection.Left, TouchDirection.None },
        { Handle.Horizontal, 359.5f, TouchDirection.Left, TouchDirection.None },
        { Handle.Vertical, -1, TouchDirection.None, TouchDirection.None },
        { Handle.Vertical, 0, TouchDirection.None, TouchDirection.Up },
        { Handle.Vertical, 89.5f, TouchDirection.None, TouchDirection.Up },
        { Handle.Vertical, 90, TouchDirection.None, TouchDirection.None },
        { Handle.Vertical, 90.5f, TouchDirection.None, TouchDirection.Down },
        { Handle.Vertical, 269.5f, TouchDirection.None, TouchDirection.Down },
        { Handle.Vertical, 270, TouchDirection.None, TouchDirection.None },
        { Handle.Vertical, 270.5f, TouchDirection.None, TouchDirection.Up },
        { Handle.Vertical, 360, TouchDirection.None, TouchDirection.Up },
        { Handle.Cross, -1, TouchDirection.None, TouchDirection.None },
        { Handle.Cross, 0, TouchDirection.None, TouchDirection.Up },
        { Handle.Cross, 44.5f, TouchDirection.None, TouchDirection.Up },
        { Handle.Cross, 45, TouchDirection.None, TouchDirection.None },
        { Handle.Cross, 45.5f, TouchDirection.Right, TouchDirection.None },
        { Handle.Cross, 135, TouchDirection.None, TouchDirection.None },
        { Handle.Cross, 135.5f, TouchDirection.None, TouchDirection.Down },
        { Handle.Cross, 225, TouchDirection.None, TouchDirection.None },
        { Handle.Cross, 225.5f, TouchDirection.Left, TouchDirection.None },
        { Handle.Cross, 315, TouchDirection.None, TouchDirection.None },
        { Handle.Cross, 315.5f, TouchDirection.None, TouchDirection.Up },
        { Handle.Cross, 360, TouchDirection.None, TouchDirection.Up },
        { Handle.Rosette, -1, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 0, TouchDirection.None, TouchDirection.Up },
        { Handle.Rosette, 22.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 45, TouchDirection.Right, TouchDirection.Up },
        { Handle.Rosette, 67.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 90, TouchDirection.Right, TouchDirection.None },
        { Handle.Rosette, 112.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 135, TouchDirection.Right, TouchDirection.Down },
        { Handle.Rosette, 157.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 180, TouchDirection.None, TouchDirection.Down },
        { Handle.Rosette, 202.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 225, TouchDirection.Left, TouchDirection.Down },
        { Handle.Rosette, 247.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 270, TouchDirection.Left, TouchDirection.None },
        { Handle.Rosette, 292.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 315, TouchDirection.Left, TouchDirection.Up },
        { Handle.Rosette, 337.5f, TouchDirection.None, TouchDirection.None },
        { Handle.Rosette, 337.6f, TouchDirection.None, TouchDirection.Up },
    };

    [Theory]
    [MemberData(nameof(Splits))]
    public void Each_splitter_gives_its_sectors_and_no_direction_on_a_border(Handle handle, float angle, TouchDirection horizontal, TouchDirection vertical)
    {
        // Cleared first, so a direction found afterwards was set by the splitter.
        controller.horizontal = controller.vertical = TouchDirection.None;
        controller.angle = angle;
        // Goes through the table and not to a method by name, so a handle mapped to the wrong
        // splitter would fail as well.
        controller.handleByType[handle]();
        Assert.Equal((horizontal, vertical), (controller.horizontal, controller.vertical));
    }

    [Fact]
    public void A_drag_to_exactly_45_degrees_gives_nothing_with_the_cross_and_up_right_with_the_rosette()
    {
        // 60 right and 60 up on the screen. 45 is a border for the cross, between Up and Right,
        // but lies in the middle of the rosette's sector from 22.5 to 67.5.
        var angle = TouchController.GetAngle(new Vector2(100, 100), new Vector2(160, 40));
        Assert.Equal(45f, angle);
        controller.angle = angle;
        controller.HandleCross();
        Assert.Equal((TouchDirection.None, TouchDirection.None), (controller.horizontal, controller.vertical));
        // The angle is left as it was, so the differing result comes from the splitter alone.
        controller.HandleRosette();
        Assert.Equal((TouchDirection.Right, TouchDirection.Up), (controller.horizontal, controller.vertical));
    }

    [Fact]
    public void The_splitter_table_is_filled_when_the_controller_is_made()
    {
        // Order sorts by the enum's value, so the order in which the table was filled does not
        // matter, but the expected list has to follow the enum. Handle.Disabled must have no
        // entry.
        Assert.Equal(new[] { Handle.Horizontal, Handle.Vertical, Handle.Cross, Handle.Rosette }, controller.handleByType.Keys.Order());
    }

    [Fact]
    public void A_controller_without_its_touch_areas_says_so_and_reads_neutral()
    {
        // The first frame stepped by the test must get through without the areas: the lack is
        // logged, and the directions and action stay neutral.
        host.Step(1.0 / 60);
        Assert.Contains(host.Captured.Lines, l => l.Message.Contains("no joystick area", StringComparison.Ordinal));
        Assert.Equal((TouchDirection.None, TouchDirection.None, TouchAction.Release), (controller.horizontal, controller.vertical, controller.action));
    }
}
