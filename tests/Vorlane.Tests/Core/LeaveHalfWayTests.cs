/*
 * Leaves a level with Esc and comes back through the play button, checking which floor and which
 * kind of level the game resumes with. The tests run the real scene list with a fixed seed and
 * frame length, so rides repeat exactly. The helpers are used in order: Home, Play, RunUntilPanel,
 * then Press, since a floor can only be chosen once the elevator panel is out.
 * GameDirector.Instance is read again after each return to the game.
 */
using System.Numerics;
using App.Scenes;
using Engine.Hosting;
using Engine.Input;
using Vorlane.Scenes;

namespace Vorlane.Tests.Core;

/// <summary>Leaving the game for the home scene with Esc in the middle of a level, and coming back with the play button.</summary>
public sealed class LeaveHalfWayTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The step after Start lets the home scene run one frame before a test clicks in it.
    /// </summary>
    private static HeadlessHost Home()
    {
        var host = new HeadlessHost(new HeadlessOptions { Scenes = BuildList.Scenes, Seed = 3, FrameSeconds = Frame, ScreenWidth = 1920, ScreenHeight = 1080 });
        host.Start(HomeScene.Name);
        host.Step(Frame);
        return host;
    }

    /// <summary>
    /// Clicks the play control and waits up to two seconds for the elevator scene, then runs one
    /// more frame so that its objects have had an update before they are read.
    /// </summary>
    private static void Play(HeadlessHost host)
    {
        // The play control sits 200 reference pixels below the centre of the 1920x1080 screen.
        host.ClickScreen(new Vector2(960, 740));
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == GameDirector.ElevatorScene, 2), "the play button did not lead into the elevator");
        host.Step(Frame);
    }

    private static void Escape(HeadlessHost host)
    {
        host.PressKey(Key.Escape);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == HomeScene.Name, 1), "Esc did not lead home");
        host.Step(Frame);
    }

    /// <summary>
    /// Clicks where the button stands in the scene. Single throws if no button or more than one has
    /// this id.
    /// </summary>
    private static void Press(HeadlessHost host, int floor) =>
        host.Click(host.Runtime.FindAll<ElevatorPanelButton>().Single(b => b.id == floor).Transform.Position);

    /// <summary>
    /// While there is no handler yet, the null-conditional gives null, which is not true, so the
    /// wait goes on for up to 30 seconds.
    /// </summary>
    private static void RunUntilPanel(HeadlessHost host) =>
        Assert.True(host.RunUntil(() => ElevatorHandler.Instance?.panel.ActiveSelf == true, 30), "the panel never came");

    /// <summary>
    /// The digit's place in the list is its floor number, and -1 means that no digit is lit.
    /// </summary>
    private static int LitDigit(HeadlessHost host) =>
        host.Runtime.FindFirst<ElevatorDisplay>()!.digits.FindIndex(d => d.GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);

    [Fact]
    public void Esc_during_a_ride_then_play_starts_from_the_floor_the_cabin_reached_not_the_floor_chosen()
    {
        using var host = Home();
        Play(host);
        RunUntilPanel(host);
        host.Advance(0.2);
        Press(host, 9);
        // The panel leaves, then the display steps one floor a second: floors 1, 2 and 3 are reached.
        Assert.True(host.RunUntil(() => GameDirector.Instance!.cabinFloorNum == 3, 10), "the ride never reached floor 3");
        // Stops a little past floor 3, while the ride to 9 is still under way.
        host.Advance(0.3);
        Escape(host);
        Play(host);

        var director = GameDirector.Instance!;
        Assert.Equal(GameDirector.LevelType.Elevator, director.levelType);
        // The floor reached is what is kept: 3, not the chosen 9, and the display starts from it
        // as well.
        Assert.Equal(3, director.floorNum);
        Assert.Equal(3, LitDigit(host));
        Assert.Equal(3, host.Runtime.FindFirst<ElevatorDisplay>()!.startFloorNum);
    }

    [Fact]
    public void Esc_on_a_floor_then_play_gives_an_elevator_level_whose_ride_counts_as_in_the_elevator()
    {
        using var host = Home();
        Play(host);
        RunUntilPanel(host);
        host.Advance(0.2);
        Press(host, 2);
        Assert.True(host.RunUntil(() => host.Runtime.Scenes.ActiveSceneName == GameDirector.FloorScene, 15), "floor 2 never loaded");
        host.Advance(1);
        // Before leaving, the level is of type Floor. The return below has to turn it back to
        // Elevator while keeping floor 2.
        Assert.Equal(GameDirector.LevelType.Floor, GameDirector.Instance!.levelType);
        Escape(host);
        Play(host);

        var director = GameDirector.Instance!;
        Assert.Equal(GameDirector.LevelType.Elevator, director.levelType);
        Assert.Equal(2, director.floorNum);
        Assert.Equal(2, LitDigit(host));
        RunUntilPanel(host);
        host.Advance(0.2);
        Press(host, 4);
        // A ride counted as in the elevator: "Roof" for the floor passed, "Stay" on arrival (a floor would play "Floor").
        var states = new List<string>();
        var counter = host.Runtime.FindFirst<ElevatorDisplay>()!.counter.GetComponent<Engine.Animation.AnimationPlayer>()!;
        // The condition runs again as the host advances, so it also serves as a sampler and adds a
        // state only when it differs from the last. From 2 to 4 the cabin passes 3, giving "Roof",
        // and arrives at 4, giving "Stay".
        Assert.True(host.RunUntil(() =>
        {
            if (counter.CurrentState is { } s && (states.Count == 0 || states[^1] != s)) states.Add(s);
            return director.cabinFloorNum == 4;
        }, 10));
        host.Step(Frame);
        // The wait ends as soon as the cabin floor is 4, and the arrival state may only show a
        // frame later, so one more sample is taken.
        if (counter.CurrentState is { } last && states[^1] != last) states.Add(last);
        Assert.Equal(["Roof", "Stay"], states);
    }
}
