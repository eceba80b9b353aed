/*
 * Plays the "Roof" scene headless and checks its exercises from the first layout, through the
 * drags, to the closing count and the change to the "Elevator" scene. Tests that need a particular
 * exercise get their host from StartRoof, which tries seeds until one fits; the others start the
 * scene directly through RuleGame. Drags are ignored until the spoken intro ends, so a test that
 * moves items calls EndIntro first. The small helpers then find the loose item, a free box or the
 * box an item stands on, and the handler's state is read through the static RoofHandler.Instance.
 * Expected times are sums of the count step and the set clip lengths in RuleGame.
 */
using System.Numerics;
using Engine.Core;
using Engine.Hosting;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Scenes;

namespace CountingGame.Tests.Rules;

/// <summary>
/// An exercise leads from foodNum items to valueTarget items. An addition moves loose items into
/// free small boxes until the larger valueTarget is reached; a subtraction moves items onto the big
/// box until only the smaller valueTarget is left.
/// </summary>
public sealed class RoofTests
{
    private static readonly Vector3 BigBox = GameLayout.BigBoxPosition;

    /// <summary>Starts roofs with seeds from 1 until one poses an exercise the test wants.</summary>
    internal static HeadlessHost StartRoof(Func<RoofHandler, bool> wanted, float counterStep = 1f)
    {
        // Seeds 1 to 1999 are tried in order, so the same condition picks the same exercise for as
        // long as the scene draws its numbers the same way.
        for (var seed = 1; seed < 2000; seed++)
        {
            // The count step is set on the director before the first frame. The condition is also
            // judged before any frame has run, so it can only look at what the scene's start has
            // already set.
            var host = RuleGame.Start("Roof", seed, director: d => d.counterAnimDuration = counterStep);
            if (wanted(RoofHandler.Instance!))
            {
                // The caller gets a host that has run one frame, and has to dispose it.
                host.Step(RuleGame.Frame);
                return host;
            }
            host.Dispose();
        }
        // Reached only when no seed fits, so an impossible condition fails loudly and does not
        // hand back an unsuitable exercise.
        throw new InvalidOperationException("No seed gave the wanted exercise.");
    }

    private static FoodRoofCanvas Canvas(HeadlessHost host) => host.Runtime.FindFirst<FoodRoofCanvas>()!;

    /// <summary>
    /// Waits at most 10 s of game time for the handler to drop its intro flag.
    /// </summary>
    private static void EndIntro(HeadlessHost host) => RuleGame.Until(host, () => !RoofHandler.Instance!.intro, 10, "the exercise was never spoken to its end");

    /// <summary>
    /// In an unfinished addition the loose item is the last one in the list. Each accepted drop
    /// appends a new one, so look it up again before every drag.
    /// </summary>
    private static Food Loose(HeadlessHost host) => Canvas(host).activeFoods[^1].GetComponent<Food>()!;

    /// <summary>
    /// A small box is free when its trigger area is enabled. That holds only in additions: a
    /// subtraction disables all ten, and First would throw.
    /// </summary>
    private static int FreeBox(HeadlessHost host) =>
        Enumerable.Range(0, 10).First(i => host.Runtime.FindFirst<Boxes>()!.boxes[i].GetComponent<TriggerArea2D>()!.Enabled);

    private static Vector3 BoxCentre(int id) => new(FoodRoofCanvas.foodPositions[id], 0);

    /// <summary>The box whose centre an item stands on (a scaled canvas leaves a hair of rounding), or -1.</summary>
    private static int BoxOf(GameObject item)
    {
        // Only X and Y are compared, since the box positions are two-dimensional.
        var p = new Vector2(item.Transform.Position.X, item.Transform.Position.Y);
        for (var id = 0; id < FoodRoofCanvas.foodPositions.Count; id++)
            if (Vector2.Distance(p, FoodRoofCanvas.foodPositions[id]) < 1e-3f) return id;
        return -1;
    }

