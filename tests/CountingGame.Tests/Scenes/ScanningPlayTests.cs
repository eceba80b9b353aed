/*
 * Runs the floor scene with scanning on or off and checks where the highlight is, when it moves
 * and which clips start, all measured in game time by stepping the session frame by frame. The
 * Floor helper builds the session with its access settings in place before the scene starts, and
 * Visit records the next things the highlight stops on. Most tests first wait for the introduction
 * to start, because scanning holds still while the voice speaks and timings are counted from
 * there. Player supplies whole moves where the moves themselves are not under test. The last test
 * uses the elevator scene and its say-again button instead.
 */
using System.Numerics;
using Engine.Access;
using Engine.Input;
using Xunit.Abstractions;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// Scanning and the keys on the shipped floors with the voice's real clips: the frame waits while the voice
/// speaks, offers only what can be chosen now in panel order, the idle repeat keeps quiet while keys are
/// pressed, and a drag leaves nothing lifted behind.
/// </summary>
public sealed class ScanningPlayTests(ITestOutputHelper output)
{
    private const int Species = 4;
    private const string Intro = "Sounds/standard/animals/5_mroz_intro_plural";
    /// <summary>
    /// Seconds the highlight stays on one thing. Visit works out its time limit from this constant,
    /// not from the runtime's setting.
    /// </summary>
    private const float Step = 1.5f;

    private static GameSession Floor(int floor, bool scanning, int seed = 5)
    {
        // The setUp callback runs before the scene is started, so the first frame already scans
        // with this step length.
        return new GameSession(GameDirector.FloorScene, seed, new GameStartOptions { Floor = floor, Species = Species }, setUp: r =>
        {
            r.Access.ScanStepSeconds = Step;
            r.Access.Scanning = scanning;
        });
    }

    [Fact]
    public void The_frame_stays_while_the_introduction_is_spoken_and_steps_one_step_after_it_ended()
    {
        using var game = Floor(3, scanning: true);
        var start = game.RunUntilStarted(Intro, 3);
        var introStart = game.Time;
        var length = game.Clip(Intro).Length;
        var selection = game.Runtime.Selection;
        // Must already be something when the introduction starts, which is asserted below;
        // otherwise the highlight's first appearance would pass for a step.
        var on = selection.Current;
        game.RunUntil(() => selection.Current != on, length + Step + 1, "the first step after the introduction");
        Assert.NotNull(on);
        // The first step comes one step after the line's end, not during it.
        Assert.InRange(game.Time - introStart, length + Step - GameSession.Frame * 2, length + Step + GameSession.Frame * 2);
        // OnlyStartOf fails on a second start, so this also shows that the introduction was not
        // repeated while the test waited.
        Assert.Equal(start.Sample, game.OnlyStartOf(Intro).Sample);
    }

    [Fact]
    public void The_frame_stays_on_the_food_while_its_count_is_spoken()
    {
        using var game = Floor(3, scanning: true);
        game.RunUntilStarted(Intro, 3);
        var right = game.FindAll<Food>().Single(f => f.id == Species);
        var player = new Player(game, PlayMode.Scan);
        // Short steps: without waiting, the frame would leave the food before its count ends.
        game.Runtime.Access.ScanStepSeconds = 0.5f;
        player.Move(right, game.FindAll<Animal>()[0].GameObject);
        // Move returns when the food's flight is over, and only a start after that satisfies this
        // wait, so the measurement begins with the count itself.
        game.RunUntilStarted("Sounds/standard/counter/01", 2);
        var selection = game.Runtime.Selection;
        var countLength = game.Clip("Sounds/standard/counter/01").Length;
        var from = game.Time;
        var on = selection.Current;
        game.RunUntil(() => selection.Current != on, countLength + Step + 2, "the next step after the count");
        Assert.Same(right.GetComponent<Selectable>(), on);
        Assert.True(game.Time - from >= countLength, $"The frame moved {game.Time - from:0.00} s into a count of {countLength:0.00} s.");
    }

