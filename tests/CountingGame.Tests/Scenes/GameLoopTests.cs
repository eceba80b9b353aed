/*
 * Plays one session through the elevator, a floor and the roof, and checks the voice to the
 * sample. The helpers run in a fixed order, because each starts from the scene, the floor number
 * and the sounds that the one before it left behind. Lines that the game starts on a step may be
 * one frame off, while clips that follow each other directly may be only one sample off. Waits
 * have limits a little above the expected time, so a late event fails the test.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Core;
using Engine.Rendering;
using Engine.Physics2D;

namespace CountingGame.Tests.Scenes;

/// <summary>The whole loop of the game through the real scene data: elevator, floor 3, elevator, roof, elevator.</summary>
public sealed class GameLoopTests
{
    private const double Frame = GameSession.Frame;

    [Fact]
    public void Elevator_floor_three_elevator_roof_elevator()
    {
        using var game = new GameSession(GameDirector.ElevatorScene, seed: 11);

        FirstElevatorVisit(game);
        RideToFloorThree(game);
        PlayFloorThree(game);
        ReturnToElevatorOnThree(game);
        RideToRoof(game);
        PlayRoof(game);
    }

    private static void FirstElevatorVisit(GameSession game)
    {
        var intro = game.Clip("Sounds/elevator/intro");
        var panel = game.Find<ElevatorHandler>().panel;
        game.Run(Frame * 2);
        Assert.Single(game.StartsOf(intro));
        // The flag is cleared as soon as the introduction starts, and the second visit depends on
        // it.
        Assert.False(game.Director.firstTimeElevator);
        // Two frames have already run, so this stops a little less than 0.1 s before the end. The
        // panel must still be hidden here and appear within the next 0.2 s.
        game.Run(intro.Length - 0.1);
        Assert.False(panel.ActiveSelf);
        game.RunUntil(() => panel.ActiveSelf, 0.2, "the panel after the intro");
        game.Run(Frame * 2);
        // The number is padded to four digits: 3 gives "0003" and 11 gives "0011".
        Assert.All(game.FindAll<ElevatorPanelButton>(), b => Assert.Equal(b.id < 10 ? $"000{b.id}" : $"00{b.id}", b.buttonNum));
    }

    private static void RideToFloorThree(GameSession game)
    {
        game.PressFloor(3);
        Assert.Equal(3, game.Director.floorNum);
        var first = game.RunUntilStarted("Sounds/elevator/floor_01", 2);
        var second = game.RunUntilStarted("Sounds/elevator/floor_02", 2);
        var reached = game.RunUntilStarted("Sounds/elevator/reached_03", 2);
        // One second is SampleRate samples, so floor 2 is due at the first start plus one rate,
        // and floor 3 at plus two.
        GameSession.AssertSampleClose(first.Sample + AudioMixer.SampleRate, second.Sample, Frame, "floor 2 one second into the ride");
        GameSession.AssertSampleClose(first.Sample + 2 * AudioMixer.SampleRate, reached.Sample, Frame, "floor 3 two seconds into the ride");
        var ring = game.RunUntilStarted("Sounds/effects/ring", reached.Clip.Length + 0.1);
        // The bell has to join the end of the announcement, so a gap of even one frame would fail.
        GameSession.AssertSampleClose(reached.Sample + reached.Clip.Frames, ring.Sample, 1.0 / AudioMixer.SampleRate, "the bell right after the arrival");
        Assert.Equal(GameDirector.ElevatorScene, game.Scene);
        game.RunUntilLoaded(GameDirector.FloorScene, ring.Clip.Length + 0.1);
    }

    private static void PlayFloorThree(GameSession game)
    {
        // The species is not set by the test, so the names of voices and pictures are worked out
        // from the director's choice.
        var species = game.Director.animalNum;
        var name = SoundPlayerFloor.names[species];
        var voice = $"Sounds/standard/animals/{species + 1}_{name}";
        var animals = game.FindAll<Animal>();
        Assert.Equal(3, animals.Count);
        Assert.All(animals, a => Assert.StartsWith($"{species:00}{name}", GameSession.Shown(a)!.Name, StringComparison.Ordinal));
        var foods = game.FindAll<Food>();
        Assert.Equal(5, foods.Select(f => f.id).Distinct().Count());
        var right = Assert.Single(foods, f => f.id == species);

        var wrong = foods.First(f => f.id != species);
        game.DragTo(wrong, animals[0].Transform.Position);
        // The third sprite is the one shown while the animal refuses the food.
        Assert.Same(animals[0].sprites[2], GameSession.Shown(animals[0]));
        Assert.True(animals[0].hungry);
        game.RunUntilStarted(voice + "_refuse", 0.1);

        // Declared outside the loop because the last count spoken sets the time of the closing
        // line.
        AudioStart count = default;
        for (var i = 0; i < animals.Count; i++)
        {
            // The same food serves all the animals, so it must be free to drag again before each
            // round.
            game.RunUntil(() => right.dragable, 1, "the right food back at rest");
            game.DragTo(right, animals[i].Transform.Position);
            Assert.False(animals[i].hungry);
            var counter = game.Find<FloorHandler>().counter.GetComponent<Counter>()!;
            // Sprite 0 stands for nobody fed, so the first feeding, with i = 0, shows sprite 1.
            Assert.Same(counter.sprites[i + 1], GameSession.Shown(counter));
            count = game.RunUntilStarted($"Sounds/standard/counter/{i + 1:00}", 0.1);
        }
        Assert.True(game.Find<FloorHandler>().completed);

        var finish = game.RunUntilStarted(voice + "_finish", count.Clip.Length + 0.1);
        GameSession.AssertSampleClose(count.Sample + count.Clip.Frames, finish.Sample, Frame, "the closing line after the last count");
        var summary = game.RunUntilStarted($"Sounds/standard/summary/{species + 1}_{name}_krmeni_3", finish.Clip.Length + 0.1);
        GameSession.AssertSampleClose(finish.Sample + finish.Clip.Frames, summary.Sample, 1.0 / AudioMixer.SampleRate, "the summary right after the closing line");

        var door = game.Find<Elevator>().doorSides[0].GetComponent<AnimationPlayer>()!;
        // The doors may start to close only around the end of the summary, and the scene changes
        // about a second later.
        game.RunUntil(() => door.CurrentState == GameAnimations.Close, summary.Clip.Length + 0.1, "the doors closing");
        game.RunUntilLoaded(GameDirector.ElevatorScene, 1.1);
    }

    private static void ReturnToElevatorOnThree(GameSession game)
    {
        var panel = game.Find<ElevatorHandler>().panel;
        game.Run(Frame * 2);
        // This time the panel is there after two frames, with no introduction to wait for. The
        // starts are counted over the whole session, so the single one is that of the first visit.
        Assert.True(panel.ActiveSelf);
        Assert.Single(game.StartsOf(game.Clip("Sounds/elevator/intro")));
        // The list is indexed by floor, and only the digit of the floor just left may be lit.
        var digits = game.Find<ElevatorDisplay>().digits;
        for (var floor = 0; floor < digits.Count; floor++)
            Assert.Equal(floor == 3, digits[floor].GetComponent<ElevatorDisplayDigit>()!.hilight.ActiveSelf);
    }

    private static void RideToRoof(GameSession game)
    {
        game.PressFloor(11);
        var first = game.RunUntilStarted("Sounds/elevator/floor_04", 2);
        for (var floor = 5; floor <= 10; floor++)
        {
            var named = game.RunUntilStarted($"Sounds/elevator/floor_{floor:00}", 1.1);
            // The ride leaves floor 3, so floor 4 is the zero point: floor 10 is due 6 seconds
            // later and the roof, as 11, after 7.
            GameSession.AssertSampleClose(first.Sample + (floor - 4) * AudioMixer.SampleRate, named.Sample, Frame, $"floor {floor} named");
        }
        var reached = game.RunUntilStarted("Sounds/elevator/reached_11", 1.1);
        GameSession.AssertSampleClose(first.Sample + 7 * AudioMixer.SampleRate, reached.Sample, Frame, "the roof announced");
        var digits = game.Find<ElevatorDisplay>().digits.Select(d => d.GetComponent<ElevatorDisplayDigit>()!.hilight).ToList();
        Assert.True(digits[11].ActiveSelf);
        for (var passed = 3; passed <= 9; passed++)
        {
            // Gone out, and ready to show steady at full strength the next time it is lit.
            Assert.False(digits[passed].ActiveSelf);
            Assert.Equal(1f, digits[passed].GetComponent<SpriteRenderer>()!.Color.A);
        }
        // The limit covers the announcement and the bell, which are played one after the other
        // before the roof loads.
        game.RunUntilLoaded(GameDirector.RoofScene, reached.Clip.Length + game.Clip("Sounds/effects/ring").Length + 0.1);
    }

    private static void PlayRoof(GameSession game)
    {
        var handler = game.Find<RoofHandler>();
        var voice = game.Find<SoundPlayerRoof>();
        var cover = handler.cover;
        var fade = cover.GetComponent<AnimationPlayer>()!;
        game.Run(Frame * 2);
        var lastPart = voice.introAction3;
        Assert.True(cover.ActiveSelf);
        // The last part already has its start sample two frames into the scene, so the end of the
        // whole exercise can be worked out in advance.
        var introEnd = lastPart.ScheduledStartSample + lastPart.Clip!.Frames;
        game.RunUntil(() => fade.Enabled, 15, "the cover fading");
        // RenderedFrames is the mixer's own clock, which makes it comparable with the computed
        // end.
        GameSession.AssertSampleClose(introEnd, game.Runtime.Audio.Mixer.RenderedFrames, Frame, "the cover fading when the exercise has been spoken");
        Assert.False(handler.intro);
        game.RunUntil(() => !cover.ActiveSelf, 1.1, "the cover gone");

        RoofSolver.Solve(game);
        Assert.True(handler.completed);

        var canvas = game.Find<FoodRoofCanvas>();
        var counted = new List<GameObject>();
        // After completion the items are counted one at a time, and an enabled animation player
        // marks the one whose turn has come. The condition notes each item the first time it is
        // seen so, which keeps them in the order of counting.
        game.RunUntil(() =>
        {
            foreach (var f in canvas.activeFoods)
                if (f.GetComponent<AnimationPlayer>()!.Enabled && !counted.Contains(f)) counted.Add(f);
            return counted.Count == handler.valueTarget;
        }, handler.valueTarget * game.Director.counterAnimDuration + 0.5, "every item counted");
        var boxOrder = counted.Select(f => RoofSolver.BoxOf(f)).ToList();
        // The items must be counted by ascending box, whatever order they have in activeFoods.
        Assert.Equal(boxOrder.OrderBy(id => id), boxOrder);

        var summary = game.RunUntilStarted(ClipPath(voice.summary.Clip!), 1.2);
        // The counting clips are indexed from zero: a target of 7 ends with counter[6].
        var lastCount = game.StartsOf(voice.counter[handler.valueTarget - 1]).Single();
        Assert.True(summary.Sample > lastCount.Sample);
        game.RunUntilLoaded(GameDirector.ElevatorScene, summary.Clip.Length + 1.2);
        // The roof counts as floor 11, and that number must survive the return to the elevator.
        Assert.Equal(11, game.Director.floorNum);
    }

    /// <summary>
    /// A clip's name has no folder, so this adds the one that holds the roof's summaries; it does
    /// not suit other clips.
    /// </summary>
    private static string ClipPath(AudioClip clip) => "Sounds/bonus/summary_action/" + clip.Name;
}
