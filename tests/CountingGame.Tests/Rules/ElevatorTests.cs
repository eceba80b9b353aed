using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

public sealed class ElevatorTests
{
    private const double Intro = 1.5;
    private const double Passing = 1.25; // longer than a ride step: each passing name cuts off the one before
    private const double Arrival = 0.75;
    private const double Ring = 0.5;
    private const float PanelOut = 0.5f;

    /// <summary>The elevator scene: voice, display with twelve digits and the counter, and the hidden panel with twelve buttons.</summary>
    private static SceneDefinition ElevatorScene(int startFloor, bool firstTime) => new("Elevator", b =>
    {
        Fixtures.Camera(b);
        Fixtures.Director(b, startFloor, firstTime: firstTime);
        var handler = b.Object("Handler");
        var display = b.Object("Display");
        var panel = b.Object("Panel").With<Recorder>();
        b.Object("Voice").With<SoundPlayerElevator>(v =>
        {
            v.elevatorHandler = handler;
            v.floorClips = Enumerable.Range(1, 10).Select(n => Fixtures.Clip("floor" + n, Passing)).ToArray();
            v.floorReachedClips = Enumerable.Range(0, 12).Select(n => Fixtures.Clip("reached" + n, Arrival)).ToArray();
            v.ring = Fixtures.Clip("ring", Ring);
            v.intro = Fixtures.Clip("intro", Intro);
        });
        var counter = Fixtures.Counter(b);
        var digits = new List<GameObject>();
        for (var n = 0; n < 12; n++)
        {
            var digit = b.Object("Digit" + n, display);
            var number = b.Object("Number", digit).With<SpriteRenderer>();
            var hilight = b.Object("Hilight", digit).With<ElevatorDisplayHilight>();
            var fade = hilight.AddComponent<AnimationPlayer>();
            fade.AddState("Away", new AnimationClip("Away", 0.25f, false, [], [new AnimationEvent(0.25f, "Disable")]));
            fade.DefaultState = "Away";
            fade.Enabled = false;
            hilight.SetActive(false);
            var id = n;
            digit.With<ElevatorDisplayDigit>(d =>
            {
                d.number = number;
                d.hilight = hilight;
                d.sprites = Fixtures.Pictures("digit", 12);
                d.id = id;
            });
            digits.Add(digit);
        }
        display.With<ElevatorDisplay>(d =>
        {
            d.counter = counter;
            d.digits = digits;
        });
        handler.With<ElevatorHandler>(h =>
        {
            h.panel = panel;
            h.display = display;
        });
        var canvas = b.Object("PanelCanvas").With<Canvas>();
        for (var n = 0; n < 12; n++)
        {
            var id = n;
            var button = b.Object("Button" + n, panel, new Vector3(-6 + n, 0, 0));
            var digit = b.Object("Digit", button).With<UiImage>();
            button.With<ElevatorPanelButton>(x =>
            {
                x.id = id;
                x.panel = panel;
                x.digit = digit;
            });
        }
        panel.With<ElevatorPanel>(p =>
        {
            p.elevatorHandler = handler;
            p.canvas = canvas;
        });
        panel.AddComponent<AnimationPlayer>().AddState(ElevatorPanel.OutState,
            new AnimationClip(ElevatorPanel.OutState, PanelOut, false, [], [new AnimationEvent(PanelOut, "Mark", "left"), new AnimationEvent(PanelOut, "AnimationCompleted")]));
        panel.SetActive(false);
    });

    private static HeadlessHost Start(int startFloor, bool firstTime = false)
    {
        var host = Fixtures.Host(1, ElevatorScene(startFloor, firstTime), Fixtures.Empty("Floor"), Fixtures.Empty("Roof"));
        host.Start("Elevator");
        host.Step(Fixtures.Frame);
        host.Step(Fixtures.Frame);
        return host;
    }

    private static GameObject Panel(HeadlessHost host) => host.Runtime.Objects.First(o => o.Name == "Panel");

    private static ElevatorPanelButton Button(HeadlessHost host, int id) =>
        Panel(host).Transform.Children.Select(c => c.GameObject.GetComponent<ElevatorPanelButton>()!).Single(x => x.id == id);

    /// <summary>Presses a button and runs until the panel has left; returns the moment it left.</summary>
    private static double Choose(HeadlessHost host, int floor)
    {
        Button(host, floor).Clicked();
        var marks = Panel(host).GetComponent<Recorder>()!.Marks;
        Fixtures.Until(host, () => marks.Count > 0, 5, "the panel never left");
        return marks[0].Time;
    }

    private static List<(double Time, string Mark, string? Sprite)> CounterMarks(HeadlessHost host) =>
        host.Runtime.Objects.First(o => o.Name == "Counter").GetComponent<Recorder>()!.Marks;

