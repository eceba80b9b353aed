/*
 * Plays the real scenes through a GameSession, with simulated presses and drags, and checks what
 * is shown, which clips start and which scene loads next at the edges of the game. Each test
 * builds its own session from a fixed seed, waits until the scene accepts input, acts, and then
 * follows the outcome through waits with a time limit, so a missing event fails the test instead
 * of hanging it. Sound timing is compared in mixer samples, finer than the frame steps on which
 * object state is polled.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;

namespace CountingGame.Tests.Scenes;

/// <summary>The edges of the real scenes: no ride, the ground floor, the fullest floor, and roofs of both kinds.</summary>
public sealed class SceneEdgeTests
{
    private const double Frame = GameSession.Frame;

    /// <summary>Waits out the intro of a first visit and returns the moment the panel can be pressed.</summary>
    private static void PanelReady(GameSession game)
    {
        var panel = game.Find<ElevatorHandler>().panel;
        game.RunUntil(() => panel.ActiveSelf, 10, "the panel");
        game.Run(Frame * 2);
    }

    /// <summary>
    /// The cases take the lowest floor, a middle one and the roof at 11. The first two must load
    /// the floor scene, and only 11 the roof scene.
    /// </summary>
    [Theory]
    [InlineData(0, GameDirector.FloorScene)]
    [InlineData(5, GameDirector.FloorScene)]
    [InlineData(11, GameDirector.RoofScene)]
    public void Choosing_the_floor_the_cabin_stands_on_announces_it_when_the_panel_has_left(int floor, string next)
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 3, new GameStartOptions { Floor = floor });
        PanelReady(game);
        var digits = game.Find<ElevatorDisplay>().digits.Select(d => d.GetComponent<ElevatorDisplayDigit>()!).ToList();
        var counter = game.Find<ElevatorDisplay>().counter;
        // Read before the press, so that the start of the announcement can be measured from it in
        // samples.
        var pressed = game.Runtime.Audio.Mixer.RenderedFrames;

        game.PressFloor(floor);
        var reached = game.RunUntilStarted($"Sounds/elevator/reached_{floor:00}", 2);

        var panelTime = GameAnimations.PanelLeaving(Vector2.Zero).Length;
        // The sample distance divided by the rate gives seconds. The announcement may not start
        // before the panel's leaving animation has run its length, and at most four frames after
        // it.
        Assert.InRange((reached.Sample - pressed) / (double)AudioMixer.SampleRate, panelTime, panelTime + 4 * Frame);
        var ring = game.RunUntilStarted("Sounds/effects/ring", reached.Clip.Length + 0.1);
        // The bell must follow the announcement without a gap: if that starts at sample s and has
        // n frames, the bell is due at s + n, give or take one sample.
        GameSession.AssertSampleClose(reached.Sample + reached.Clip.Frames, ring.Sample, 1.0 / AudioMixer.SampleRate, "the bell");
        // No clip named floor_ and a hidden counter together show that the cabin made no ride.
        Assert.DoesNotContain(game.Host.Audio.Starts, s => s.ClipName.StartsWith("floor_", StringComparison.Ordinal));
        Assert.False(counter.ActiveSelf);
        // Digits are indexed by floor, so for floor 5 only digits[5] may be lit. Its animation
        // player must be off too, which means a steady light.
        for (var f = 0; f < digits.Count; f++)
        {
            Assert.Equal(f == floor, digits[f].hilight.ActiveSelf);
            Assert.False(digits[f].hilight.GetComponent<AnimationPlayer>()!.Enabled);
        }
        game.RunUntilLoaded(next, ring.Clip.Length + 0.1);
    }

    [Fact]
    public void Ground_floor_speaks_its_line_and_goes_back()
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 5);
        PanelReady(game);
        game.PressFloor(0);
        game.RunUntilLoaded(GameDirector.FloorScene, 10);
        // Taken as soon as the scene has loaded, because the spoken line's delay is measured from
        // here.
        var loaded = game.Time;
        Assert.Equal(9, game.Director.shuffledAnimalNums.Count);
        game.Run(Frame * 2);
        Assert.Empty(game.FindAll<Animal>());
        Assert.Empty(game.FindAll<Food>());
        Assert.Same(game.Find<FloorHandler>().counter.GetComponent<Counter>()!.sprites[0], GameSession.Shown(game.Find<FloorHandler>().counter.GetComponent<Counter>()!));

        var zero = game.RunUntilStarted("Sounds/standard/zero", 1.5);
        // The line is due one second after loading. One frame early and two late are allowed,
        // since loading is noticed only on a frame step.
        Assert.InRange(zero.Seconds - loaded, 1 - Frame, 1 + 2 * Frame);
        var door = game.Find<Elevator>().doorSides[1].GetComponent<AnimationPlayer>()!;
        game.RunUntil(() => door.CurrentState == GameAnimations.Close, zero.Clip.Length + 0.1, "the doors closing");
        // The doors must wait for the line to end. The current mixer position stands for the
        // moment of closing, and as the state is polled by frames, the tolerance is two frames,
        // not one sample.
        GameSession.AssertSampleClose(zero.Sample + zero.Clip.Frames, game.Runtime.Audio.Mixer.RenderedFrames, 2 * Frame, "the doors closing after the line");
        game.RunUntilLoaded(GameDirector.ElevatorScene, 1.1);
    }

    [Fact]
    public void Floor_ten_places_ten_animals_and_counts_each_one_fed()
    {
        const int species = 4;
        using var game = new GameSession(GameDirector.FloorScene, seed: 9, new GameStartOptions { Floor = 10, Species = species });
        game.Run(Frame * 2);
        var animals = game.FindAll<Animal>();
        Assert.Equal(10, animals.Count);
        // The last row holds four animals, indexes 6 to 9, spaced 2.7 apart and centred on zero:
        // -4.05 + 2.7 = -1.35, and so on.
        float[] lastRow = [-4.05f, -1.35f, 1.35f, 4.05f];
        for (var i = 0; i < 4; i++)
        {
            Assert.Equal(lastRow[i], animals[6 + i].Transform.Position.X, 3);
            Assert.Equal(-3.1f, animals[6 + i].Transform.Position.Y, 3);
        }
        var right = Assert.Single(game.FindAll<Food>(), f => f.id == species);
        var counter = game.Find<FloorHandler>().counter.GetComponent<Counter>()!;
        // Before any feeding the counter shows the target, 10. From the first animal on it shows
        // the number fed, so it goes from sprites[10] to sprites[1].
        Assert.Same(counter.sprites[10], GameSession.Shown(counter));

        for (var i = 0; i < animals.Count; i++)
        {
            // The same food serves all ten animals, so each drag has to wait until the last one
            // has left it dragable again.
            game.RunUntil(() => right.dragable, 1, "the food back at rest");
            game.DragTo(right, animals[i].Transform.Position);
            Assert.False(animals[i].hungry);
            Assert.Same(counter.sprites[i + 1], GameSession.Shown(counter));
            game.RunUntilStarted($"Sounds/standard/counter/{i + 1:00}", 0.1);
            if (i == 0)
            {
                // Offered again, a fed animal takes nothing and shows no refusal: the fail signal sounds instead.
                game.RunUntil(() => right.dragable, 1, "the food back at rest");
                // Kept before the second offer, so that any change of the animal's picture would
                // show.
                var frame = GameSession.Shown(animals[0]);
                game.DragTo(right, animals[0].Transform.Position);
                Assert.Same(frame, GameSession.Shown(animals[0]));
                Assert.NotSame(animals[0].sprites[2], GameSession.Shown(animals[0]));
                game.RunUntilStarted("Sounds/effects/fail", 0.1);
                Assert.Equal(1, game.Find<FloorHandler>().feededAnimals);
            }
        }

        Assert.True(game.Find<FloorHandler>().completed);
        var name = SoundPlayerFloor.names[species];
        // Species count from zero in the code and from one in the clip names: species 4 gives a
        // clip starting with 5_ and the name at names[4].
        var finish = game.RunUntilStarted($"Sounds/standard/animals/{species + 1}_{name}_finish", 2);
        var summary = game.RunUntilStarted($"Sounds/standard/summary/{species + 1}_{name}_krmeni_10", finish.Clip.Length + 0.1);
        game.RunUntilLoaded(GameDirector.ElevatorScene, summary.Clip.Length + 1.2);
        Assert.Equal(10, game.Director.floorNum);
    }

    [Fact]
    public void Roofs_of_both_kinds_are_solved_by_drags_and_counted_in_box_order()
    {
        // The seed decides which kind of exercise appears, so seeds 1 to 20 are tried until both
        // kinds are solved. A seed that repeats a solved kind is skipped, and the final count
        // fails if one kind never came up.
        var solved = new HashSet<RoofHandler.ExerciseType>();
        for (var seed = 1; seed <= 20 && solved.Count < 2; seed++)
        {
            using var game = new GameSession(GameDirector.RoofScene, seed);
            var handler = game.Find<RoofHandler>();
            if (solved.Contains(handler.exerciseType)) continue;

            game.RunUntil(() => !handler.intro, 15, "the spoken exercise");
            RoofSolver.Solve(game);
            var voice = game.Find<SoundPlayerRoof>();
            var canvas = game.Find<FoodRoofCanvas>();
            // The clips count from one but are indexed from zero: a target of 5 ends with
            // counter[4]. The limit of target + 0.5 seconds fits counts that come a second apart.
            var last = voice.counter[handler.valueTarget - 1];
            game.RunUntil(() => game.StartsOf(last).Count > 0, handler.valueTarget + 0.5, "the last count");
            var counts = voice.counter.Take(handler.valueTarget).Select(c => Assert.Single(game.StartsOf(c))).ToList();
            // Each count is measured from the first one, not from its neighbour, so small delays
            // cannot add up unnoticed: the third is due two seconds after the first, within one
            // frame.
            for (var i = 1; i < counts.Count; i++)
                GameSession.AssertSampleClose(counts[0].Sample + i * AudioMixer.SampleRate, counts[i].Sample, Frame, $"count {i + 1}");
            var boxes = canvas.activeFoods.Select(RoofSolver.BoxOf).ToList();
            // Sorting the box numbers must change nothing, which proves that the foods are already
            // listed in ascending box order.
            Assert.Equal(boxes.Order(), boxes);
            Assert.All(canvas.activeFoods, f => Assert.True(f.GetComponent<AnimationPlayer>()!.Enabled));
            game.RunUntilLoaded(GameDirector.ElevatorScene, 3 + voice.summary.Clip!.Length);
            solved.Add(handler.exerciseType);
        }
        Assert.Equal(2, solved.Count);
    }

    [Fact]
    public void A_food_dragged_when_the_roof_loses_its_handler_goes_back_to_rest_and_can_be_moved_again()
    {
        using var game = new GameSession(GameDirector.RoofScene, seed: 3);
        var handler = game.Find<RoofHandler>();
        game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
        var food = game.Find<FoodRoofCanvas>().activeFoods.Select(f => f.GetComponent<Food>()!).First(f => f.dragable && f.Enabled);
        // Remembered before the drag, as the place to which the food must return exactly.
        var rest = food.startPosition;
        var host = game.Host;
        var input = game.Runtime.Input;
        var from = host.ToScreen(food.Transform.Position);
        input.PointerDown(from);
        host.Step(Frame);
        input.PointerMove(from + new Vector2(-200, -150));
        host.Step(Frame);
        // The handler goes while the pointer is still down, so the release that follows finds no
        // handler. The food has to get home without one.
        game.Runtime.Destroy(handler.GameObject);
        host.Step(Frame);
        input.PointerUp(from + new Vector2(-200, -150));
        host.Step(Frame);
        // Gives the food its whole return time and a little more before its position is compared.
        game.Run(food.animTime + 0.1);
        Assert.Null(RoofHandler.Instance);
        Assert.True(food.dragable);
        Assert.Equal(rest, food.Transform.Position);
        Assert.Same(food.parentTransform, food.Transform.Parent);
    }
}
