/*
 * Plays the real scenes under a PlayRules object and checks that its highest number and its time
 * limit are kept. Play registers the rules and a progress channel before the scene starts, and the
 * channel's listener collects what the game reports in records. The tests keep hold of the same
 * rules object, so they can raise TimeUp in the middle of a run and watch how the scene reacts
 * through clips, records and the active scene. The test framework makes a new instance for each
 * test, so rules and records start fresh.
 */
using Engine.Animation;
using Engine.Progress;

namespace CountingGame.Tests.Scenes;

/// <summary>What the program sets for the child playing, honoured by the real scenes.</summary>
public sealed class PlayRulesTests
{
    private const double Frame = GameSession.Frame;
    private const string Goodbye = "Sounds/standard/goodbye";

    private readonly PlayRules rules = new();
    private readonly List<ProgressRecord> records = new();

    /// <summary>
    /// The services are added in setUp, which GameSession calls before it starts the scene, so the
    /// rules are already there when the first scene loads. The rules are handed over as the same
    /// object, not as a snapshot.
    /// </summary>
    private GameSession Play(string scene, int floor, int species = 0, int seed = 7) =>
        new(scene, seed, new GameStartOptions { Floor = floor, Species = species }, setUp: r =>
        {
            r.AddService(rules);
            var channel = new ProgressChannel(r.Log);
            channel.Listen(records.Add);
            r.AddService(channel);
        });

    /// <summary>
    /// The ids are the numbers from 0 to the highest, plus 11 for the roof; with 5, the buttons 6
    /// to 10 must be missing.
    /// </summary>
    [Theory]
    [InlineData(5, new[] { 0, 1, 2, 3, 4, 5, 11 })]
    [InlineData(10, new[] { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11 })]
    public void The_panel_offers_the_floors_up_to_the_highest_number_and_the_roof(int highest, int[] offered)
    {
        rules.HighestNumber = highest;
        using var game = Play(GameDirector.ElevatorScene, floor: 0);
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 20, "the panel");
        game.Run(Frame * 2);