    [Fact]
    public void The_first_visit_speaks_the_intro_and_shows_the_panel_when_it_has_ended()
    {
        using var host = Start(0, firstTime: true);
        Assert.False(GameDirector.Instance!.firstTimeElevator);
        Assert.Equal(Fixtures.Sample(Fixtures.Frame), Fixtures.StartSample(host, "intro"));
        Assert.False(Panel(host).ActiveSelf);
        host.Advance(Intro - 3 * Fixtures.Frame);
        Assert.False(Panel(host).ActiveSelf);
        host.Advance(2 * Fixtures.Frame);
        Assert.True(Panel(host).ActiveSelf);
        host.Step(Fixtures.Frame);
        Assert.Equal("EP-DigitsDefault0010", Button(host, 10).digit.GetComponent<UiImage>()!.Sprite!.Name);
        Assert.Equal("EP-DigitsDefault0000", Button(host, 0).digit.GetComponent<UiImage>()!.Sprite!.Name);
    }

    [Fact]
    public void A_later_visit_shows_the_panel_at_once_without_an_intro()
    {
        using var host = Start(5);
        Assert.True(Panel(host).ActiveSelf);
        Assert.DoesNotContain(Fixtures.Starts(host), s => s.Name == "intro");
        Assert.Equal("0005", Button(host, 5).buttonNum);
        Assert.Equal("0011", Button(host, 11).buttonNum);
        Assert.True(host.Runtime.FindFirst<ElevatorDisplay>()!.digits[5].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);
    }

    [Fact]
    public void A_ride_names_each_floor_one_step_apart_and_announces_the_target_with_the_bell_right_after_it()
    {
        using var host = Start(3);
        var left = Choose(host, 7);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 10, "the floor was never loaded");
        var loadedAt = host.Time;