    [Fact]
    public void Scanning_goes_down_the_left_panel_then_the_right_one_and_then_offers_only_hungry_animals()
    {
        using var game = Floor(3, scanning: true);
        game.RunUntilStarted(Intro, 3);
        var selection = game.Runtime.Selection;
        // Five stops are one round of the foods, two on the left and three on the right. World Y
        // grows upwards, so going down a panel means falling Y.
        var visited = Visit(game, 5);
        var places = visited.Select(s => s.Transform.Position).ToList();
        Assert.All(visited, s => Assert.NotNull(s.GetComponent<Food>()));
        Assert.True(places[0].X < 0 && places[1].X < 0, "The first two steps are not the left panel.");
        Assert.True(places[2].X > 0 && places[3].X > 0 && places[4].X > 0, "The next three are not the right panel.");
        Assert.True(places[0].Y > places[1].Y && places[2].Y > places[3].Y && places[3].Y > places[4].Y, "A panel is not gone down from the top.");

        // Feed the first animal; with the food lifted again the frame offers the two hungry ones, never the fed one.
        var animals = game.FindAll<Animal>();
        var right = game.FindAll<Food>().Single(f => f.id == Species);
        var player = new Player(game, PlayMode.Scan);
        player.Move(right, animals[0].GameObject);
        player.WaitForRest(right);
        // Waits for silence as well as for the highlight, so that the stops visited after the lift
        // are not held up by a line still being spoken.
        game.RunUntil(() => selection.Current == right.GetComponent<Selectable>() && selection.HighlightVisible && !game.Runtime.Audio.SpeechPlaying, 10, "the frame on the food");
        game.Host.PressKey(Key.Space);
        Assert.True(right.Lifted);
        // Four stops are more than the two hungry animals, so the highlight has to come round
        // again and a fed animal still on offer would have had its turn.
        var offered = Visit(game, 4).Select(s => s.GameObject).ToList();
        Assert.DoesNotContain(animals[0].GameObject, offered);
        Assert.Contains(animals[1].GameObject, offered);
        Assert.Contains(animals[2].GameObject, offered);
    }

