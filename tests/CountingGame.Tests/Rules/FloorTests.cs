/*
 * Tests a floor of the game: how many animals it shows and where, which foods it offers, how
 * feeding counts towards completion, and how the empty ground floor plays out. StartFloor starts
 * the scene for a floor number, species and seed and runs the one frame on which the level is set
 * up. The tests then read the scene through the helpers below it and call Animal.GetFood directly,
 * without dragging anything. Feeding reports to FloorHandler, which keeps the count, while the
 * picture frames of the animals change as time is stepped. The species pictures sit in the static
 * table Animal.allSpritesTemp, shared by the scenes of one run.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Rendering;

namespace CountingGame.Tests.Rules;

public sealed class FloorTests
{
    /// <summary>
    /// Floor and species are fixed by the caller, and the seed governs what is left to chance, such
    /// as sizes, mirroring and food slots. The caller must dispose the host.
    /// </summary>
    internal static HeadlessHost StartFloor(int floor, int species, int seed = 1)
    {
        var host = RuleGame.Start("Floor", seed, floor, species);
        host.Step(RuleGame.Frame);
        return host;
    }

    /// <summary>
    /// Keeps the order of the group's slots, which tests rely on when they pick animals by index.
    /// Not for the ground floor, where the slots hold null and the filter would fail.
    /// </summary>
    internal static List<Animal> ActiveAnimals(HeadlessHost host) =>
        host.Runtime.FindFirst<Animals>()!.animalGOs.Where(a => a.ActiveSelf).Select(a => a.GetComponent<Animal>()!).ToList();

    /// <summary>
    /// Gives the foods in slot order, from left to right. It needs a floor with food, as the ground
    /// floor's slots are null.
    /// </summary>
    internal static List<Food> Foods(HeadlessHost host) => host.Runtime.FindFirst<FoodFloorCanvas>()!.foodGOs.Select(f => f.GetComponent<Food>()!).ToList();

    /// <summary>
    /// The list covers plays from before the call and goes on filling as the host runs, so it can
    /// be fetched either before or after the events it is read for.
    /// </summary>
    internal static IReadOnlyList<(double Time, string Mark, string? Sprite)> Marks(HeadlessHost host, string objectName) =>
        RuleGame.Plays(host).Of(objectName);

    [Fact]
    public void Floor_ten_shows_ten_animals_with_the_last_row_of_four_low_on_the_screen()
    {
        using var host = StartFloor(10, 2);
        var animals = ActiveAnimals(host);
        Assert.Equal(10, animals.Count);
        // Skipping the first six leaves the four animals of the last row, set 2.7 units apart
        // around the middle of the screen.
        var lastRow = animals.Skip(6).Select(a => a.Transform.Position).ToList();
        Assert.All(lastRow, p => Assert.Equal(-3.1f, p.Y, 4));
        Assert.Equal([-4.05f, -1.35f, 1.35f, 4.05f], lastRow.Select(p => MathF.Round(p.X, 4)));
        Assert.Equal(new Vector3(0, -0.5f, 0), animals[4].Transform.Position);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void Floor_n_shows_n_animals_of_its_species_at_distinct_places_sized_and_mirrored_at_random(int floor)
    {
        // Species and seed follow the floor number, so the ten rows cover the ten species and ten
        // different random layouts.
        using var host = StartFloor(floor, floor - 1, seed: floor);
        var group = host.Runtime.FindFirst<Animals>()!;
        // There are ten animal objects on each of these floors, and the surplus is only switched
        // off: floor 3 has seven inactive ones.
        Assert.Equal(10, group.animalGOs.Length);
        Assert.Equal(10 - floor, group.animalGOs.Count(a => !a.ActiveSelf));
        var animals = ActiveAnimals(host);
        Assert.Equal(floor, animals.Count);
        Assert.Equal(floor, animals.Select(a => a.Transform.Position).Distinct().Count());
        Assert.All(animals, a =>
        {
            Assert.True(a.hungry);
            Assert.Same(Animal.allSpritesTemp![floor - 1], a.sprites);
            // Floor 3 shows species 2, so its names begin with 02. The last digit of the name is
            // the animation frame and is left open.
            Assert.StartsWith($"{floor - 1:00}{RuleGame.Names[floor - 1]}000", a.GetComponent<SpriteRenderer>()!.Sprite!.Name);
            var scale = a.Transform.LocalScale;
            Assert.InRange(scale.Y, 0.8f, 1f);
            // Mirroring is a negative X scale, so only the sizes of the two axes have to agree.
            Assert.Equal(scale.Y, MathF.Abs(scale.X));
            Assert.Same(group.Transform, a.Transform.Parent);
        });
        Assert.Equal($"Number{floor:00}", host.Runtime.FindFirst<Counter>()!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Room_Pattern_" + floor, host.Runtime.Find("Pattern")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
    }

    [Fact]
    public void Floor_one_places_its_animal_at_the_centre_and_one_accepted_food_completes_it()
    {
        using var host = StartFloor(1, 4);
        var animal = Assert.Single(ActiveAnimals(host));
        Assert.Equal(new Vector3(0, -0.5f, 0), animal.Transform.Position);
        var handler = FloorHandler.Instance!;
        Assert.True(animal.GetFood(4));
        Assert.True(handler.completed);
        Assert.Equal(1, handler.feededAnimals);
    }

    [Fact]
    public void Mirrored_and_plain_animals_both_occur()
    {
        var sides = new HashSet<bool>();
        // Tries up to four seeds and stops as soon as both directions have been seen, so the test
        // does not hang on the luck of a single layout.
        for (var seed = 1; seed <= 4 && sides.Count < 2; seed++)
        {
            using var host = StartFloor(10, 0, seed);
            foreach (var a in ActiveAnimals(host)) sides.Add(a.Transform.LocalScale.X < 0);
        }
        Assert.Equal(2, sides.Count);
    }

    [Fact]
    public void The_ground_floor_has_no_animals_and_no_food_speaks_its_line_after_a_second_and_returns_to_the_elevator()
    {
        using var host = StartFloor(0, 3);
        // On floor 0 the slots stay empty, unlike other floors, where unused animals exist but are
        // inactive.
        Assert.All(host.Runtime.FindFirst<Animals>()!.animalGOs, Assert.Null);
        Assert.All(host.Runtime.FindFirst<FoodFloorCanvas>()!.foodGOs, Assert.Null);
        Assert.Empty(host.Runtime.FindAll<Food>());
        Assert.Equal("Number00", host.Runtime.FindFirst<Counter>()!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.Equal("Room_Pattern_0", host.Runtime.Find("Pattern")!.GetComponent<SpriteRenderer>()!.Sprite!.Name);
        Assert.False(host.Runtime.Objects.First(o => o.Name == "RoofScenery").ActiveSelf);
        var voice = SoundPlayerFloor.Instance!;
        Assert.Null(voice.summaryAS);
        Assert.Null(voice.failAS);
        Assert.Single(voice.GameObject.GetComponents<Engine.Audio.AudioSource>());
        // Fetched before the doors have finished moving and read at the end, when the closing has
        // been added to the same list.
        var doors = Marks(host, "DoorLeft");

        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 10);
        Assert.Equal(RuleGame.Sample(1), RuleGame.StartSample(host, "standard/zero"));
        Assert.Equal(["Open", "Close"], doors.Select(d => d.Mark));
        // The line starts after one second and the doors close a second and a half later, at 2.5.
        Assert.Equal(1 + 1.5, doors[1].Time, 6);
        // The elevator follows one second after the doors begin to close, 3.5 seconds into the
        // visit.
        Assert.Equal(1 + 1.5 + 1, host.Time, 6);
        Assert.Equal(["standard/zero"], RuleGame.Starts(host).Select(s => s.Name));
    }

    [Fact]
    public void The_five_food_items_hold_five_kinds_and_exactly_one_is_the_species_food_in_any_slot()
    {
        // Collects the slots in which the right food turned up. Forty seeds take each species four
        // times and are enough for all five slots to occur.
        var rightSlots = new HashSet<int>();
        for (var seed = 1; seed <= 40; seed++)
        {
            var species = seed % 10;
            using var host = StartFloor(3, species, seed);
            var kinds = Foods(host).Select(f => f.id).ToList();
            Assert.Equal(5, kinds.Distinct().Count());
            Assert.All(kinds, k => Assert.InRange(k, 0, 9));
            Assert.Single(kinds, k => k == species);
            rightSlots.Add(kinds.IndexOf(species));
        }
        Assert.Equal(5, rightSlots.Count);
    }

    [Fact]
    public void Food_items_rest_at_their_slots_with_their_pictures_at_native_size()
    {
        using var host = StartFloor(2, 0);
        var foods = Foods(host);
        Assert.Equal(new Vector3(-7.8f, -1.7f, 0), foods[0].startPosition);
        Assert.Equal(new Vector3(7.8f, -0.04f, 0), foods[4].Transform.Position);
        Assert.All(foods, f =>
        {
            Assert.True(f.dragable);
            Assert.Equal("F-Food000" + f.id, f.GetComponent<UiImage>()!.Sprite!.Name);
            var image = f.GetComponent<UiImage>()!;
            // Native size means that the image is exactly as large as its sprite is in world
            // units.
            Assert.Equal(image.Sprite!.WorldSize, image.Size);
            // A food keeps two parents, the canvas it rests on and the one it moves to while
            // dragged.
            Assert.Same(host.Runtime.Find("FoodCanvas")!.Transform, f.parentTransform);
            Assert.Same(FloorHandler.Instance!.dragCanvas.Transform, f.parentDragTransform);
        });
    }

    [Fact]
    public void An_animal_accepts_its_food_once_refuses_a_wrong_one_and_ignores_any_once_fed()
    {
        using var host = StartFloor(2, 5);
        var handler = FloorHandler.Instance!;
        var (first, second) = (ActiveAnimals(host)[0], ActiveAnimals(host)[1]);

        // A wrong food is refused with a picture of its own, but the animal stays hungry and
        // nothing is counted.
        Assert.False(first.GetFood(6));
        Assert.Equal(Animal.RefuseFrame, first.Frame);
        Assert.True(first.hungry);
        Assert.Equal(0, handler.feededAnimals);

        Assert.True(first.GetFood(5));
        Assert.Equal(Animal.AcceptFrame, first.Frame);
        Assert.False(first.hungry);
        Assert.Equal(1, handler.feededAnimals);
        Assert.False(handler.completed);

        // Long enough for the accepting picture to give way to the lasting one.
        host.Advance(1.1);
        Assert.Equal(Animal.DoneFrame, first.Frame);
        Assert.False(first.GetFood(5));
        // Once fed, even a wrong food brings no refusal picture, and the count stays at one, so a
        // floor cannot be completed by feeding one animal twice.
        Assert.False(first.GetFood(1));
        Assert.Equal(Animal.DoneFrame, first.Frame);
        Assert.Equal(1, handler.feededAnimals);

        Assert.True(second.GetFood(5));
        Assert.Equal(2, handler.feededAnimals);
        // The floor is complete when the count equals the number of animals, here two.
        Assert.True(handler.completed);
        host.Step(RuleGame.Frame);
        Assert.Equal(["Floor:Number01", "Floor:Number02"], Marks(host, "Counter").Select(m => m.Mark + ":" + m.Sprite));
    }

    [Fact]
    public void A_waiting_animal_idles_and_a_refusal_lasts_one_idle_wait_and_fed_stays_for_good()
    {
        using var host = StartFloor(1, 0);
        var animal = ActiveAnimals(host)[0];
        var seen = new HashSet<int>();
        // Runs 384 frames, time enough for the idle animation to show each of its pictures.
        for (var i = 0; i < 64 * 6; i++)
        {
            host.Step(RuleGame.Frame);
            seen.Add(animal.Frame);
        }
        Assert.Equal([0, 4, 5], seen.Order());

        animal.GetFood(3);
        var refusedAt = host.Time;
        RuleGame.Until(host, () => animal.Frame != Animal.RefuseFrame, 2);
        // The refusal ends with the idle wait then running, which lasts between 0.3 and 1 second.
        // The tiny allowance absorbs rounding, and the extra frame is the step on which the change
        // is noticed.
        Assert.InRange(host.Time - refusedAt, 0.3 - 1e-9, 1 + RuleGame.Frame);
        Assert.Equal(Animal.WaitingFrame, animal.Frame);

        animal.GetFood(0);
        RuleGame.Until(host, () => animal.Frame == Animal.DoneFrame, 2);
        host.Advance(5);
        Assert.Equal(Animal.DoneFrame, animal.Frame);
    }

    [Fact]
    public void The_species_table_is_built_once_per_run_from_that_runs_assets_in_species_order()
    {
        List<List<Sprite>> table;
        using (var host = StartFloor(2, 7))
        {
            // Keeps a reference beyond the end of this run, to compare it with the next run's
            // table.
            table = Animal.allSpritesTemp!;
            Assert.Equal(10, table.Count);
            // Seven pictures for each species, numbered 0 to 6, so species 3 has names from 03 to
            // its name and 0000 up to 0006.
            for (var k = 0; k < 10; k++)
                Assert.Equal(Enumerable.Range(0, 7).Select(j => $"{k:00}{RuleGame.Names[k]}000{j}"), table[k].Select(s => s.Name));
            // The next floor of the same run deals from the same table.
            var first = ActiveAnimals(host)[0];
            // Loads the scene without the director's LoadFloor, so no new species is drawn. The
            // load takes effect on the step below.
            host.Runtime.Scenes.LoadScene("Floor");
            host.Step(RuleGame.Frame);
            // Proves that the floor was really rebuilt, without which finding the same table would
            // mean little.
            Assert.True(first.GameObject.IsDestroyed);
            Assert.Same(table, Animal.allSpritesTemp);
            Assert.All(ActiveAnimals(host), a => Assert.Contains(table, frames => ReferenceEquals(frames, a.sprites)));
        }
        // The first run is over by now, so its table must not be carried into this one, although
        // the species is the same.
        using (var again = StartFloor(4, 7))
        {
            // A second run builds its own, from its own assets: the first run's sprites are never shown by it.
            var second = Animal.allSpritesTemp!;
            Assert.NotSame(table, second);
            Assert.All(ActiveAnimals(again), a => Assert.Same(second[7], a.sprites));
            Assert.DoesNotContain(second.SelectMany(f => f), s => table.SelectMany(f => f).Contains(s));
        }
    }
}