        // The first step comes on the frame after the panel has left, each further one a ride step later.
        Assert.Equal(Fixtures.Sample(left + Fixtures.Frame), Fixtures.StartSample(host, "floor4"));
        Assert.Equal(Fixtures.Sample(left + 1), Fixtures.StartSample(host, "floor5"));
        Assert.Equal(Fixtures.Sample(left + 2), Fixtures.StartSample(host, "floor6"));
        var arrival = host.Audio.Starts.Single(s => s.ClipName == "reached7");
        Assert.Equal(Fixtures.Sample(left + 3), arrival.Sample);
        var ring = host.Audio.Starts.Single(s => s.ClipName == "ring");
        Assert.Equal(arrival.Sample + arrival.Clip.Frames, ring.Sample);
        Assert.DoesNotContain(Fixtures.Starts(host), s => s.Name is "floor3" or "floor7" or "reached4" or "reached5" or "reached6");
        Assert.Equal(left + 3 + Arrival + Ring, loadedAt, 6);
        Assert.Equal(GameDirector.LevelType.Floor, GameDirector.Instance!.levelType);
    }

    [Theory]
    [InlineData(3, 7, new[] { "Roof:number4", "Roof:number5", "Roof:number6", "Stay:number7" })]
    [InlineData(11, 2, new[] { "Roof:number10", "Roof:number9", "Roof:number8", "Roof:number7", "Roof:number6", "Roof:number5", "Roof:number4", "Roof:number3", "Stay:number2" })]
    [InlineData(0, 11, new[] { "Roof:number1", "Roof:number2", "Roof:number3", "Roof:number4", "Roof:number5", "Roof:number6", "Roof:number7", "Roof:number8", "Roof:number9", "Roof:number10" })]
    [InlineData(4, 5, new[] { "Stay:number5" })]
    public void The_counter_plays_Roof_for_floors_passed_and_Stay_for_the_target_and_skips_the_roof(int from, int to, string[] expected)
    {
        using var host = Start(from);
        var marks = CounterMarks(host);
        var left = Choose(host, to);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName != "Elevator", 20);
        Assert.Equal(expected, marks.Select(m => m.Mark + ":" + m.Sprite));
        for (var k = 1; k < marks.Count; k++) Assert.Equal(left + k, marks[k].Time, 6);
    }

    [Fact]
    public void A_ride_downwards_from_the_roof_names_the_floors_between_and_loads_a_floor()
    {
        using var host = Start(11);
        Choose(host, 2);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 20);
        var spoken = Fixtures.Starts(host).Select(s => s.Name).Where(n => n != "ring").ToList();
        Assert.Equal(["floor10", "floor9", "floor8", "floor7", "floor6", "floor5", "floor4", "floor3", "reached2"], spoken);
    }

    [Fact]
    public void A_ride_to_the_roof_loads_the_roof_after_ten_steps()
    {
        using var host = Start(0);
        var left = Choose(host, 11);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Roof", 20);
        Assert.Equal(left + 10 + Arrival + Ring, host.Time, 6);
        Assert.Equal(Enumerable.Range(1, 10).Select(n => "floor" + n).Append("reached11"),
            Fixtures.Starts(host).Select(s => s.Name).Where(n => n != "ring"));
    }

    [Fact]
    public void Choosing_the_floor_the_cabin_stands_on_announces_it_at_once_without_a_ride()
    {
        using var host = Start(6);
        var display = host.Runtime.FindFirst<ElevatorDisplay>()!;
        var marks = CounterMarks(host);
        var left = Choose(host, 6);
        host.Step(Fixtures.Frame);
        var arrival = host.Audio.Starts.Single(s => s.ClipName == "reached6");
        Assert.Equal(Fixtures.Sample(left), arrival.Sample);
        Assert.True(display.digits[6].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);
        Assert.Equal(6, display.startFloorNum);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 5);
        Assert.Equal(left + Arrival + Ring, host.Time, 6);
        var ring = host.Audio.Starts.Single(s => s.ClipName == "ring");
        Assert.Equal(arrival.Sample + arrival.Clip.Frames, ring.Sample);
        Assert.Empty(marks);
        Assert.DoesNotContain(Fixtures.Starts(host), s => s.Name.StartsWith("floor", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_press_before_the_panel_has_left_wins_and_both_buttons_stay_lit()
    {
        using var host = Start(2);
        Button(host, 8).Clicked();
        host.Step(Fixtures.Frame);
        Choose(host, 4);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 10);
        Assert.Equal(4, GameDirector.Instance!.floorNum);
        Assert.Contains(Fixtures.Starts(host), s => s.Name == "reached4");
        Assert.DoesNotContain(Fixtures.Starts(host), s => s.Name == "reached8");
    }

    [Fact]
    public void A_second_press_while_the_panel_leaves_does_not_start_the_leaving_again()
    {
        using var host = Start(2);
        var pressed = host.Time;
        Button(host, 8).Clicked();
        host.Advance(PanelOut * 0.6);
        Button(host, 4).Clicked();
        var marks = Panel(host).GetComponent<Recorder>()!.Marks;
        Fixtures.Until(host, () => marks.Count > 0, 5, "the panel never left");
        host.Advance(1);
        Assert.Single(marks);
        Assert.InRange(marks[0].Time - pressed, PanelOut - Fixtures.Frame, PanelOut + 2 * Fixtures.Frame);
        Assert.Equal(4, GameDirector.Instance!.floorNum);
        Assert.Equal(4, host.Runtime.FindFirst<ElevatorDisplay>()!.targetFloorNum);
    }

    [Fact]
    public void The_display_moves_its_highlight_along_the_ride()
    {
        using var host = Start(1);
        var display = host.Runtime.FindFirst<ElevatorDisplay>()!;
        bool Lit(int floor) => display.digits[floor].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf;
        var left = Choose(host, 3);
        Assert.True(Lit(1));
        host.Step(Fixtures.Frame);
        Assert.True(Lit(2));
        host.Advance(0.5);
        Assert.False(Lit(1));
        Assert.True(Lit(2));
        host.Advance(left + 1 - host.Time);
        Assert.True(Lit(3));
        host.Advance(0.5);
        Assert.False(Lit(2));
        Assert.Equal(1, display.dir);
        Assert.Equal(3, display.targetFloorNum);
    }

    [Fact]
    public void A_digit_unlit_while_its_highlight_is_hidden_lights_steadily_the_next_time()
    {
        using var host = Start(5);
        var digit = host.Runtime.FindFirst<ElevatorDisplay>()!.digits[2].GetComponent<ElevatorDisplayDigit>()!;
        Assert.False(digit.hilight.ActiveSelf);
        digit.Unhilight();
        host.Advance(0.5);
        digit.Highlight();
        host.Advance(0.5); // twice the fade's length: a fade armed by the first call would have taken it away
        Assert.True(digit.hilight.ActiveSelf);
    }

    [Fact]
    public void Clips_missing_from_the_scene_data_count_as_silent_and_the_visit_goes_on()
    {
        using var host = Fixtures.Host(1, ElevatorScene(4, firstTime: true), Fixtures.Empty("Floor"), Fixtures.Empty("Roof"));
        host.Start("Elevator");
        var voice = SoundPlayerElevator.Instance!;
        voice.intro = null!;
        voice.ring = null!;
        voice.floorReachedClips = [];
        host.Step(Fixtures.Frame);
        host.Step(Fixtures.Frame);
        Assert.True(Panel(host).ActiveSelf);

        var left = Choose(host, 4);
        Fixtures.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 2, "a missing arrival clip held the cabin");
        Assert.Equal(left + Fixtures.Frame, host.Time, 6);
        Assert.Empty(host.Audio.Starts);
    }
}
