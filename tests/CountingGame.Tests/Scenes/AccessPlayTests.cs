/*
 * Plays the same moves in the same seeded scene twice, once by drag as the reference and once in
 * the mode under test, then compares the voice lines and the counts noted after each move.
 * PlayFloor and PlayRoof each own a fresh GameSession, apply the access settings with Player.SetUp
 * before the first move, and return their record once the elevator scene has loaded. The floor
 * test also spells out the expected lines, so two runs that go wrong in the same way still fail.
 * The panel test compares nothing and checks a fixed outcome instead.
 */
using Engine.Physics2D;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// Floors, the roof and the panel played without dragging (by taps, by the arrow keys, by one key while the
/// highlight scans) end in the same voice lines and counts as the dragged game.
/// </summary>
public sealed class AccessPlayTests
{
    /// <summary>
    /// Counts from zero: it indexes SoundPlayerFloor.names and equals the id of the right food,
    /// while clip names count from one, so species 4 speaks with the 5_mroz clips.
    /// </summary>
    private const int Species = 4;

    /// <summary>
    /// Drag is left out because it is the reference each of these modes is compared with.
    /// </summary>
    public static TheoryData<PlayMode> WithoutDragging() => new() { PlayMode.Tap, PlayMode.Keys, PlayMode.Scan, PlayMode.TwoSwitches, PlayMode.Point };

    [Theory]
    [MemberData(nameof(WithoutDragging))]
    public void A_whole_floor_played_without_dragging_says_and_counts_what_a_dragged_one_does(PlayMode mode)
    {
        // Keys and scanning do not offer a fed animal: only a tap (or a drag) can bring food to one again.
        var feedFedAgain = mode == PlayMode.Tap;
        // The drag run takes the same flag, so both runs make the same moves and may be compared
        // entry by entry.
        var dragged = PlayFloor(PlayMode.Drag, feedFedAgain);
        var played = PlayFloor(mode, feedFedAgain);
        Assert.Equal(dragged.Counts, played.Counts);
        Assert.Equal(dragged.Lines, played.Lines);
        if (feedFedAgain)
        {
            // The wrong food brings the refusal (count 0), the first right one "01" (count 1), the
            // same animal fed again "fail" (count still 1), then "02" and "03" follow. That is
            // five lifts; without the repeated feeding it is four.
            Assert.Equal(["5_mroz_intro_plural", "5_mroz_refuse", "01", "fail", "02", "03", "5_mroz_finish", "5_mroz_krmeni_3"], played.Lines);
            Assert.Equal([0, 1, 1, 2, 3], played.Counts);
        }
        else
        {
            Assert.Equal(["5_mroz_intro_plural", "5_mroz_refuse", "01", "02", "03", "5_mroz_finish", "5_mroz_krmeni_3"], played.Lines);
            Assert.Equal([0, 1, 2, 3], played.Counts);
        }
        // Each lift without dragging sounds the pick-up; a drag stays as silent as before.
        Assert.Equal(feedFedAgain ? 5 : 4, played.PickUps);
        Assert.Equal(0, dragged.PickUps);
    }

    public static TheoryData<PlayMode, int> RoofsWithoutDragging()
    {
        var data = new TheoryData<PlayMode, int>();
        foreach (var mode in new[] { PlayMode.Tap, PlayMode.Keys, PlayMode.Scan, PlayMode.TwoSwitches, PlayMode.Point })
        {
            data.Add(mode, AdditionSeed);
            data.Add(mode, SubtractionSeed);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(RoofsWithoutDragging))]
    public void A_whole_roof_played_without_dragging_says_and_counts_what_a_dragged_one_does(PlayMode mode, int seed)
    {
        var dragged = PlayRoof(PlayMode.Drag, seed);
        var played = PlayRoof(mode, seed);
        Assert.Equal(dragged.Exercise, played.Exercise);
        Assert.Equal(dragged.Counts, played.Counts);
        Assert.Equal(dragged.Lines, played.Lines);
    }

    /// <summary>
    /// Guards the roof theory: if both seeds drew the same kind of exercise, the other kind would
    /// go untested while the theory still passed.
    /// </summary>
    [Fact]
    public void The_roof_seeds_give_one_addition_and_one_subtraction()
    {
        Assert.Equal(RoofHandler.ExerciseType.Addiction, PlayRoof(PlayMode.Drag, AdditionSeed).Exercise.Type);
        Assert.Equal(RoofHandler.ExerciseType.Substraction, PlayRoof(PlayMode.Drag, SubtractionSeed).Exercise.Type);
    }

    public static TheoryData<PlayMode> EveryMode() => new() { PlayMode.Drag, PlayMode.Tap, PlayMode.Keys, PlayMode.Scan, PlayMode.TwoSwitches, PlayMode.Point };