    [Theory]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(9)]
    public void A_floor_of_ten_animals_by_one_switch_takes_only_the_steps_to_the_right_food(int seed)
    {
        using var game = Floor(10, scanning: true, seed);
        var handler = game.Find<FloorHandler>();
        var picker = game.Find<FoodPicker>();
        var right = game.FindAll<Food>().Single(f => f.id == Species).GetComponent<Selectable>()!;
        var selection = game.Runtime.Selection;
        // The steps it needs: from the first food (left panel from the top, then the right one) to the right one.
        var needed = game.FindAll<Food>().OrderBy(f => f.Transform.Position.X > 0).ThenByDescending(f => f.Transform.Position.Y)
            .Select(f => f.GetComponent<Selectable>()).ToList().IndexOf(right);
        game.RunUntilStarted(Intro, 3);
        var from = game.Time;
        var last = selection.Current;
        int steps = 0, presses = 0;
        while (!handler.completed)
        {
            // Bounds the loop in game time, so a highlight that never reaches a wanted thing fails
            // the test and does not hang it.
            Assert.True(game.Time - from < 300, $"The floor is not done after {steps} steps and {presses} presses.");
            if (selection.HighlightVisible && Wanted(selection.Current))
            {
                game.Host.PressKey(Key.Space);
                presses++;
                // Taken again after the press, so a move of the highlight caused by the press
                // itself is not counted as a scanning step.
                last = selection.Current;
                continue;
            }
            game.Host.Step(GameSession.Frame);
            if (selection.Current != last)
            {
                steps++;
                last = selection.Current;
            }
        }
        var seconds = game.Time - from;
        output.WriteLine($"Floor 10 by one switch at {Step} s steps, right food at place {needed + 1}: {steps} steps, {presses} presses, {seconds:0.0} s from the introduction's start to the last feeding.");
        // From the first food to the right one; after that the frame is always where it is needed.
        Assert.Equal(needed, steps);
        // Ten animals take two presses each, one to lift the food and one to give it.
        Assert.Equal(20, presses);

        // With nothing held the right food is wanted; with a food held, any animal that is still
        // hungry will do.
        bool Wanted(Selectable? s) =>
            s is not null && (picker.Held is null ? s == right : s.GetComponent<Animal>() is { hungry: true });
    }

    [Fact]
    public void Pressing_keys_keeps_the_introduction_from_being_said_again()
    {
        using var game = Floor(3, scanning: false);
        game.RunUntilStarted(Intro, 3);
        // Twelve rounds of 4 s keep the floor busy for 48 s. Left and Right only move the
        // highlight, so no food is lifted and no other line is provoked.
        for (var t = 0; t < 12; t++)
        {
            game.Run(4);
            game.Host.PressKey(t % 2 == 0 ? Key.Right : Key.Left);
        }
        Assert.Single(game.StartsOf(game.Clip(Intro)));
        // Left alone, it comes again after its pause.
        game.Run(SoundPlayerFloor.MaxIntroPause + 1);
        Assert.Equal(2, game.StartsOf(game.Clip(Intro)).Count);
    }

    [Fact]
    public void Moving_the_pointer_keeps_the_introduction_from_being_said_again()
    {
        using var game = Floor(3, scanning: false);
        game.RunUntilStarted(Intro, 3);
        for (var t = 0; t < 48; t++)
        {
            // The x position alternates between 900 and 940, so each call really moves the
            // pointer; repeating one position would not test movement.
            game.Run(1);
            game.Runtime.Input.PointerMove(new Vector2(900 + t % 2 * 40, 500));
        }
        Assert.Single(game.StartsOf(game.Clip(Intro)));
    }

    [Fact]
    public void Enter_during_a_drag_leaves_no_food_lifted_to_fly_again_after_the_drop()
    {
        using var game = Floor(3, scanning: false);
        game.RunUntilStarted(Intro, 3);
        // Lets the introduction finish first, so the drag and the keys do not fall into a spoken
        // line.
        game.Run(game.Clip(Intro).Length);
        var right = game.FindAll<Food>().Single(f => f.id == Species);
        var animal = game.FindAll<Animal>()[0];
        var host = game.Host;
        var input = game.Runtime.Input;
        var from = host.ToScreen(right.Transform.Position);
        var to = host.ToScreen(animal.Transform.Position);
        input.PointerDown(from);
        host.Step(GameSession.Frame);
        // The path is cut into twelve parts. This loop stops halfway (6/12), the keys are pressed
        // with the food still held by the pointer, and the second loop finishes the drag.
        for (var i = 1; i <= 6; i++)
        {
            input.PointerMove(Vector2.Lerp(from, to, i / 12f));
            host.Step(GameSession.Frame);
        }
        // The first key shows the frame, the second would choose what it is on.
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        for (var i = 7; i <= 12; i++)
        {
            input.PointerMove(Vector2.Lerp(from, to, i / 12f));
            host.Step(GameSession.Frame);
        }
        input.PointerUp(to);
        host.Step(GameSession.Frame);
        Assert.False(animal.hungry);
        Assert.False(right.Lifted);
        // Only the waiting is used here, and that does not depend on the play mode.
        new Player(game, PlayMode.Drag).WaitForRest(right);
        var rest = right.Transform.Position;
        // If the food were still lifted, this Enter could send it off. Running slightly longer
        // than a flight gives it time to show, and the "fail" clip would betray a second feeding
        // of the fed animal.
        host.PressKey(Key.Enter);
        game.Run(Food.FlightTime + 0.1);
        Assert.Equal(rest, right.Transform.Position);
        Assert.Empty(game.StartsOf(game.Clip("Sounds/effects/fail")));
    }

    [Fact]
    public void Spoken_scanning_names_each_food_and_animal_the_frame_comes_to_but_not_over_the_voice()
    {
        using var game = Floor(3, scanning: true);
        game.Runtime.Access.SpokenScanning = true;
        game.RunUntilStarted(Intro, 3);
        var visited = Visit(game, 5);
        // Two more frames let the name of the last thing visited reach the audio record.
        game.Run(GameSession.Frame * 2);
        var names = game.Host.Audio.Starts.Where(a => a.ClipName.StartsWith("food_", StringComparison.Ordinal)).Select(a => a.ClipName).ToList();
        // Ids are written with two digits, so id 4 gives food_04. Only the first five names are
        // compared, since more may have started by now.
        Assert.Equal(visited.Select(v => $"food_{v.GetComponent<Food>()!.id:00}"), names.Take(visited.Count));

        var right = game.FindAll<Food>().Single(f => f.id == Species);
        new Player(game, PlayMode.Scan).Move(right, game.FindAll<Animal>()[0].GameObject);
        // The condition also turns true after 60 s of game time, so a missing name is reported by
        // the assertion below and not as a timeout.
        game.RunUntil(() => game.Host.Audio.Starts.Any(a => a.ClipName == $"animal_{Species:00}") || game.Time > 60, 61, "an animal named");
        Assert.Contains(game.Host.Audio.Starts, a => a.ClipName == $"animal_{Species:00}");
        game.Run(10);

        // No name starts while a line of the voice sounds.
        var starts = game.Host.Audio.Starts;
        // Voice lines are recognised by name: introductions contain "intro", and spoken counts
        // such as "01" are two characters long.
        var lines = starts.Where(a => a.ClipName.Contains("intro", StringComparison.Ordinal) || a.ClipName.Length == 2).ToList();
        var said = starts.Where(a => a.ClipName.StartsWith("food_", StringComparison.Ordinal) || a.ClipName.StartsWith("animal_", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(lines);
        // A name breaks the rule if it starts strictly inside a line, after its first sample and
        // before its start plus its length in frames.
        Assert.All(said, n => Assert.DoesNotContain(lines, l => n.Sample > l.Sample && n.Sample < l.Sample + l.Clip.Frames));
    }

    [Fact]
    public void Without_spoken_scanning_nothing_is_named()
    {
        using var game = Floor(3, scanning: true);
        game.RunUntilStarted(Intro, 3);
        Visit(game, 5);
        Assert.DoesNotContain(game.Host.Audio.Starts, a => a.ClipName.StartsWith("food_", StringComparison.Ordinal));
    }

    [Fact]
    public void The_speaker_in_the_cabin_says_the_greeting_again_and_later_the_floor_it_stands_on()
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 3);
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 15, "the panel");
        var speaker = game.Find<SayAgainButton>();
        var player = new Player(game, PlayMode.Keys);
        player.Press(speaker);
        // One start is the greeting the cabin gives by itself, the other comes from the button.
        Assert.Equal(2, game.StartsOf(game.Clip("Sounds/elevator/intro")).Count);
        // Not again while it is spoken.
        player.Press(speaker);
        Assert.Equal(2, game.StartsOf(game.Clip("Sounds/elevator/intro")).Count);

        // Back from the ground floor, the cabin names where it stands.
        player.Press(game.FindAll<ElevatorPanelButton>().Single(b => b.id == 0));
        game.RunUntilLoaded(GameDirector.FloorScene, 20);
        game.RunUntilLoaded(GameDirector.ElevatorScene, 30);
        // The elevator scene has been loaded anew, so the panel, and below it the speaker, must be
        // looked up again.
        panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 15, "the panel");
        // Arriving may already have announced the floor, so the press is checked against the count
        // just before it.
        var reached = game.StartsOf(game.Clip("Sounds/elevator/reached_00")).Count;
        player.Press(game.Find<SayAgainButton>());
        Assert.Equal(reached + 1, game.StartsOf(game.Clip("Sounds/elevator/reached_00")).Count);
    }

    // The things the scanning frame comes to next, in order.
    private static List<Selectable> Visit(GameSession game, int count)
    {
        var selection = game.Runtime.Selection;
        var seen = new List<Selectable>();
        var last = selection.Current;
        if (last is not null && selection.HighlightVisible) seen.Add(last);
        // The extra 20 s allow for spoken lines, during which scanning waits: five stops get (5 +
        // 2) * 1.5 + 20 = 30.5 s. Running out of time shows up as a short list in the assertion
        // below.
        var until = game.Time + (count + 2) * Step + 20;
        while (seen.Count < count && game.Time < until)
        {
            game.Host.Step(GameSession.Frame);
            if (selection.Current != last && selection.Current is { } now)
            {
                seen.Add(now);
                last = now;
            }
        }
        Assert.Equal(count, seen.Count);
        return seen;
    }
}
