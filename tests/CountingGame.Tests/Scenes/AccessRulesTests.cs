/*
 * Checks single rules of the accessible controls, each in a fresh session driven by clicks, drags
 * and stepped time. Floor opens a floor scene whose introduction has just started. The lifting
 * tests read Food.Lifted right after a click and the scale only after LiftTime, since the state
 * changes at once and the size follows. The speaker tests count the starts of a clip, and the
 * display tests switch an Access setting and look at what is drawn.
 */
using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;

namespace CountingGame.Tests.Scenes;

/// <summary>The rules of tapping beside a lifted food, the speaker, high contrast and less motion in the shipped scenes.</summary>
public sealed class AccessRulesTests
{
    private const int Species = 4;
    private const string Intro = "Sounds/standard/animals/5_mroz_intro_plural";

    /// <summary>
    /// The caller disposes of the session. It comes back with the introduction still being spoken,
    /// which the speaker test relies on for its first, ignored press.
    /// </summary>
    private static GameSession Floor(int floor = 3)
    {
        var game = new GameSession(GameDirector.FloorScene, seed: 5, new GameStartOptions { Floor = floor, Species = Species });
        game.RunUntilStarted(Intro, 3);
        return game;
    }

    /// <summary>
    /// These texts are also the keys of the switch in the test. The last one has no arm of its own
    /// and takes the default, so a new text without an arm would only tap the cabin's side again.
    /// </summary>
    public static TheoryData<string> PutBackTaps() => new() { "the food again", "the wall", "the cabin's side" };