    /// <summary>
    /// Numbers are padded to two digits, so 2 gives "effects/tone_02".
    /// </summary>
    private static string Tone(int n) => $"effects/tone_{n:00}";

    private static string Count(int n) => $"bonus/counter/{n:00}";

    [Fact]
    public void Every_exercise_keeps_its_numbers_in_range_fills_its_boxes_and_logs_them()
    {
        var seen = new HashSet<(RoofHandler.ExerciseType, int, int)>();
        for (var seed = 1; seed <= 300; seed++)
        {
            using var host = RuleGame.Start("Roof", seed);
            var h = RoofHandler.Instance!;
            var (m, v) = (h.foodNum, h.valueTarget);
            var subtraction = h.exerciseType == RoofHandler.ExerciseType.Substraction;
            // b is the larger number of the exercise: the start of a subtraction or the goal of an
            // addition.
            var b = subtraction ? m : v;
            var other = subtraction ? v : m;
            Assert.InRange(b, 2, 10);
            // The smaller number stays at least 2 below the larger, except that it may not drop
            // under 1. For b = 10 the range is 1 to 8, for b = 3 only 1, and for b = 2 the Max
            // keeps 1 allowed although the gap is then 1.
            Assert.InRange(other, 1, Math.Max(1, b - 2));
            seen.Add((h.exerciseType, m, v));

            var canvas = Canvas(host);
            var items = canvas.activeFoods;
            // An addition holds one item more than foodNum: the loose one, last in the list.
            // Take(m) below leaves it out.
            Assert.Equal(subtraction ? m : m + 1, items.Count);
            Assert.All(items, i => Assert.Equal(FoodRoofCanvas.foodIndex, i.GetComponent<Food>()!.id));
            var placed = items.Take(m).ToList();
            // The Food component of a boxed item is enabled only in a subtraction, where these are
            // the items to move.
            Assert.All(placed, i => Assert.Equal(subtraction, i.GetComponent<Food>()!.Enabled));
            Assert.Equal(10 - m, canvas.positionsTemp.Count);
            var boxes = host.Runtime.FindFirst<Boxes>()!;
            for (var id = 0; id < 10; id++)
            {
                var taken = placed.Any(i => BoxOf(i) == id);
                // The drop targets are exclusive: an addition opens just the empty small boxes, a
                // subtraction just the big box.
                Assert.Equal(!subtraction && !taken, boxes.boxes[id].GetComponent<TriggerArea2D>()!.Enabled);
            }
            Assert.Equal(subtraction, boxes.bigBox.GetComponent<TriggerArea2D>()!.Enabled);
            if (!subtraction) Assert.Equal(new Vector3(5.2f, -2.8f, 0), items[^1].Transform.Position);
            Assert.Contains("foodNum " + m, host.Captured.Lines.Select(l => l.Message));
            Assert.Contains("valueTarget " + v, host.Captured.Lines.Select(l => l.Message));
            Assert.True(h.intro);
            Assert.False(h.completed);
        }
        // The ranges above would also hold if the seeds gave only a few exercises, so the smallest
        // pair and the top number 10 must each turn up for both kinds.
        Assert.Contains((RoofHandler.ExerciseType.Addiction, 1, 2), seen);
        Assert.Contains((RoofHandler.ExerciseType.Substraction, 2, 1), seen);
        Assert.Contains(seen, e => e.Item1 == RoofHandler.ExerciseType.Addiction && e.Item3 == 10);
        Assert.Contains(seen, e => e.Item1 == RoofHandler.ExerciseType.Substraction && e.Item2 == 10);
    }

