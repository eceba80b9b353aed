/*
 * Checks a food item from pickup to its return home, for drops on empty ground, a hungry animal, a
 * fed animal and overlapping animals. Tests send pointer input through the headless host, so hit
 * areas, reparenting and the drop handling all take part, unlike in tests that call GetFood
 * directly. An item that has been dropped cannot be taken again until it is home, half a second
 * later. Most checks therefore note the time of the drop and measure from there.
 */
using System.Numerics;
using Engine.Hosting;

namespace CountingGame.Tests.Rules;

public sealed class FoodTests
{
    /// <summary>
    /// Safe only for the kind that the floor's species eats, since the other four kinds vary with
    /// the seed and Single throws when the kind is missing.
    /// </summary>
    private static Food FoodOfKind(HeadlessHost host, int kind) => FloorTests.Foods(host).Single(f => f.id == kind);

    /// <summary>
    /// Finds an item on any floor with animals, because only one of the five foods matches the
    /// species.
    /// </summary>
    private static Food WrongFood(HeadlessHost host, int species) => FloorTests.Foods(host).First(f => f.id != species);

    /// <summary>
    /// The drag runs over several frames and ends with the release, so host.Time read straight
    /// afterwards is the moment of the drop.
    /// </summary>
    private static void DragTo(HeadlessHost host, Food food, Vector3 to) => host.Drag(food.Transform.Position, to, 8);