    [Theory]
    [MemberData(nameof(EveryMode))]
    public void The_panel_sends_the_cabin_to_the_floor_chosen(PlayMode mode)
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 3);
        Player.SetUp(game.Runtime, mode);
        var player = new Player(game, mode);
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 15, "the panel");
        game.Run(GameSession.Frame * 2);
        player.Press(game.FindAll<ElevatorPanelButton>().Single(b => b.id == 6));
        Assert.Equal(6, game.Director.floorNum);
        // RunUntilStarted only accepts a start after its own call, so these two waits also prove
        // that the first floor is announced before the arrival at the sixth.
        game.RunUntilStarted("Sounds/elevator/floor_01", 3);
        game.RunUntilStarted("Sounds/elevator/reached_06", 6);
    }

    private const int AdditionSeed = 3;
    private const int SubtractionSeed = 8;

    /// <summary>
    /// The lists compare by reference under record equality, so the tests compare the members one
    /// by one and not the whole records.
    /// </summary>
    private sealed record FloorResult(List<string> Lines, List<int> Counts, int PickUps);

    private sealed record RoofResult((RoofHandler.ExerciseType Type, int Start, int Target) Exercise, List<string> Lines, List<int> Counts);

    // Floor 3: a wrong food to the first animal, the right one to each animal, and (by pointer) once more to the first (fed) one.
    private static FloorResult PlayFloor(PlayMode mode, bool feedFedAgain)
    {
        using var game = new GameSession(GameDirector.FloorScene, seed: 5, new GameStartOptions { Floor = 3, Species = Species });
        Player.SetUp(game.Runtime, mode);
        var player = new Player(game, mode);
        var voice = $"Sounds/standard/animals/{Species + 1}_{SoundPlayerFloor.names[Species]}";
        game.RunUntilStarted(voice + "_intro_plural", 3);
        var handler = game.Find<FloorHandler>();
        var animals = game.FindAll<Animal>();
        var foods = game.FindAll<Food>();
        var right = foods.Single(f => f.id == Species);
        var wrong = foods.First(f => f.id != Species);
        var counts = new List<int>();

        player.Move(wrong, animals[0].GameObject);
        player.WaitForRest(wrong);
        Assert.True(animals[0].hungry);
        counts.Add(handler.feededAnimals);
        for (var i = 0; i < animals.Count; i++)
        {
            player.Move(right, animals[i].GameObject);
            Assert.False(animals[i].hungry);
            counts.Add(handler.feededAnimals);
            // The last feeding completes the floor. RunUntilLoaded only sees a load that comes
            // after its call, so no further wait for the food is put before it.
            if (i == animals.Count - 1) break;
            player.WaitForRest(right);
            if (i == 0 && feedFedAgain)
            {
                player.Move(right, animals[0].GameObject);
                player.WaitForRest(right);
                counts.Add(handler.feededAnimals);
            }
        }
        Assert.True(handler.completed);
        game.RunUntilLoaded(GameDirector.ElevatorScene, 20);
        var pickUps = game.StartsOf(game.Clip("Sounds/effects/pickup")).Count;
        // The modes take different times, so the introduction may repeat in one run and not in
        // another; naming it here keeps only its first start.
        return new FloorResult(VoiceRecord.Of(game, "5_mroz_intro_plural"), counts, pickUps);
    }

    private static RoofResult PlayRoof(PlayMode mode, int seed)
    {
        using var game = new GameSession(GameDirector.RoofScene, seed);
        Player.SetUp(game.Runtime, mode);
        var player = new Player(game, mode);
        var handler = game.Find<RoofHandler>();
        var canvas = game.Find<FoodRoofCanvas>();
        var boxes = game.Find<Boxes>();
        var exercise = (handler.exerciseType, handler.foodNum, handler.valueTarget);
        game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
        var counts = new List<int>();
        for (var moves = 0; !handler.completed; moves++)
        {
            Assert.True(moves < 10, "The exercise takes more moves than there are boxes.");
            Food item;
            if (handler.exerciseType == RoofHandler.ExerciseType.Addiction)
            {
                // A food placed in a box is disabled, so in an addition exactly one enabled food
                // is loose; Single fails if there are none or several. A box is free while its
                // trigger area is enabled.
                item = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).Single(f => f.Enabled);
                player.Move(item, boxes.boxes.First(b => b.GetComponent<TriggerArea2D>()!.Enabled));
            }
            else
            {
                item = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).First(f => f.dragable);
                player.Move(item, boxes.bigBox);
            }
            // Covers both exercises: an added food ends disabled in its box, a removed one ends
            // inactive. Only then is the number of foods left in play noted.
            player.WaitForRest(item);
            counts.Add(canvas.activeFoods.Count);
        }
        game.RunUntilLoaded(GameDirector.ElevatorScene, 30);
        return new RoofResult(exercise, VoiceRecord.Of(game), counts);
    }
}