    [Fact]
    public void No_item_can_be_dragged_while_the_exercise_is_spoken_and_the_cover_fades_when_it_ends()
    {
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Substraction);
        var item = Canvas(host).activeFoods[0];
        var home = item.Transform.Position;
        host.Drag(home, BigBox, 4);
        Assert.Equal(home, item.Transform.Position);
        Assert.True(item.ActiveSelf);
        var cover = RuleGame.Named(host, "Cover");
        Assert.True(cover.ActiveSelf);

        EndIntro(host);
        // The fade has to play to its end before the cover is switched off, hence its full length
        // and one frame more.
        host.Advance(cover.GetComponent<Engine.Animation.AnimationPlayer>()!.States[GameAnimations.FadeOut].Length + RuleGame.Frame);
        Assert.False(cover.ActiveSelf);
        host.Drag(item.Transform.Position, BigBox, 4);
        host.Step(RuleGame.Frame);
        // The tone is numbered by the items present before the removal: taking the first of 7 away
        // plays tone 7.
        Assert.Single(RuleGame.Starts(host), s => s.Name == Tone(RoofHandler.Instance!.foodNum));
    }

    /// <summary>
    /// The cells in order: first number, sign, second number, equals sign, result. A cell without a
    /// sprite gives null.
    /// </summary>
    private static List<string?> Written(HeadlessHost host) =>
        host.Runtime.FindFirst<ExerciseBoard>()!.cells.Select(c => c.GetComponent<SpriteRenderer>()!.Sprite?.Name).ToList();

    private static string? BigBoxPicture(HeadlessHost host) => host.Runtime.FindFirst<Boxes>()!.bigBox.GetComponent<SpriteRenderer>()!.Sprite?.Name;

    [Fact]
    public void An_addition_is_written_with_plus_its_result_hidden_until_solved_and_the_big_box_points_out()
    {
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Addiction && h.foodNum == 2 && h.valueTarget == 5);
        Assert.Equal("BigBoxOut", BigBoxPicture(host));
        // Written while the cover is still up.
        Assert.True(RoofHandler.Instance!.intro);
        // The second number is the difference, 5 - 2 = 3, which is also the number of drags
        // needed.
        Assert.Equal(["Number02", "Plus", "Number03", "Equals", "Question"], Written(host));
        EndIntro(host);
        // Two drags bring the count from 2 to 4, one short of the goal, so the result must stay
        // hidden after each.
        for (var moves = 0; moves < 2; moves++)
        {
            host.Drag(Loose(host).Transform.Position, BoxCentre(FreeBox(host)), 6);
            Assert.Equal("Question", Written(host)[4]);
        }
        host.Drag(Loose(host).Transform.Position, BoxCentre(FreeBox(host)), 6);
        Assert.True(RoofHandler.Instance!.completed);
        Assert.Equal(["Number02", "Plus", "Number03", "Equals", "Number05"], Written(host));
        // Three seconds later the one-second count to five is still running, and the result must
        // not change meanwhile.
        host.Advance(3);
        Assert.Equal("Number05", Written(host)[4]);
    }

    [Fact]
    public void A_subtraction_is_written_with_minus_and_the_big_box_points_in()
    {
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Substraction && h.foodNum == 7 && h.valueTarget == 3);
        Assert.Equal("BigBoxIn", BigBoxPicture(host));
        Assert.Equal(["Number07", "Minus", "Number04", "Equals", "Question"], Written(host));
    }

    [Fact]
    public void An_addition_of_one_and_one_completes_with_the_loose_item_in_a_free_box_and_counts_two()
    {
        // A goal of 2 leaves 1 as the only possible start, so a single drag completes the
        // exercise.
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Addiction && h.valueTarget == 2);
        EndIntro(host);
        var loose = Loose(host);
        var box = FreeBox(host);
        host.Drag(loose.Transform.Position, BoxCentre(box), 6);
        var movedAt = host.Time;
        var handler = RoofHandler.Instance!;
        Assert.True(handler.completed);
        Assert.Equal(BoxCentre(box), loose.Transform.Position);
        Assert.False(loose.Enabled);
        Assert.False(host.Runtime.FindFirst<Boxes>()!.boxes[box].GetComponent<TriggerArea2D>()!.Enabled);
        Assert.Equal(2, Canvas(host).activeFoods.Count);
        // Taken before the doors move and read after the scene has changed; the entries checked
        // below are added in between.
        var doors = FloorTests.Marks(host, "DoorLeft");

        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 10);
        var starts = RuleGame.Starts(host).Where(s => s.Time > movedAt - RuleGame.Frame).OrderBy(s => s.Time).ToList();
        // Sorted by name, because this checks only which three clips come first; their times are
        // checked one by one below.
        Assert.Equal([Count(1), Count(2), Tone(2)], starts.Take(3).Select(s => s.Name).Order());
        Assert.Equal(movedAt, starts.Single(s => s.Name == Tone(2)).Time, 4);
        Assert.Equal(movedAt + RuleGame.Frame, starts.Single(s => s.Name == Count(1)).Time, tolerance: 1e-4); // the first count waits no time: the next frame
        Assert.Equal(movedAt + 1, starts.Single(s => s.Name == Count(2)).Time, 4);
        var summary = starts[3];
        Assert.StartsWith("bonus/summary_action/jsou_2_dv", summary.Name);
        // Two counts of 1 s each come before the summary. The doors then close when its 1.5 s are
        // over, at 3.5 s, and the scene changes 1 s later, at 4.5 s after the drop.
        Assert.Equal(movedAt + 2, summary.Time, 4);
        Assert.Equal(movedAt + 2 + RuleGame.RoofSummary, doors[^1].Time, 6);
        Assert.Equal("Close", doors[^1].Mark);
        Assert.Equal(movedAt + 2 + RuleGame.RoofSummary + 1, host.Time, 6);
    }

    [Fact]
    public void A_subtraction_from_two_completes_when_one_item_has_gone_onto_the_big_box()
    {
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Substraction && h.foodNum == 2);
        EndIntro(host);
        var canvas = Canvas(host);
        var item = canvas.activeFoods[1];
        var remaining = canvas.activeFoods[0];
        host.Drag(item.Transform.Position, BigBox, 6);
        Assert.True(RoofHandler.Instance!.completed);
        // The dropped item leaves the list at once, while its object may stay active for up to a
        // quarter of a second more.
        Assert.Equal([remaining], canvas.activeFoods);
        host.Advance(0.25);
        Assert.False(item.ActiveSelf);
        host.Step(RuleGame.Frame);
        var names = RuleGame.Starts(host).Select(s => s.Name).ToList();
        Assert.Contains(Tone(2), names);
        Assert.Contains(Count(1), names);
        // Only the item that is left is highlighted and counted, so the count ends at 1.
        Assert.Equal([GameAnimations.Hilight], RuleGame.Plays(host).Of(remaining).Select(m => m.Mark));
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 10);
        Assert.DoesNotContain(Count(2), RuleGame.Starts(host).Select(s => s.Name));
    }

    [Fact]
    public void In_an_addition_the_given_items_stay_put_and_the_loose_one_flies_back_from_the_big_box_and_taken_boxes()
    {
        // With a goal of at least 4 the start is at least 2 lower, so the one accepted drop below
        // cannot complete the exercise and a new loose item must appear.
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Addiction && h.valueTarget >= 4);
        EndIntro(host);
        var canvas = Canvas(host);
        var given = canvas.activeFoods[0];
        var givenHome = given.Transform.Position;
        host.Drag(givenHome, new Vector3(4, 2, 0), 6);
        Assert.Equal(givenHome, given.Transform.Position);

        var loose = Loose(host);
        var home = loose.Transform.Position;
        // Two wrong targets: the big box, closed in an addition, and a small box that already
        // holds an item.
        foreach (var target in new[] { BigBox, givenHome })
        {
            host.Drag(home, target, 6);
            // The item cannot be grabbed again while it flies back; it can once it is home, within
            // half a second.
            Assert.False(loose.dragable);
            host.Advance(0.5);
            Assert.Equal(home, loose.Transform.Position);
            Assert.True(loose.dragable);
        }
        Assert.DoesNotContain(RuleGame.Starts(host), s => s.Name.StartsWith("effects/tone_", StringComparison.Ordinal));

        var before = canvas.activeFoods.Count;
        host.Drag(home, BoxCentre(FreeBox(host)), 6);
        Assert.Equal(before + 1, canvas.activeFoods.Count);
        Assert.NotSame(loose.GameObject, canvas.activeFoods[^1]);
        Assert.True(canvas.activeFoods[^1].GetComponent<Food>()!.dragable);
        host.Step(RuleGame.Frame);
        // The count before the drop already included the loose item, so it equals the number of
        // boxed items afterwards and names the tone.
        Assert.Single(RuleGame.Starts(host), s => s.Name == Tone(before));
    }

    [Fact]
    public void In_a_subtraction_an_item_dropped_into_a_small_box_flies_back()
    {
        // Fewer than ten items leave at least one small box empty to aim at.
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Substraction && h.foodNum < 10);
        EndIntro(host);
        var item = Canvas(host).activeFoods[0];
        var home = item.Transform.Position;
        // FreeBox cannot serve here, as a subtraction disables every small box's trigger. The
        // empty box is found through the canvas's list of unused positions.
        host.Drag(home, BoxCentre(Enumerable.Range(0, 10).First(i => Canvas(host).positionsTemp.Contains(FoodRoofCanvas.foodPositions[i]))), 6);
        host.Advance(0.5);
        Assert.Equal(home, item.Transform.Position);
        Assert.True(item.ActiveSelf);
        Assert.False(RoofHandler.Instance!.completed);
    }

    /// <summary>
    /// Items placed through their parents can come out a hair off their box's height; such noise does not
    /// take an item out of its row.
    /// </summary>
    [Theory]
    [InlineData(new[] { 9, 5, 0, 4 }, 0f, new[] { 0, 4, 5, 9 })]
    [InlineData(new[] { 9, 5, 0, 4 }, 1e-5f, new[] { 0, 4, 5, 9 })]
    [InlineData(new[] { 1, 0, 3, 2, 6, 5 }, -1e-5f, new[] { 0, 1, 2, 3, 5, 6 })]
    [InlineData(new[] { 8, 7, 1, 0 }, -1e-5f, new[] { 0, 1, 7, 8 })]
    public void Items_are_counted_from_the_bottom_row_up_and_each_row_from_left_to_right(int[] boxes, float noise, int[] expected)
    {
        using var host = RuleGame.Start("Roof");
        var items = new List<GameObject>();
        for (var i = 0; i < boxes.Length; i++)
        {
            var p = FoodRoofCanvas.foodPositions[boxes[i]];
            var item = host.Runtime.CreateObject("Item" + boxes[i]);
            // Only items at even indexes are shifted, so neighbours differ in height. In the third
            // case item 1 lies 1e-5 below its box's height and item 0 exactly on its own, yet 0
            // must still come first.
            item.Transform.Position = new Vector3(p.X, p.Y + (i % 2 == 0 ? noise : 0), 0);
            items.Add(item);
        }
        var canvas = host.Runtime.FindFirst<FoodRoofCanvas>(true)!;
        canvas.activeFoods = items;
        canvas.SortFoods();
        Assert.Equal(expected.Select(id => "Item" + id), canvas.activeFoods.Select(o => o.Name));
    }

    public static TheoryData<int[]> Arrivals()
    {
        var data = new TheoryData<int[]>();
        // All six orders of three items, as indexes into the places of the test below.
        int[][] orders = [[0, 1, 2], [0, 2, 1], [1, 0, 2], [1, 2, 0], [2, 0, 1], [2, 1, 0]];
        foreach (var order in orders) data.Add(order);
        return data;
    }

    [Theory]
    [MemberData(nameof(Arrivals))]
    public void The_counting_order_is_the_same_whatever_order_the_items_came_in(int[] arrival)
    {
        // a and b, and b and c, are each within a row's tolerance of each other, a and c are not: compared in pairs,
        // c comes before b, b before a, and a before c. Rows are formed from the bottom: a and b, then c.
        var step = FoodRoofCanvas.RowTolerance * 0.8f;
        var places = new (string Name, Vector3 At)[] { ("a", new(3, 0, 0)), ("b", new(2, step, 0)), ("c", new(1, 2 * step, 0)) };
        using var host = RuleGame.Start("Roof");
        var canvas = host.Runtime.FindFirst<FoodRoofCanvas>(true)!;
        canvas.activeFoods = arrival.Select(i =>
        {
            var item = host.Runtime.CreateObject(places[i].Name);
            item.Transform.Position = places[i].At;
            return item;
        }).ToList();
        canvas.SortFoods();
        // In the lower row b stands left of a (x 2 against 3), so b comes first. c is furthest
        // left of all at x 1, but it lies 1.6 tolerances above a and forms the next row.
        Assert.Equal(["b", "a", "c"], canvas.activeFoods.Select(o => o.Name));
    }

    [Fact]
    public void The_final_count_lights_every_box_in_order_one_count_step_apart()
    {
        // A goal of 6 or more gives a count long enough to show its rhythm, and a step of 0.5 s
        // shows that the director's setting is used.
        using var host = StartRoof(h => h.exerciseType == RoofHandler.ExerciseType.Addiction && h.valueTarget >= 6, counterStep: 0.5f);
        EndIntro(host);
        var canvas = Canvas(host);
        var handler = RoofHandler.Instance!;
        while (!handler.completed) host.Drag(Loose(host).Transform.Position, BoxCentre(FreeBox(host)), 6);
        var movedAt = host.Time;
        var v = handler.valueTarget;
        Assert.Equal(v, canvas.activeFoods.Count);
        var ids = canvas.activeFoods.Select(BoxOf).ToList();
        Assert.DoesNotContain(-1, ids);
        // Once the exercise is complete the list is in counting order, which here means rising box
        // numbers, whatever order the boxes were filled in.
        Assert.Equal(ids.Order(), ids);
        // One live view per item, made while the canvas is still there; the highlights are read
        // from them after the scene has changed.
        var marks = canvas.activeFoods.Select(i => RuleGame.Plays(host).Of(i)).ToList();
        var counterMarks = FloorTests.Marks(host, "Counter");
        RuleGame.Until(host, () => host.Runtime.Scenes.ActiveSceneName == "Elevator", 20);
        // Single also demands that each item was highlighted exactly once.
        var hilights = marks.Select(m => m.Single().Time).ToList();
        Assert.InRange(hilights[0], movedAt, movedAt + 2 * RuleGame.Frame);
        // Each time is measured from the drop, not from the previous highlight, so delays cannot
        // add up: the third is due 1.0 s after the drop, at most one frame late.
        for (var i = 1; i < v; i++) Assert.InRange(hilights[i], movedAt + 0.5 * i, movedAt + 0.5 * i + RuleGame.Frame);
        // Each mark must come while the counter shows the matching picture, such as
        // "Roof:Number03" for the third.
        Assert.Equal(Enumerable.Range(1, v).Select(n => $"Roof:Number{n:00}"), counterMarks.Select(m => m.Mark + ":" + m.Sprite));
        var counts = RuleGame.Starts(host).Where(s => s.Name.StartsWith("bonus/counter/", StringComparison.Ordinal)).Select(s => s.Name);
        Assert.Equal(Enumerable.Range(1, v).Select(Count), counts);
    }
}