        var buttons = game.FindAll<ElevatorPanelButton>();
        // Sorted because the order of finding is of no interest; comparing whole sequences also
        // catches a button that appears twice.
        Assert.Equal(offered, buttons.Select(b => b.id).Order());
        var roof = buttons.Single(b => b.id == GameDirector.RoofFloor);
        // Up to 5: three rows (0-2, 3-5, the roof in the middle above them) centred on the board made for four.
        var expected = highest == 10
            ? ElevatorScene.ButtonPosition(GameDirector.RoofFloor)
            : ElevatorScene.ButtonPosition(7) + new System.Numerics.Vector3(0, GameLayout.PanelButtonPitch / 2, 0);
        Assert.Equal(expected, roof.Transform.LocalPosition);
        if (highest == 5)
        {
            float Y(int id) => buttons.Single(b => b.id == id).Transform.LocalPosition.Y;
            // With three rows the middle one, which holds floor 4, sits at height 0, and the rows
            // of floor 1 and the roof lie equally far below and above it.
            Assert.Equal(0f, Y(4), 3);
            Assert.Equal(-Y(1), Y(11), 3);
        }
        // Every button offered is where a press finds it.
        Assert.Distinct(buttons.Select(b => b.Transform.LocalPosition));
        // The press goes to a screen point, so this also proves that the moved roof button is hit
        // where it is drawn.
        game.PressFloor(GameDirector.RoofFloor);
        Assert.Equal(GameDirector.RoofFloor, game.Director.floorNum);
    }

    [Fact]
    public void With_numbers_up_to_five_every_roof_sum_stays_within_five()
    {
        rules.HighestNumber = 5;
        var seen = new HashSet<(RoofHandler.ExerciseType, int, int)>();
        // A seed poses one exercise, so many seeds are needed to see both kinds and a spread of
        // numbers. The set keeps each combination once.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var game = Play(GameDirector.RoofScene, floor: 11, seed: seed);
            var roof = game.Find<RoofHandler>();
            Assert.InRange(roof.foodNum, 1, 5);
            Assert.InRange(roof.valueTarget, 1, 5);
            Assert.InRange(roof.SecondNumber, 1, 4);
            // Which foods count depends on the kind: the enabled ones in a subtraction, the
            // disabled ones in an addition. An addition with foodNum 3 must therefore show exactly
            // three disabled foods.
            Assert.Equal(roof.foodNum, game.Find<FoodRoofCanvas>().activeFoods.Count(f => f.GetComponent<Food>()!.Enabled == (roof.exerciseType == RoofHandler.ExerciseType.Substraction)));
            seen.Add((roof.exerciseType, roof.foodNum, roof.valueTarget));
        }
        // Both kinds and more than a handful of sums were posed.
        Assert.Contains(seen, s => s.Item1 == RoofHandler.ExerciseType.Addiction);
        Assert.Contains(seen, s => s.Item1 == RoofHandler.ExerciseType.Substraction);
        // Guards against the limit being kept merely by posing the same few sums again.
        Assert.True(seen.Count >= 8, $"only {seen.Count} sums");
    }

    [Fact]
    public void When_the_time_is_up_during_a_floor_the_floor_is_finished_then_the_voice_says_goodbye_and_play_ends_there()
    {
        using var game = Play(GameDirector.FloorScene, floor: 2, species: 6);
        game.Run(1.5);
        var animals = game.FindAll<Animal>();
        var right = game.FindAll<Food>().Single(f => f.id == 6);
        game.DragTo(right, animals[0].Transform.Position);
        // Set between the two feedings of floor 2, so the floor is begun but not finished when the
        // time runs out.
        rules.TimeUp = true;
        // The same item feeds both animals, so it must be back at rest before it can be dragged
        // again.
        game.RunUntil(() => right.dragable, 2, "the food at rest");
        game.DragTo(right, animals[1].Transform.Position);

        var summary = game.RunUntilStarted("Sounds/standard/summary/7_ponik_krmeni_2", 10);
        var door = game.Find<Elevator>().doorSides[0].GetComponent<AnimationPlayer>()!;
        // The limit is the summary's length plus 0.1 s, so the doors must start to close almost as
        // soon as the voice has ended.
        game.RunUntil(() => door.CurrentState == GameAnimations.Close, summary.Clip.Length + 0.1, "the doors closing");
        var goodbye = game.RunUntilStarted(Goodbye, 1.1);
        // Start plus length in samples is the summary's end: one starting at 48000 with 24000
        // frames ends at 72000, and the goodbye must start later than that.
        Assert.True(goodbye.Sample > summary.Sample + summary.Clip.Frames);
        // The end of play may be reported only after the goodbye, not when it begins.
        Assert.DoesNotContain(records, r => r is PlayEnded);

        game.RunUntil(() => records.Contains(new PlayEnded(true)), goodbye.Clip.Length + 0.1, "the end of play");
        // Three idle seconds give a second goodbye, a second report or a scene change the chance
        // to show itself.
        game.Run(3);
        Assert.Equal(GameDirector.FloorScene, game.Scene);
        Assert.Single(game.StartsOf(game.Clip(Goodbye)));
        Assert.Single(records.OfType<FloorVisited>(), v => v.Completed);
        Assert.Single(records, r => r is PlayEnded);
    }

    [Fact]
    public void When_the_time_is_up_while_the_panel_waits_the_panel_goes_and_the_goodbye_comes_at_once()
    {
        using var game = Play(GameDirector.ElevatorScene, floor: 0);
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 20, "the panel");
        game.Run(1);

        rules.TimeUp = true;
        // Two frames are all the scene gets to hide the panel and start the goodbye; no running
        // clip or ride has to finish first.
        game.Run(Frame * 2);

        Assert.False(panel.ActiveSelf);
        var goodbye = game.OnlyStartOf(Goodbye);
        game.RunUntil(() => records.Contains(new PlayEnded(true)), goodbye.Clip.Length + 0.1, "the end of play");
        Assert.Equal(GameDirector.ElevatorScene, game.Scene);
    }

    [Fact]
    public void A_floor_chosen_before_the_time_was_up_is_still_ridden_to_and_played()
    {
        using var game = Play(GameDirector.ElevatorScene, floor: 0);
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 20, "the panel");
        game.Run(Frame * 2);
        // The order is the point of this test: the choice comes before the time is up, so the ride
        // goes ahead. The other way round, the panel would go and the goodbye would come.
        game.PressFloor(1);
        rules.TimeUp = true;

        game.RunUntilLoaded(GameDirector.FloorScene, 10);
        Assert.Empty(game.StartsOf(game.Clip(Goodbye)));
    }
}
