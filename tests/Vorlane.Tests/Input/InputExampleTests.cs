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
        Assert.False(run.Controller.active);
        var howTo = run.Host.Runtime.FindFirst<HowTo>()!;
        Assert.Equal("KeyboardOverland", howTo.GetComponent<AnimationPlayer>()!.CurrentState);

        run.Host.HoldKey(Key.Right);
        run.Host.Advance(InputExampleScene.KeyboardHowToSeconds - 0.2);
        Assert.Equal(GameController.Direction.None, run.Controller.horizontal);
        Assert.Equal(0f, run.FigureAt.X);

        run.Host.Advance(0.4);
        Assert.True(run.Controller.active);
        Assert.True(howTo.GameObject.IsDestroyed);
        Assert.Equal(GameController.Direction.Right, run.Controller.horizontal);
    }

    [Theory]
    [InlineData(HowTo.Scene.Overland, true, "TouchOverland")]
    [InlineData(HowTo.Scene.Overland, false, "KeyboardOverland")]
    [InlineData(HowTo.Scene.Water, true, "TouchWater")]
    [InlineData(HowTo.Scene.Water, false, "KeyboardWater")]
    [InlineData(HowTo.Scene.Disabled, true, null)]
    public void PlayScene_plays_the_state_of_the_scene_and_device(HowTo.Scene scene, bool mobile, string? state)
    {
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes =
            [
                new SceneDefinition("S", b =>
                {
                    b.Object("Controller").With<GameController>(g => g.active = false);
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
        Assert.Equal(1f, run.Figure.Transform.LocalScale.Y);

        run.Host.HoldKey(Key.Left);
        run.Frame();
        run.Frame();
        var readout = run.Host.Runtime.FindFirst<InputReadout>()!;
        Assert.StartsWith("horizontal: Left   vertical: None   action: Release", readout.Shown, StringComparison.Ordinal);
    }
}