    [Theory]
    [MemberData(nameof(PutBackTaps))]
    public void A_lifted_food_is_put_back_by_a_tap_on_it_or_beside_every_place(string where)
    {
        using var game = Floor();
        var food = game.FindAll<Food>().First(f => f.id == Species);
        var animals = game.FindAll<Animal>();
        // Kept from before the lift, because the food must return to exactly this position; the
        // check below allows no tolerance.
        var rest = food.Transform.Position;
        game.Host.Click(food.Transform.Position);
        Assert.True(food.Lifted);
        // The small extra time lets the growth finish before the scale is read.
        game.Run(Food.LiftTime + 0.05);
        Assert.Equal(Food.LiftedScale, food.Transform.LocalScale.X, 3);

        var at = where switch
        {
            "the food again" => food.Transform.Position,
            "the wall" => new Vector3(-4.5f, 3.3f, 0), // the room, far from every animal
            _ => new Vector3(-8.5f, 3f, 0), // the cabin's left panel above the foods
        };
        game.Host.Click(at);
        Assert.False(food.Lifted);
        game.Run(Food.LiftTime + 0.05);
        Assert.Equal(1f, food.Transform.LocalScale.X, 3);
        Assert.Equal(rest, food.Transform.Position);
        Assert.All(animals, a => Assert.True(a.hungry));
        // A put-back must not count as a drop, and the log would show one.
        Assert.DoesNotContain(game.Host.Captured.Lines, l => l.Message.Contains("dropped on", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tap_on_another_food_lifts_that_one_and_puts_the_first_back_and_a_drag_takes_a_lifted_food_over()
    {
        using var game = Floor();
        var foods = game.FindAll<Food>();
        var first = foods.First(f => f.id != Species);
        var right = foods.Single(f => f.id == Species);
        game.Host.Click(first.Transform.Position);
        // The second tap does two things: it puts the first food back and lifts the one it hits.
        game.Host.Click(right.Transform.Position);
        Assert.False(first.Lifted);
        Assert.True(right.Lifted);

        var animal = game.FindAll<Animal>()[0];
        // The drag begins while the food is still lifted by the tap. It has to clear that state
        // and still feed the animal.
        game.DragTo(right, animal.Transform.Position);
        Assert.False(right.Lifted);
        Assert.False(animal.hungry);
        game.RunUntil(() => right.dragable, 1, "the food back at rest");
        // Without this check, the size of the lift could stay on the food after the drag has taken
        // over.
        Assert.Equal(1f, right.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void On_the_roof_a_tap_on_a_closed_box_puts_the_lifted_food_back_as_a_drop_there_would()
    {
        using var game = new GameSession(GameDirector.RoofScene, seed: 3);
        var handler = game.Find<RoofHandler>();
        // Only an addition suits this test, which needs one loose food and a closed box, so a seed
        // that gives a subtraction fails here and not further down.
        Assert.Equal(RoofHandler.ExerciseType.Addiction, handler.exerciseType);
        game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
        var canvas = game.Find<FoodRoofCanvas>();
        var loose = canvas.activeFoods.Select(f => f.GetComponent<Food>()!).Single(f => f.Enabled);
        // A box is closed when its trigger area is switched off.
        var closed = game.Find<Boxes>().boxes.First(b => !b.GetComponent<TriggerArea2D>()!.Enabled);
        var inPlay = canvas.activeFoods.Count;

        game.Host.Click(loose.Transform.Position);
        game.Host.Click(closed.Transform.Position);
        Assert.False(loose.Lifted);
        Assert.False(loose.InFlight);
        Assert.True(loose.Enabled);
        Assert.Equal(inPlay, canvas.activeFoods.Count);
        // The tones are indexed from zero: with 4 foods in play, tones[3] is the one that must
        // stay silent.
        Assert.Empty(game.StartsOf(game.Find<SoundPlayerRoof>().tones[inPlay - 1]));
    }

    [Fact]
    public void The_speaker_says_the_floors_introduction_again_once_it_has_ended_and_not_while_a_line_is_spoken()
    {
        using var game = Floor();
        var speaker = game.Find<SayAgainButton>();
        var intro = game.Clip(Intro);
        game.Host.Click(speaker.Transform.Position);
        // One second on, the single start is still the one from Floor, so the press did not queue
        // a repeat either.
        game.Run(1);
        Assert.Single(game.StartsOf(intro));

        // A second has already been played, so a further full length surely ends the introduction.
        game.Run(intro.Length);
        game.Host.Click(speaker.Transform.Position);
        game.Run(0.1);
        var starts = game.StartsOf(intro);
        Assert.Equal(2, starts.Count);
        // Comparing with the end sample shows that the repeat does not overlap the first.
        Assert.True(starts[1].Sample >= starts[0].EndSample);

        // While a count is spoken, the press is ignored too.
        var right = game.FindAll<Food>().Single(f => f.id == Species);
        // Lets the repeated introduction end, so that the count is the only line that can block
        // the next press.
        game.Run(intro.Length);
        game.DragTo(right, game.FindAll<Animal>()[0].Transform.Position);
        game.RunUntilStarted("Sounds/standard/counter/01", 0.2);
        game.Host.Click(speaker.Transform.Position);
        game.Run(0.1);
        Assert.Equal(2, game.StartsOf(intro).Count);
    }

    [Fact]
    public void The_speaker_says_the_roofs_exercise_again_but_not_while_it_is_first_spoken()
    {
        using var game = new GameSession(GameDirector.RoofScene, seed: 8);
        var handler = game.Find<RoofHandler>();
        var voice = game.Find<SoundPlayerRoof>();
        var speaker = game.Find<SayAgainButton>();
        game.Run(0.5);
        // The clip is kept now, while the first part is being spoken, and its starts are counted
        // through the rest of the test.
        var first = voice.introFood1.Clip!;
        game.Host.Click(speaker.Transform.Position);
        Assert.Single(game.StartsOf(first));
        game.RunUntil(() => !handler.intro, 20, "the exercise spoken");
        game.Run(0.1);

        game.Host.Click(speaker.Transform.Position);
        game.Run(0.1);
        Assert.Equal(2, game.StartsOf(first).Count);
        // The repeat speaks the exercise without putting the handler back into its intro state.
        Assert.False(handler.intro);
        // The parts follow one another as the first time; a press in the middle of them is ignored.
        game.Run(first.Length + 0.1);
        // The first part of the repeat has ended by now, so this press falls among the later
        // parts. A third start of the first clip would mean that it had begun the exercise anew.
        game.Host.Click(speaker.Transform.Position);
        game.Run(0.1);
        Assert.Equal(2, game.StartsOf(first).Count);
        game.RunUntilStarted("Sounds/bonus/intro_03_action/" + voice.introAction3.Clip!.Name, 10);
    }

    [Fact]
    public void The_speaker_is_not_on_the_ground_floor()
    {
        using var game = new GameSession(GameDirector.FloorScene, seed: 5, new GameStartOptions { Floor = 0, Species = 0 });
        game.Run(0.2);
        // FindFirst gives null when there is none, which is the result wanted here.
        Assert.Null(game.Runtime.FindFirst<SayAgainButton>());
    }

    [Fact]
    public void In_high_contrast_the_wall_is_plain_and_foods_animals_and_buttons_are_outlined()
    {
        using var game = Floor();
        // The wall is chosen when a floor is set up: the next floor is in high contrast.
        game.Runtime.Access.HighContrast = true;
        game.Runtime.Scenes.LoadScene(GameDirector.FloorScene);
        game.Run(1.5);
        var list = game.Runtime.Rendering.BuildDrawList();
        Assert.DoesNotContain(list, i => i.Source?.Name == "Pattern");
        Assert.Equal(Background.CalmWall, game.Runtime.Rendering.Background);
        foreach (var name in new[] { "Food", "Animal", "SayAgain" })
        {
            // An outline carries the same source name as its picture, so the two are told apart by
            // colour: red above 0.5 is a picture, the rest are outlines. Three animals must give
            // six items, three of each. The check for more than zero keeps an empty list from
            // passing as 0 = 0.
            var items = list.Where(i => i.Source?.Name == name).ToList();
            var pictures = items.Count(i => i.Color.R > 0.5f);
            Assert.True(pictures > 0);
            Assert.Equal(pictures, items.Count - pictures);
        }
    }

    [Fact]
    public void With_less_motion_a_fed_food_fades_away_and_back_instead_of_shrinking()
    {
        using var game = Floor();
        game.Runtime.Access.LessMotion = true;
        var right = game.FindAll<Food>().Single(f => f.id == Species);
        game.DragTo(right, game.FindAll<Animal>()[0].Transform.Position);
        var image = right.GetComponent<UiImage>()!;
        var smallest = 1f;
        var faintest = 1f;
        // The condition is evaluated as the game runs, so it also serves to sample the lowest
        // scale and alpha on the way.
        game.RunUntil(() =>
        {
            smallest = Math.Min(smallest, right.Transform.LocalScale.X);
            faintest = Math.Min(faintest, image.Color.A);
            return right.dragable;
        }, 1, "the food back");
        Assert.Equal(1f, smallest);
        // Frames may step past the faintest moment, so nearly transparent is enough. The way back
        // has no such slack: alpha must end at exactly 1.
        Assert.True(faintest < 0.1f, $"The food did not fade: its alpha went down to {faintest} only.");
        Assert.Equal(1f, image.Color.A);
    }
}
