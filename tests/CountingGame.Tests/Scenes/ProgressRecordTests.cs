/*
 * Plays the real scenes through a session and checks which progress records come out and what they
 * carry. Tests start with Play, which registers a ProgressChannel whose listener stores the record
 * and the game time at which it was heard; they then drag food, load scenes or dispose the session
 * and read those two lists. xUnit creates a new instance for each test, so the lists start empty.
 * Records can also be raised while a session is being disposed, so several tests end the session
 * before they assert. The last test uses a channel alone, without any scene.
 */
using System.Numerics;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Progress;
using Engine.Scenes;

namespace CountingGame.Tests.Scenes;

/// <summary>The records the game raises while it is played through the real scenes.</summary>
public sealed class ProgressRecordTests
{
    private const double Frame = GameSession.Frame;

    /// <summary>A scene outside the game, as the home scene is in the program.</summary>
    private static readonly SceneDefinition Outside = new("Outside", b => b.Object("Nothing"));

    /// <summary>
    /// Runs parallel to heardAt: the same index in both lists belongs to the same record, so both
    /// may only be appended to together, in the listener.
    /// </summary>
    private readonly List<ProgressRecord> records = new();
    private readonly List<double> heardAt = new();

    /// <summary>
    /// Registers the channel in the set-up callback, not after construction, so that the
    /// PlayStarted raised at the beginning is heard too. Outside joins the game's own scenes in the
    /// list because a test loads it by name.
    /// </summary>
    private GameSession Play(string scene, int floor, int species = 4, int seed = 7) =>
        new(scene, seed, new GameStartOptions { Floor = floor, Species = species }, setUp: r =>
        {
            var channel = new ProgressChannel(r.Log);
            channel.Listen(record =>
            {
                records.Add(record);
                heardAt.Add(r.Time.Time);
            });
            r.AddService(channel);
        }, scenes: [.. GameScenes.All, Outside]);

    /// <summary>
    /// Tests offer the same food several times in a row, and between drags it has to come back to
    /// rest; the wait, at most 2 seconds, covers that return.
    /// </summary>
    private static void Feed(GameSession game, Food food, Animal animal)
    {
        game.RunUntil(() => food.dragable, 2, "the food at rest");
        game.DragTo(food, animal.Transform.Position);
    }

    /// <summary>
    /// Floor 3 with species 4 means three animals and food id 4 as the right one. Two wrong offers
    /// count 2, the right food offered to an already fed animal adds nothing, and the record
    /// appears only with the third animal, as (3, 4, 3, 2).
    /// </summary>
    [Fact]
    public void A_floor_is_recorded_once_when_its_last_animal_is_fed_with_the_wrong_foods_and_the_time_it_took()
    {
        using var game = Play(GameDirector.FloorScene, floor: 3, species: 4);
        game.Run(1.5);
        var animals = game.FindAll<Animal>();
        var foods = game.FindAll<Food>();
        var right = foods.Single(f => f.id == 4);
        var wrong = foods.First(f => f.id != 4);

        Feed(game, wrong, animals[0]);
        Feed(game, wrong, animals[1]);
        // Food for an animal that has eaten is not a wrong food.
        Feed(game, right, animals[0]);
        Feed(game, right, animals[0]);
        Feed(game, right, animals[1]);
        // Two of three animals are fed here, so the visit is still open and nothing may have been
        // raised.
        Assert.Empty(records.OfType<FloorVisited>());
        Feed(game, right, animals[2]);
        var lastFed = game.Runtime.Time.Time;

        var visit = Assert.Single(records.OfType<FloorVisited>());
        // The seconds are copied from the record itself, so this equality checks only the other
        // values; the time has its own assertion below.
        Assert.Equal(new FloorVisited(3, 4, 3, 2, visit.Seconds), visit);
        Assert.True(visit.Completed);
        // The floor is the first scene of the session, so the time it took equals the game clock
        // read right after the last drag.
        Assert.Equal(lastFed, visit.Seconds, 6);
        Assert.IsType<PlayStarted>(records[0]);

        // Leaving a floor already recorded as completed must not raise a second visit.
        game.RunUntilLoaded(GameDirector.ElevatorScene, 30);
        Assert.Single(records.OfType<FloorVisited>());
    }

    /// <summary>
    /// Covers both ways of leaving early: loading another scene, and ending the run. The session
    /// has no using declaration because the moment of disposal is part of the case; where a scene
    /// load raised the record, the later disposal must not add another.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_floor_left_half_way_is_recorded_with_the_animals_fed_so_far(bool byLoadingAScene)
    {
        var game = Play(GameDirector.FloorScene, floor: 5, species: 2);
        double secondFed;
        try
        {
            game.Run(1.5);
            var animals = game.FindAll<Animal>();
            var right = game.FindAll<Food>().Single(f => f.id == 2);
            Feed(game, right, animals[0]);
            Feed(game, right, animals[1]);
            secondFed = game.Runtime.Time.Time;
            // This idle second separates the last feeding from the departure, so the final
            // assertion proves that the recorded time stops at the last animal fed.
            game.Run(1);
            if (byLoadingAScene) game.Runtime.Scenes.LoadScene(GameDirector.ElevatorScene);
            game.Run(Frame * 2);
        }
        finally
        {
            if (!byLoadingAScene) game.Dispose();
        }
        if (byLoadingAScene) game.Dispose();

        var visit = Assert.Single(records.OfType<FloorVisited>());
        // Two of five animals were fed without a wrong food, hence (5, 2, 2, 0) and a visit that
        // is not completed.
        Assert.Equal(new FloorVisited(5, 2, 2, 0, visit.Seconds), visit);
        Assert.False(visit.Completed);
        Assert.Equal(secondFed, visit.Seconds, 6);
    }