    [Fact]
    public void Dropped_on_empty_ground_it_flies_back_in_half_a_second_and_cannot_be_taken_meanwhile()
    {
        using var host = FloorTests.StartFloor(2, 3);
        var food = FloorTests.Foods(host)[0];
        var home = food.startPosition;
        DragTo(host, food, new Vector3(-3, 3, 0));
        var droppedAt = host.Time;
        Assert.False(food.dragable);
        Assert.NotEqual(home, food.Transform.Position);

        // A drag during the flight moves nothing and its drop is ignored.
        host.Drag(food.Transform.Position, new Vector3(0, 4, 0), 4);
        Assert.False(food.dragable);

        // The second drag has already used part of the flight. Working from the drop time stops
        // exactly one frame short of half a second, and the next step must bring the item home.
        host.Advance(droppedAt + 0.5 - host.Time - RuleGame.Frame);
        Assert.False(food.dragable);
        host.Step(RuleGame.Frame);
        Assert.True(food.dragable);
        Assert.Equal(home, food.Transform.Position);
        // The item must also leave the drag canvas again, not just return to its old coordinates.
        Assert.Same(food.parentTransform, food.Transform.Parent);
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name is "effects/fail" or "standard/counter/01");
    }

    [Fact]
    public void While_dragged_the_item_follows_the_pointer_on_the_drag_surface()
    {
        using var host = FloorTests.StartFloor(2, 3);
        var food = FloorTests.Foods(host)[2];
        var runtime = host.Runtime;
        var from = host.ToScreen(food.Transform.Position);
        var to = host.ToScreen(new Vector3(2, 2, 0));
        // Pointer events are sent one at a time with a frame after each, because the state in the
        // middle of a drag is what matters here and host.Drag would run through to the release.
        runtime.Input.PointerDown(from);
        host.Step(RuleGame.Frame);
        runtime.Input.PointerMove(to);
        host.Step(RuleGame.Frame);
        Assert.Same(FloorHandler.Instance!.dragCanvas.Transform, food.Transform.Parent);
        Assert.Equal(2f, food.Transform.Position.X, 4);
        Assert.Equal(2f, food.Transform.Position.Y, 4);
        // The pointer only supplies x and y, so the item's depth has to stay at zero.
        Assert.Equal(0f, food.Transform.Position.Z, 4);
        runtime.Input.PointerUp(to);
        host.Step(RuleGame.Frame);
    }

    [Fact]
    public void The_right_food_is_accepted_shrinks_away_and_grows_again_at_home_ready_half_a_second_later()
    {
        using var host = FloorTests.StartFloor(2, 6);
        var food = FoodOfKind(host, 6);
        var animal = FloorTests.ActiveAnimals(host)[0];
        DragTo(host, food, animal.Transform.Position);
        var droppedAt = host.Time;
        Assert.False(animal.hungry);
        Assert.Equal(1, FloorHandler.Instance!.feededAnimals);

        // Halfway through the half second the item has shrunk at the animal and already sits at
        // home, almost invisible, about to grow again.
        host.Advance(0.25);
        Assert.Equal(food.startPosition, food.Transform.Position);
        Assert.True(food.Transform.LocalScale.X < 0.1f);
        Assert.False(food.dragable);
        host.Advance(droppedAt + 0.5 - host.Time);
        Assert.True(food.dragable);
        Assert.Equal(Vector3.One, food.Transform.LocalScale);
        Assert.Same(food.parentTransform, food.Transform.Parent);
        host.Step(RuleGame.Frame);
        // The count has to start on the sample of the drop, without waiting for the shrinking to
        // finish.
        Assert.Equal(RuleGame.Sample(droppedAt), RuleGame.StartSample(host, "standard/counter/01"));
    }

    [Fact]
    public void A_wrong_food_is_refused_by_a_hungry_animal_and_flies_back_while_the_refusal_is_spoken()
    {
        using var host = FloorTests.StartFloor(2, 6);
        var food = WrongFood(host, 6);
        var animal = FloorTests.ActiveAnimals(host)[1];
        DragTo(host, food, animal.Transform.Position);
        var droppedAt = host.Time;
        Assert.True(animal.hungry);
        Assert.Equal(Animal.RefuseFrame, animal.Frame);
        Assert.Equal(0, FloorHandler.Instance!.feededAnimals);
        host.Advance(0.5);
        Assert.Equal(food.startPosition, food.Transform.Position);
        Assert.True(food.dragable);
        // The refusal is spoken from the moment of the drop, alongside the flight. Species 6 uses
        // the clips numbered 7.
        Assert.Equal(RuleGame.Sample(droppedAt), RuleGame.StartSample(host, "standard/animals/7_ponik_refuse"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Any_food_on_a_fed_animal_flies_back_and_sounds_the_fail_signal_without_a_refusal(bool rightKind)
    {
        // Three animals keep the floor unfinished after one meal. On a completed floor the later
        // drag would be blocked.
        using var host = FloorTests.StartFloor(3, 2);
        var animal = FloorTests.ActiveAnimals(host)[2];
        Assert.True(animal.GetFood(2));
        // Gives the fed animal time to reach its final picture, which the drop must then leave
        // unchanged.
        host.Advance(1.5);
        var food = rightKind ? FoodOfKind(host, 2) : WrongFood(host, 2);
        DragTo(host, food, animal.Transform.Position);
        Assert.Equal(Animal.DoneFrame, animal.Frame);
        Assert.Equal(1, FloorHandler.Instance!.feededAnimals);
        host.Advance(0.5);
        Assert.Equal(food.startPosition, food.Transform.Position);
        var names = RuleGame.Starts(host).Select(s => s.Name).ToList();
        // The fail signal alone marks the drop: no refusal is spoken, and no second count even
        // when the food is the right kind.
        Assert.Contains("effects/fail", names);
        Assert.DoesNotContain("standard/animals/3_lenochod_refuse", names);
        Assert.DoesNotContain("standard/counter/02", names);
    }

    [Fact]
    public void Leaving_one_of_two_overlapping_areas_forgets_the_other_and_the_item_flies_back()
    {
        // The second animal moved beside the first, so that their areas overlap between them.
        using var host = FloorTests.StartFloor(2, 1);
        var food = FoodOfKind(host, 1);
        var (left, right) = (FloorTests.ActiveAnimals(host)[0], FloorTests.ActiveAnimals(host)[1]);
        var at = left.Transform.Position;
        // With the animals one unit apart, the pointer first goes to 0.5, where both areas
        // overlap, and then to -0.5, which lies only in the left one.
        right.Transform.Position = at + new Vector3(1f, 0, 0);
        var runtime = host.Runtime;
        runtime.Input.PointerDown(host.ToScreen(food.Transform.Position));
        host.Step(RuleGame.Frame);
        runtime.Input.PointerMove(host.ToScreen(at + new Vector3(0.5f, 0, 0)));
        host.Step(RuleGame.Frame);
        Assert.NotNull(food.collidingGO);
        var leftOnly = host.ToScreen(at - new Vector3(0.5f, 0, 0));
        runtime.Input.PointerMove(leftOnly);
        host.Step(RuleGame.Frame);
        runtime.Input.PointerUp(leftOnly);
        host.Step(RuleGame.Frame);

        // The item remembers a single area, and leaving the right one clears it although the item
        // is still over the left animal. The drop then counts as empty ground, so even the right
        // food feeds nobody.
        Assert.Null(food.collidingGO);
        Assert.True(left.hungry);
        Assert.True(right.hungry);
        host.Advance(0.5);
        Assert.Equal(food.startPosition, food.Transform.Position);
    }

    [Fact]
    public void Food_can_be_fed_while_the_doors_open_and_nothing_can_be_dragged_once_the_floor_is_completed()
    {
        using var host = FloorTests.StartFloor(1, 8);
        var food = FoodOfKind(host, 8);
        DragTo(host, food, FloorTests.ActiveAnimals(host)[0].Transform.Position);
        // Shows that feeding works in the first second, before the introduction is due.
        Assert.True(host.Time < 1);
        Assert.True(FloorHandler.Instance!.completed);
        // Lets the eaten food finish its return, so that only the completed floor can hold back
        // the next drag.
        host.Advance(0.5);

        var other = WrongFood(host, 8);
        var home = other.Transform.Position;
        host.Drag(home, new Vector3(0, 3, 0), 6);
        Assert.Equal(home, other.Transform.Position);
        // The item still reports itself as dragable, so the block comes from the floor being
        // completed and not from this flag.
        Assert.True(other.dragable);
        Assert.Same(other.parentTransform, other.Transform.Parent);
    }
}
