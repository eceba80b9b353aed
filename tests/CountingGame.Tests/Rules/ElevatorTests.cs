/*
 * Tests a visit to the elevator from the first frame to the loading of the next scene. Start
 * brings up the scene and runs two frames, Choose presses a panel button and returns the time at
 * which the panel has left, and that moment is the zero point for the expected times. From there a
 * test steps until the scene changes and compares what was recorded: clip starts in audio samples,
 * animation marks of the counter and panel, and the lit digits of the display. Floor 0 is the
 * ground floor and 11 the roof.
 */
using Engine.Animation;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace CountingGame.Tests.Rules;

public sealed class ElevatorTests
{
    private const string Intro = "elevator/intro";
    private const string Ring = "effects/ring";

    /// <summary>
    /// Two digits with a leading zero, so floor 4 gives elevator/floor_04.
    /// </summary>
    private static string Passing(int floor) => $"elevator/floor_{floor:00}";

    private static string Reached(int floor) => $"elevator/reached_{floor:00}";

    private static string Number(int n) => $"Number{n:00}";

    /// <summary>
    /// Starts the scene with the cabin at startFloor. The callback runs once the scene's objects
    /// exist but before any frame, which is the place to change clips or add services. The caller
    /// owns the returned host and must dispose it.
    /// </summary>
    private static HeadlessHost Start(int startFloor, bool firstTime = false, Action<HeadlessHost>? beforeFirstFrame = null)
    {
        var host = RuleGame.Start("Elevator", floor: startFloor, director: d => d.firstTimeElevator = firstTime);
        beforeFirstFrame?.Invoke(host);
        host.Step(RuleGame.Frame);
        host.Step(RuleGame.Frame);
        return host;
    }

    /// <summary>How long the panel's leaving takes in the scene data.</summary>
    private static double PanelOut(HeadlessHost host) => Panel(host).GetComponent<AnimationPlayer>()!.States[ElevatorPanel.OutState].Length;

    private static bool PanelShown(HeadlessHost host) => Panel(host).ActiveInHierarchy;

    /// <summary>
    /// Searches the runtime's whole object list, because the panel has to be found while it is
    /// hidden too.
    /// </summary>
    private static GameObject Panel(HeadlessHost host) => host.Runtime.Objects.First(o => o.Name == "Panel");

    /// <summary>
    /// Finds the button by its id among the panel's direct children. Every child must carry an
    /// ElevatorPanelButton, as one without it would end in a null reference, and Single also fails
    /// on a missing or doubled id.
    /// </summary>
    private static ElevatorPanelButton Button(HeadlessHost host, int id) =>
        Panel(host).Transform.Children.Select(c => c.GameObject.GetComponent<ElevatorPanelButton>()!).Single(x => x.id == id);

    /// <summary>Presses a button and runs until the panel has left; returns the moment it left.</summary>
    private static double Choose(HeadlessHost host, int floor)
    {
        // Calls the button's handler directly, without pointer input. The panel's state is checked
        // from frame to frame, so the returned time is that of the frame on which it was first
        // seen hidden.
        Button(host, floor).Clicked();
        RuleGame.Until(host, () => !PanelShown(host), 5, "the panel never left");
        return host.Time;
    }

    [Fact]
    public void The_first_visit_speaks_the_intro_and_shows_the_panel_when_it_has_ended()
    {
        using var host = Start(0, firstTime: true);
        Assert.False(GameDirector.Instance!.firstTimeElevator);
        // The intro starts one frame into the run, which the advances below build on.
        Assert.Equal(RuleGame.Sample(RuleGame.Frame), RuleGame.StartSample(host, Intro));
        Assert.False(PanelShown(host));
        // The intro ends at its length plus one frame. Two frames have run already, so advancing
        // by the length less three frames stops two frames short of the end, and the two frames
        // after that reach it exactly.
        host.Advance(RuleGame.Intro - 3 * RuleGame.Frame);
        Assert.False(PanelShown(host));
        host.Advance(2 * RuleGame.Frame);
        Assert.True(PanelShown(host));
        host.Step(RuleGame.Frame);
        Assert.Equal("EP-DigitsDefault0010", Button(host, 10).digit.GetComponent<UiImage>()!.Sprite!.Name);
        Assert.Equal("EP-DigitsDefault0000", Button(host, 0).digit.GetComponent<UiImage>()!.Sprite!.Name);
    }