    [Fact]
    public void The_ground_floor_is_no_visit_to_record()
    {
        using var game = Play(GameDirector.FloorScene, floor: 0);
        game.RunUntilLoaded(GameDirector.ElevatorScene, 30);
        Assert.Empty(records.OfType<FloorVisited>());
    }

    [Fact]
    public void A_roof_sum_is_recorded_when_solved_with_the_drops_that_flew_back()
    {
        using var game = Play(GameDirector.RoofScene, floor: 11, seed: 3);
        var handler = game.Find<RoofHandler>();
        game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
        // Read after the frame in which the intro ended, so it can lie up to one frame behind the
        // moment from which the handler counts. The range on the seconds below allows for that
        // frame.
        var posed = game.Runtime.Time.Time;
        var canvas = game.Find<FoodRoofCanvas>();
        // Items already placed in a box are disabled in an addition, so the filter picks one that
        // can still be moved in either kind of exercise.
        var item = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).First(f => f.Enabled && f.dragable);
        // Dropped in the open sky, far from every box: it flies back.
        game.DragTo(item, new Vector3(7.5f, 4f, 0));
        game.RunUntil(() => item.dragable, 2, "the item back");

        // Solves the sum with correct moves only, so the one wrong drop expected below comes from
        // the drag into the sky.
        RoofSolver.Solve(game);

        var sum = Assert.Single(records.OfType<RoofExercised>());
        Assert.Equal(new RoofExercised(handler.exerciseType, handler.foodNum, handler.SecondNumber, handler.valueTarget, true, 1, sum.Seconds), sum);
        // Looks up the time at which the solving record was heard, through the shared index of the
        // two lists.
        var solvedAt = heardAt[records.IndexOf(sum)];
        Assert.True(solvedAt > posed + 0.5, "the sum took the drags' time");
        // From the end of the spoken exercise (within the frame in which it ended) to the solving drop.
        Assert.InRange(sum.Seconds, solvedAt - posed, solvedAt - posed + Frame);
        // The second number is the distance between start and target in both kinds: 7 items down
        // to 4 gives 3, and 4 items up to 7 gives 3 as well.
        Assert.Equal(handler.exerciseType == RoofHandler.ExerciseType.Substraction ? handler.foodNum - handler.valueTarget : handler.valueTarget - handler.foodNum, handler.SecondNumber);

        game.RunUntilLoaded(GameDirector.ElevatorScene, 40);
        Assert.Single(records.OfType<RoofExercised>());
    }

    [Fact]
    public void A_roof_left_before_the_result_is_recorded_unsolved()
    {
        // The block disposes the session before the assertions, so a second record raised at
        // disposal would fail the Single check.
        using (var game = Play(GameDirector.RoofScene, floor: 11, seed: 5))
        {
            var handler = game.Find<RoofHandler>();
            game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
            game.Run(2);
            game.Runtime.Scenes.LoadScene(GameDirector.ElevatorScene);
            game.Run(Frame * 2);
        }

        var sum = Assert.Single(records.OfType<RoofExercised>());
        Assert.False(sum.Solved);
        Assert.Equal(0, sum.WrongDrops);
        // Compared at one decimal, which accepts about 1.95 to 2.05 seconds and so leaves room for
        // the frames around the scene load.
        Assert.Equal(2, sum.Seconds, 1);
    }

    [Fact]
    public void Play_starts_with_the_game_and_ends_when_a_scene_outside_it_loads_or_the_run_ends()
    {
        using (var game = Play(GameDirector.ElevatorScene, floor: 0))
        {
            game.Run(1);
            Assert.Equal([typeof(PlayStarted)], records.Select(r => r.GetType()));
            game.Runtime.Scenes.LoadScene("Outside");
            game.Run(Frame * 2);
            // The outside scene ends the play while the session goes on; loading a game scene
            // again then has to start a new one.
            Assert.Equal(new PlayEnded(false), records[^1]);
            game.Runtime.Scenes.LoadScene(GameDirector.ElevatorScene);
            game.Run(Frame * 2);
            Assert.IsType<PlayStarted>(records[^1]);
        }

        // The last PlayEnded comes from disposing the session, so the whole sequence can only be
        // checked after the block.
        Assert.Equal([typeof(PlayStarted), typeof(PlayEnded), typeof(PlayStarted), typeof(PlayEnded)], records.Select(r => r.GetType()));
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_hear_the_record()
    {
        var log = new Log();
        var captured = new CapturedLog();
        log.AddSink(captured);
        var channel = new ProgressChannel(log);
        var heard = new List<ProgressRecord>();
        // The throwing listener is registered first, so the second one hears the record only if
        // Raise carries on after the exception.
        channel.Listen(_ => throw new InvalidOperationException("full disk"));
        channel.Listen(heard.Add);

        channel.Raise(new PlayStarted());

        Assert.Single(heard);
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("full disk", StringComparison.Ordinal));
    }
}
