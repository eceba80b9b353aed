/*
 * Covers what happens around the controls in the input example scene: the how-to animation that
 * holds control back at first, and the figure that is steered afterwards. Tests of the how-to
 * build InputSceneRun with skipHowTo set to false, which leaves the scene one frame after its
 * start. From there they advance the clock to chosen moments. PlayScene is tried in a small scene
 * of its own, so that its states and device can be chosen freely. The walking and hopping tests
 * start once control has been handed over.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Engine.Core;
using Game;
using GameInputController;
using Vorlane.Scenes;

namespace Vorlane.Tests.Input;

/// <summary>The how-to's four states and its hand-over, and the figure's frame-rate independent walk.</summary>
public sealed class InputExampleTests
{
    [Fact]
    public void The_how_to_plays_at_the_start_and_hands_over_control_when_it_ends()
    {
        using var run = new InputSceneRun(skipHowTo: false);
        // The controller must be inactive from the outset, or the key held below would move the
        // figure during the how-to.
        Assert.False(run.Controller.active);
        var howTo = run.Host.Runtime.FindFirst<HowTo>()!;
        Assert.Equal("KeyboardOverland", howTo.GetComponent<AnimationPlayer>()!.CurrentState);

        // The key stays down across the hand-over, so the same key is seen to do nothing before it
        // and to steer right after it, with no new press.
        run.Host.HoldKey(Key.Right);
        // Stops 0.2 seconds short of the end; the 0.4 seconds advanced later lead 0.2 seconds past
        // it. The margin keeps the test from depending on the exact frame of the hand-over.
        run.Host.Advance(InputExampleScene.KeyboardHowToSeconds - 0.2);
        Assert.Equal(GameController.Direction.None, run.Controller.horizontal);
        Assert.Equal(0f, run.FigureAt.X);

        run.Host.Advance(0.4);
        Assert.True(run.Controller.active);
        Assert.True(howTo.GameObject.IsDestroyed);
        Assert.Equal(GameController.Direction.Right, run.Controller.horizontal);
    }

    [Fact]
    public void The_keyboard_how_to_walks_a_stand_in_right_up_left_and_down_with_its_keys_lit_then_hops_and_hands_over()
    {
        using var run = new InputSceneRun(skipHowTo: false);
        var walker = run.Host.Runtime.Find(InputExampleScene.Walker)!;
        var figure = run.Figure.GetComponent<Engine.Rendering.UiImage>()!;
        // Local positions grow upwards in y, unlike screen points, so walking up counts as +1 in
        // the table below.
        Vector2 At() => new(walker.Transform.LocalPosition.X, walker.Transform.LocalPosition.Y);
        // Adds up the differences in red, green and blue; alpha is left out, so a mere fade would
        // not count as lit.
        static float Distance(Engine.Rendering.Color a, Engine.Rendering.Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        // Inside this method the name hides the Key enum.
        Engine.Rendering.Color Key(string name) => run.Host.Runtime.Find(name)!.GetComponent<Engine.Rendering.UiImage>()!.Color;
        var start = At();
        // One unlit key gives the colour for comparison, which requires that all five keys look
        // the same while idle.
        var idle = Key("KeySpace");
        Assert.False(figure.Enabled);

        // (time, where the stand-in is against its start, the key lit)
        (double T, float Dx, float Dy, string Lit)[] moments =
        [
            (0.92, 1, 0, "KeyRight"), (1.52, 1, 1, "KeyUp"), (2.12, 0, 1, "KeyLeft"), (2.72, 0, 0, "KeyDown"), (2.97, 0, 0, "KeySpace"),
        ];
        // InputSceneRun has already stepped one frame, so the count starts there and the moments
        // stay absolute times: the first advance is 0.92 - 0.0167, about 0.903 seconds, the next
        // 0.6.
        var elapsed = 1.0 / 60;
        foreach (var (t, dx, dy, lit) in moments)
        {
            run.Host.Advance(t - elapsed);
            elapsed = t;
            var moved = At() - start;
            // Only the sign of the rounded shift is compared, so the length of the walk may change
            // freely while a drift of less than half a unit still counts as back at the start.
            Assert.True(Math.Sign(MathF.Round(moved.X)) == (int)dx && Math.Sign(MathF.Round(moved.Y)) == (int)dy, $"at {t} s the stand-in is {moved} from its start");
            Assert.True(Distance(idle, Key(lit)) > 0.2f, $"{lit} is not lit at {t} s");
            foreach (var other in new[] { "KeyLeft", "KeyRight", "KeyUp", "KeyDown", "KeySpace" }.Where(k => k != lit))
                Assert.True(Distance(idle, Key(other)) < 0.01f, $"{other} is lit at {t} s");
        }
        Assert.True(walker.Transform.LocalScale.Y > 1.1f, "the stand-in does not hop with the space bar");

        Assert.True(run.Host.RunUntil(() => run.Controller.active, 2));
        run.Frame();
        Assert.True(walker.IsDestroyed);
        Assert.True(figure.Enabled);
        Assert.Equal(start, run.FigureAt);
    }

    [Theory]
    [InlineData(HowTo.Scene.Overland, true, "TouchOverland")]
    [InlineData(HowTo.Scene.Overland, false, "KeyboardOverland")]
    [InlineData(HowTo.Scene.Water, true, "TouchWater")]
    [InlineData(HowTo.Scene.Water, false, "KeyboardWater")]
    [InlineData(HowTo.Scene.Disabled, true, null)]
    public void PlayScene_plays_the_state_of_the_scene_and_device(HowTo.Scene scene, bool mobile, string? state)
    {
        // With Disabled there is nothing to play, so control passes at once and the how-to removes
        // itself; in the other cases it has to stay and keep the controller inactive.
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes =
            [
                new SceneDefinition("S", b =>
                {
                    // Starts inactive, so that an active controller at the end can only be the
                    // result of the hand-over.
                    b.Object("Controller").With<GameController>(g => g.active = false);
                    // One second long and not looping: far longer than the single frame stepped
                    // after PlayScene, so the state is still playing when it is checked.
                    var clip = new AnimationClip("c", 1, loop: false, tracks: []);
                    b.Object("HowTo").With<HowTo>(h => h.scene = scene).With<AnimationPlayer>(a =>
                    {
                        foreach (var name in new[] { "TouchOverland", "KeyboardOverland", "TouchWater", "KeyboardWater" }) a.AddState(name, clip);
                    });
                }),
            ],
        });
        host.Start("S");
        var howTo = host.Runtime.FindFirst<HowTo>()!;
        var controller = host.Runtime.FindFirst<GameController>()!;
        var player = howTo.GetComponent<AnimationPlayer>()!;
        howTo.PlayScene(mobile);
        host.Step(1.0 / 60);
        Assert.Equal(state, player.CurrentState);
        Assert.Equal(state is null, controller.active);
        Assert.Equal(state is null, howTo.GameObject.IsDestroyed);
    }

    [Fact]
    public void The_figure_walks_the_same_distance_in_half_a_second_at_any_frame_rate_and_no_faster_on_a_diagonal()
    {
        // Distance covered in half a second. The first frame is stepped before the start point is
        // taken, so the key is already in effect, and it uses the given frame time because Frame
        // always steps 1/60.
        float Walk(double frameSeconds, params Key[] keys)
        {
            using var run = new InputSceneRun(frameSeconds);
            foreach (var k in keys) run.Host.HoldKey(k);
            run.Host.Step(frameSeconds);
            var from = run.FigureAt;
            run.Host.Advance(0.5); // well inside the figure's area
            return System.Numerics.Vector2.Distance(from, run.FigureAt);
        }

        var at30 = Walk(1.0 / 30, Key.Right);
        var at144 = Walk(1.0 / 144, Key.Right);
        var diagonal = Walk(1.0 / 60, Key.Right, Key.Up);
        // 240 units in half a second is 480 per second. At 30 frames a second that is 15 steps of
        // 16 units, so a single step too many or too few would break the tolerance of 1. On the
        // diagonal, full speed on both axes would give about 339.
        Assert.Equal(240f, at30, 1f);
        Assert.Equal(240f, at144, 1f);
        Assert.Equal(240f, diagonal, 1f);
    }

    [Fact]
    public void The_space_bar_makes_the_figure_hop_once_and_the_readout_shows_the_directions()
    {
        using var run = new InputSceneRun();
        run.Host.PressKey(Key.Space);
        Assert.True(run.Figure.Hopping);
        run.Host.Advance(0.5);
        Assert.False(run.Figure.Hopping);
        // The scale must return to exactly 1, or repeated hops would leave the figure stretched.
        Assert.Equal(1f, run.Figure.Transform.LocalScale.Y);

        run.Host.HoldKey(Key.Left);
        run.Frame();
        run.Frame();
        var readout = run.Host.Runtime.FindFirst<InputReadout>()!;
        Assert.StartsWith("horizontal: Left   vertical: None   action: Release", readout.Shown, StringComparison.Ordinal);
    }
}