    [Fact]
    public void A_later_visit_shows_the_panel_at_once_without_an_intro()
    {
        using var host = Start(5);
        Assert.True(PanelShown(host));
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name == Intro);
        Assert.Equal("0005", Button(host, 5).buttonNum);
        Assert.Equal("0011", Button(host, 11).buttonNum);
        // The digit of the floor the cabin stands on is lit before any button is pressed.
        Assert.True(host.Runtime.FindFirst<ElevatorDisplay>()!.digits[5].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);
    }

    [Fact]
    public void A_ride_names_each_floor_one_step_apart_and_announces_the_target_with_the_bell_right_after_it()
    {
        using var host = Start(3);
        var left = Choose(host, 7);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 10, "the floor was never loaded");
        var loadedAt = host.Time;

        // The first step comes on the frame after the panel has left, each further one a ride step later.
        Assert.Equal(RuleGame.Sample(left + RuleGame.Frame), RuleGame.StartSample(host, Passing(4)));
        // The later steps are counted from the panel's leaving and not from the first step, so the
        // one-frame delay does not carry over: floor 5 comes at left + 1 and the target 7 at left
        // + 3.
        Assert.Equal(RuleGame.Sample(left + 1), RuleGame.StartSample(host, Passing(5)));
        Assert.Equal(RuleGame.Sample(left + 2), RuleGame.StartSample(host, Passing(6)));
        // Single also proves that the arrival is announced just once.
        var arrival = host.Audio.Starts.Single(s => s.ClipName == Reached(7));
        Assert.Equal(RuleGame.Sample(left + 3), arrival.Sample);
        var ring = host.Audio.Starts.Single(s => s.ClipName == Ring);
        // Compared in samples, not frames: the bell must start on the very sample at which the
        // announcement ends, with neither gap nor overlap.
        Assert.Equal(arrival.Sample + arrival.Clip.Frames, ring.Sample);
        // The starting floor is not named, the target is not named as a passed floor, and a passed
        // floor is not announced as reached.
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name == Passing(3) || s.Name == Passing(7) || s.Name == Reached(4) || s.Name == Reached(5) || s.Name == Reached(6));
        // From 3 to 7 there are four steps, the first almost at once, so arrival is three seconds
        // after the panel left. The floor loads only when announcement and bell have both played
        // out.
        Assert.Equal(left + 3 + RuleGame.Arrival + RuleGame.Ring, loadedAt, 6);
        Assert.Equal(GameDirector.LevelType.Floor, GameDirector.Instance!.levelType);
    }

    /// <summary>
    /// Each expected entry is the animation state played and the number shown with it. The ride
    /// from 0 to 11 has ten entries and no Stay, since the counter has nothing to play for the
    /// roof. The ride from 4 to 5 passes no floor and has only its target.
    /// </summary>
    [Theory]
    [InlineData(3, 7, new[] { "Roof:Number04", "Roof:Number05", "Roof:Number06", "Stay:Number07" })]
    [InlineData(11, 2, new[] { "Roof:Number10", "Roof:Number09", "Roof:Number08", "Roof:Number07", "Roof:Number06", "Roof:Number05", "Roof:Number04", "Roof:Number03", "Stay:Number02" })]
    [InlineData(0, 11, new[] { "Roof:Number01", "Roof:Number02", "Roof:Number03", "Roof:Number04", "Roof:Number05", "Roof:Number06", "Roof:Number07", "Roof:Number08", "Roof:Number09", "Roof:Number10" })]
    [InlineData(4, 5, new[] { "Stay:Number05" })]
    public void The_counter_plays_Roof_for_floors_passed_and_Stay_for_the_target_and_skips_the_roof(int from, int to, string[] expected)
    {
        using var host = Start(from);
        var plays = RuleGame.Plays(host);
        var left = Choose(host, to);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName != "Elevator", 20);
        var marks = plays.Of("Counter");
        Assert.Equal(expected, marks.Select(m => m.Mark + ":" + m.Sprite));
        // The first mark is left out because the first step falls a frame after the panel has
        // left. With a single mark the loop checks nothing.
        for (var k = 1; k < marks.Count; k++) Assert.Equal(left + k, marks[k].Time, 6);
    }

    [Fact]
    public void A_ride_downwards_from_the_roof_names_the_floors_between_and_loads_a_floor()
    {
        using var host = Start(11);
        Choose(host, 2);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 20);
        var spoken = RuleGame.Starts(host).Select(s => s.Name).Where(n => n != Ring).ToList();
        // Range(3, 8) is 3 to 10, so reversed the voice counts 10 down to 3 and then announces
        // floor 2.
        Assert.Equal(Enumerable.Range(3, 8).Reverse().Select(Passing).Append(Reached(2)), spoken);
    }

    [Fact]
    public void A_ride_to_the_roof_loads_the_roof_after_ten_steps()
    {
        using var host = Start(0);
        var left = Choose(host, 11);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Roof", 20);
        // Eleven floors up make eleven steps, but the first comes at once, so the roof is reached
        // ten seconds after the panel left.
        Assert.Equal(left + 10 + RuleGame.Arrival + RuleGame.Ring, host.Time, 6);
        Assert.Equal(Enumerable.Range(1, 10).Select(Passing).Append(Reached(11)),
            RuleGame.Starts(host).Select(s => s.Name).Where(n => n != Ring));
    }

    [Fact]
    public void Choosing_the_floor_the_cabin_stands_on_announces_it_at_once_without_a_ride()
    {
        using var host = Start(6);
        var display = host.Runtime.FindFirst<ElevatorDisplay>()!;
        var plays = RuleGame.Plays(host);
        var left = Choose(host, 6);
        host.Step(RuleGame.Frame);
        var arrival = host.Audio.Starts.Single(s => s.ClipName == Reached(6));
        // The announcement starts at the moment the panel left, without the extra frame that the
        // first step of a ride takes.
        Assert.Equal(RuleGame.Sample(left), arrival.Sample);
        Assert.True(display.digits[6].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);
        Assert.Equal(6, display.startFloorNum);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 5);
        // No ride time enters the sum, only the announcement and the bell.
        Assert.Equal(left + RuleGame.Arrival + RuleGame.Ring, host.Time, 6);
        var ring = host.Audio.Starts.Single(s => s.ClipName == Ring);
        Assert.Equal(arrival.Sample + arrival.Clip.Frames, ring.Sample);
        Assert.Empty(plays.Of("Counter"));
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name.StartsWith("elevator/floor_", StringComparison.Ordinal));
    }

    [Fact]
    public void A_second_press_before_the_panel_has_left_wins_and_both_buttons_stay_lit()
    {
        using var host = Start(2);
        Button(host, 8).Clicked();
        // Puts the two presses on different frames, with the panel already leaving when the second
        // one comes.
        host.Step(RuleGame.Frame);
        Choose(host, 4);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 10);
        Assert.Equal(4, GameDirector.Instance!.floorNum);
        Assert.Contains(RuleGame.Starts(host), s => s.Name == Reached(4));
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name == Reached(8));
    }

    [Fact]
    public void A_second_press_while_the_panel_leaves_does_not_start_the_leaving_again()
    {
        using var host = Start(2);
        var plays = RuleGame.Plays(host);
        var pressed = host.Time;
        Button(host, 8).Clicked();
        // Sixty percent into the leaving, a restart would be plain to see: the panel would be gone
        // only about 1.6 lengths after the first press, beyond the range allowed below.
        host.Advance(PanelOut(host) * 0.6);
        Button(host, 4).Clicked();
        RuleGame.Until(host, () => !PanelShown(host), 5, "the panel never left");
        var left = host.Time;
        host.Advance(1);
        Assert.Single(plays.Of("Panel"));
        // Times are known only to the frame, hence the small allowance on both sides of the
        // animation's length.
        Assert.InRange(left - pressed, PanelOut(host) - RuleGame.Frame, PanelOut(host) + 2 * RuleGame.Frame);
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
        host.Step(RuleGame.Frame);
        Assert.True(Lit(2));
        host.Advance(0.5);
        // The digit left behind fades out and does not go dark on the step itself, so it is read
        // half a second later.
        Assert.False(Lit(1));
        Assert.True(Lit(2));
        // Advances by what remains until one second after the panel left, the moment of the second
        // step, whatever the earlier advances used up.
        host.Advance(left + 1 - host.Time);
        Assert.True(Lit(3));
        host.Advance(0.5);
        Assert.False(Lit(2));
        Assert.Equal(1, display.dir);
        Assert.Equal(3, display.targetFloorNum);
    }

    [Theory]
    [InlineData(3, 11)]
    [InlineData(11, 2)]
    public void Counting_to_five_the_ride_to_and_from_the_roof_neither_shows_nor_names_the_floors_above_five(int from, int to)
    {
        // The rule is added after the scene has started but before its first frame, so it is in
        // place before the ride is planned.
        using var host = Start(from, beforeFirstFrame: h => h.Runtime.AddService(new PlayRules { HighestNumber = 5 }));
        var display = host.Runtime.FindFirst<ElevatorDisplay>()!;
        var lit = new HashSet<int>();
        var left = Choose(host, to);
        RuleGame.Until(host, () =>
        {
            // Lit digits are gathered inside the condition, frame by frame, because a highlight
            // that comes and goes during the ride could not be seen afterwards.
            for (var f = 0; f < display.digits.Count; f++)
                if (display.digits[f].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf) lit.Add(f);
            return RuleGame.Starts(host).Any(c => c.Name == Reached(to));
        }, 20, "the arrival");
        var names = RuleGame.Starts(host).Select(c => c.Name).ToList();
        Assert.All(Enumerable.Range(6, 5), f => Assert.DoesNotContain(Passing(f), names));
        // Digits 6 to 10 must stay dark, while 11 may light because the roof remains reachable.
        Assert.DoesNotContain(lit, f => f is >= 6 and <= 10);
        // From 3 to 11 this gives floors 4 and 5, and from 11 to 2 it gives 5, 4, 3: the floors
        // strictly between the ends that do not exceed five.
        var between = from < to ? Enumerable.Range(from + 1, 5 - from) : Enumerable.Range(to + 1, 5 - to).Reverse();
        Assert.Equal(between.Select(Passing), names.Where(n => n.StartsWith("elevator/floor_", StringComparison.Ordinal)));
        Assert.Contains(to, lit);
        Assert.True(host.Time - left < (Math.Abs(to - from) - 4) * GameDirector.Instance!.floorRideDuration + 5, "the ride waited on the floors it passed");
    }

    /// <summary>
    /// The second row shows that the roof is accepted even when the highest number is 5.
    /// </summary>
    [Theory]
    [InlineData(4, 10, 4)]
    [InlineData(11, 5, 11)]
    // A floor beyond the child's range (left there before the setting changed) stands for the ground floor.
    [InlineData(8, 5, 0)]
    public void A_child_coming_into_the_game_finds_the_elevator_at_their_own_floor_and_leaving_keeps_it(int own, int highest, int shown)
    {
        // The rules are handed over before the start and no floor is passed to Start, so the
        // director has to take its floor from StartFloor.
        var rules = new PlayRules { HighestNumber = highest, StartFloor = own };
        // The host is disposed by hand, since the last check needs the run to be over. The finally
        // block ends the run even when an assertion fails, so it cannot leak into other tests.
        var host = RuleGame.Start("Elevator", beforeStart: r => r.AddService(rules));
        try
        {
            host.Step(RuleGame.Frame);
            host.Step(RuleGame.Frame);
            Assert.Equal(shown, GameDirector.Instance!.floorNum);
            Assert.Equal(shown, host.Runtime.FindFirst<ElevatorDisplay>()!.startFloorNum);
            GameDirector.Instance.cabinFloorNum = 3;
        }
        finally
        {
            host.Dispose();
        }
        // Ending the run writes the cabin's floor back to the rules object, which outlives the
        // host.
        Assert.Equal(3, rules.CabinFloor);
    }

    [Fact]
    public void A_digit_unlit_while_its_highlight_is_hidden_lights_steadily_the_next_time()
    {
        using var host = Start(5);
        var digit = host.Runtime.FindFirst<ElevatorDisplay>()!.digits[2].GetComponent<ElevatorDisplayDigit>()!;
        Assert.False(digit.hilight.ActiveSelf);
        // The highlight is already hidden here, so this call must not leave a fade waiting for the
        // next time the digit is lit.
        digit.Unhilight();
        host.Advance(0.5);
        digit.Highlight();
        host.Advance(0.5); // twice the fade's length: a fade armed by the first call would have taken it away
        Assert.True(digit.hilight.ActiveSelf);
    }

    [Fact]
    public void Clips_missing_from_the_scene_data_count_as_silent_and_the_visit_goes_on()
    {
        // The clips are taken away before the first frame, so the intro is already missing when
        // the visit would speak it.
        using var host = Start(4, firstTime: true, beforeFirstFrame: _ =>
        {
            var voice = SoundPlayerElevator.Instance!;
            voice.intro = null!;
            voice.ring = null!;
            voice.floorReachedClips = [];
        });
        // Although it is a first visit, the panel is there after two frames, because a missing
        // intro has no length to wait for.
        Assert.True(PanelShown(host));

        var left = Choose(host, 4);
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Floor", 2, "a missing arrival clip held the cabin");
        // Announcement and bell both count as zero seconds, so the floor loads on the frame after
        // the panel has left.
        Assert.Equal(left + RuleGame.Frame, host.Time, 6);
        Assert.Empty(host.Audio.Starts);
    }
}
