/*
 * Starts the real scenes headless through GameSession and measures what they have placed. Two
 * theories work in screen pixels on the draw list, at window shapes on either side of 16:9; the
 * other tests work in world units on transforms and trigger areas. Each test owns its session and
 * first runs the clock when a layout needs time to appear, because a panel, a cover or an intro
 * changes what is drawn. The drop-target tests reason from the reach of a food item: two targets
 * must lie further apart than one item can span.
 */
using System.Numerics;
using Engine.Physics2D;
using Engine.Rendering;

namespace CountingGame.Tests.Scenes;

/// <summary>
/// The world layout of the real scenes: every prop on screen, animals inside the doorway, and drop
/// targets that a food item can never touch two of at once (it would then land on neither).
/// </summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Pictures meant to reach past the screen: the wallpapers (wider for wide screens), the open door
    /// leaves behind the cabin, the cabin's surround and the roof's cover (both sized for any window).
    /// </summary>
    private static readonly string[] Oversized =
        ["Pattern", "Lobby", "DoorLeft", "DoorRight", "SurroundTop", "SurroundBottom", "SurroundLeft", "SurroundRight", "Cover"];

    /// <summary>
    /// Two of the floor rows bracket 16:9: 1024x768 is 4:3 and narrower, 2560x1080 is wider.
    /// </summary>
    public static TheoryData<string, int, int> ScenesAndScreens() => new()
    {
        { GameDirector.ElevatorScene, 1920, 1080 },
        { GameDirector.ElevatorScene, 1440, 1080 },
        { GameDirector.FloorScene, 1920, 1080 },
        { GameDirector.FloorScene, 1024, 768 },
        { GameDirector.FloorScene, 2560, 1080 },
        { GameDirector.RoofScene, 1920, 1080 },
        { GameDirector.RoofScene, 1440, 1080 },
    };

    /// <summary>
    /// Compares each picture's rectangle with the window, allowing one pixel for rounding. At 1920
    /// wide, a picture centred at 1900 and 40 wide ends at 1920 and passes; one ending past 1921
    /// fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(ScenesAndScreens))]
    public void NothingIsCutOffByTheScreen(string scene, int width, int height)
    {
        // Floor 10 deals ten animals, the fullest doorway; the other scenes get no floor number.
        using var game = new GameSession(scene, seed: 2, new GameStartOptions { Floor = scene == GameDirector.FloorScene ? 10 : null, Species = 8 }, width, height);
        // The panel is not up from the start, so without this wait its buttons might be missing
        // from the draw list and go unchecked.
        if (scene == GameDirector.ElevatorScene) game.RunUntil(() => game.Find<ElevatorHandler>().panel.ActiveSelf, 10, "the panel");
        game.Run(GameSession.Frame * 3);
        // An item without a source has a null name, which is not in the list, so it is checked as
        // well.
        var shown = game.Runtime.Rendering.BuildDrawList().Where(i => !Oversized.Contains(i.Source?.Name)).ToList();
        Assert.NotEmpty(shown);
        foreach (var item in shown)
        {
            var min = item.Center - item.Size / 2;
            var max = item.Center + item.Size / 2;
            Assert.True(min.X >= -1 && min.Y >= -1 && max.X <= width + 1 && max.Y <= height + 1,
                $"{item.Source?.Name} reaches past the {width}x{height} screen: {min} to {max}.");
        }
    }

    /// <summary>
    /// The last value says whether the roof's cover is expected to be up when the picture is
    /// examined, so it is true in roof rows only.
    /// </summary>
    public static TheoryData<string, int, int, bool> WideAndTallScreens() => new()
    {
        { GameDirector.ElevatorScene, 2520, 1080, false },
        { GameDirector.FloorScene, 2520, 1080, false },
        { GameDirector.FloorScene, 1440, 1080, false },
        { GameDirector.RoofScene, 2520, 1080, false },
        { GameDirector.RoofScene, 2520, 1080, true },
        { GameDirector.RoofScene, 1440, 1080, true },
    };

    /// <summary>
    /// A window wider or taller than 16:9 shows more world than the cabin's picture covers: there the
    /// cabin's surround (or, while it is up, the roof's cover) must be on top, never the open door leaves
    /// or the edge of a wallpaper.
    /// </summary>
    [Theory]
    [MemberData(nameof(WideAndTallScreens))]
    public void BesideTheCabinOnlyItsSurroundOrTheCoverShows(string scene, int width, int height, bool coverUp)
    {
        using var game = new GameSession(scene, seed: 4, new GameStartOptions { Floor = scene == GameDirector.FloorScene ? 10 : null }, width, height);
        // Each case needs its own moment: the elevator waits for its panel, the roof without cover
        // for the end of its intro, the covered roof is looked at after 0.1 s, and a floor after
        // 2.5 s.
        if (scene == GameDirector.ElevatorScene) game.RunUntil(() => game.Find<ElevatorHandler>().panel.ActiveSelf, 10, "the panel");
        else if (scene == GameDirector.RoofScene && !coverUp)
        {
            game.RunUntil(() => !game.Find<RoofHandler>().intro, 20, "the end of the exercise's words");
            // From here on the cover no longer counts as a valid picture beside the cabin, so it
            // must have left by the end of this pause.
            game.Run(1.2);
        }
        else game.Run(coverUp ? 0.1 : 2.5);

        var list = game.Runtime.Rendering.BuildDrawList();
        // Single fails when the cabin is drawn twice or not at all, as the outside area would then
        // be undefined.
        var cabin = list.Single(i => i.Source?.Name == "Cabin");
        var cabinMin = cabin.Center - cabin.Size / 2;
        var cabinMax = cabin.Center + cabin.Size / 2;
        var checkedPoints = 0;
        // Samples a grid of points 20 pixels apart, starting 5 pixels in. A 2520x1080 screen gives
        // 126 columns by 54 rows, 6804 points before the cabin is left out.
        for (var x = 5; x < width; x += 20)
            for (var y = 5; y < height; y += 20)
            {
                var p = new Vector2(x, y);
                // The cabin's rectangle is widened by 2 pixels on each side, so a rounded edge
                // does not count as outside.
                if (p.X > cabinMin.X - 2 && p.X < cabinMax.X + 2 && p.Y > cabinMin.Y - 2 && p.Y < cabinMax.Y + 2) continue;
                // Tests whole rectangles, so a picture counts as covering a point even where it is
                // transparent. The filter keeps the draw order, and the last entry is taken as the
                // one on top.
                var under = list.Where(i => Math.Abs(p.X - i.Center.X) <= i.Size.X / 2 && Math.Abs(p.Y - i.Center.Y) <= i.Size.Y / 2).ToList();
                var name = under.Count == 0 ? "nothing" : under[^1].Source?.Name ?? "an object without a name";
                Assert.True(name.StartsWith("Surround", StringComparison.Ordinal) || (coverUp && name == "Cover"),
                    $"Beside the cabin at {p} of the {width}x{height} screen, {name} shows.");
                checkedPoints++;
            }
        // Guards against an empty pass: if the cabin filled the screen, the loop would skip all
        // points and prove nothing.
        Assert.True(checkedPoints > 100, "The screen shows hardly anything beside the cabin.");
    }

    public static TheoryData<int> AnimalFloors() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 };

    /// <summary>
    /// The floor number doubles as the random seed, so each floor is checked with one repeatable
    /// arrangement.
    /// </summary>
    [Theory]
    [MemberData(nameof(AnimalFloors))]
    public void AnimalsStandInsideTheDoorwayAndNoFoodTouchesTwo(int floor)
    {
        using var game = new GameSession(GameDirector.FloorScene, seed: floor, new GameStartOptions { Floor = floor });
        game.Run(GameSession.Frame * 2);
        var areas = game.FindAll<Animal>().Select(a => a.GetComponent<TriggerArea2D>()!).ToList();
        // A floor deals as many animals as its number.
        Assert.Equal(floor, areas.Count);
        // The largest an animal gets is its unscaled size; the food circle is the finger's reach.
        var half = GameLayout.AnimalTriggerSize / 2 + new Vector2(GameLayout.FoodTriggerRadius);
        foreach (var a in areas)
        {
            var p = a.WorldCenter;
            // These four checks use the unscaled trigger size around the animal's centre, so an
            // animal drawn smaller must still leave room for its full size.
            Assert.InRange(p.X - GameLayout.AnimalTriggerSize.X / 2, -6f, 6f);
            Assert.InRange(p.X + GameLayout.AnimalTriggerSize.X / 2, -6f, 6f);
            Assert.InRange(p.Y - GameLayout.AnimalTriggerSize.Y / 2, -5.4f, 3.4f);
            Assert.InRange(p.Y + GameLayout.AnimalTriggerSize.Y / 2, -5.4f, 3.4f);
            // Abs matters for a negative scale: the size would turn negative and the comparison
            // below would pass whatever the picture.
            var picture = GameSession.Shown(a)!.WorldSize * MathF.Abs(a.Transform.LossyScale.Y);
            Assert.True(a.WorldHalfExtents.X * 2 > picture.X && a.WorldHalfExtents.Y * 2 > picture.Y, "An animal's area is smaller than its picture.");
            foreach (var b in areas)
            {
                // An area compared with itself has distance zero and would fail.
                if (a == b) continue;
                var d = Vector2.Abs(a.WorldCenter - b.WorldCenter);
                // A food item touches an animal only when its centre is within half of the
                // animal's on both axes. To touch two, their centres must be at most twice half
                // apart on both axes, so being further apart on one axis is enough. Taking the
                // food's circle as a square errs on the strict side.
                Assert.True(d.X > 2 * half.X || d.Y > 2 * half.Y, $"A food item can touch the animals at {a.WorldCenter} and {b.WorldCenter} at once.");
            }
        }
        // Food at its starting place must not already lie on an animal.
        foreach (var food in game.FindAll<Food>())
            Assert.DoesNotContain(areas, a => a.Overlaps(food.GetComponent<TriggerArea2D>()!));
    }

    [Fact]
    public void NoFoodTouchesTwoBoxesOfThePyramid()
    {
        using var game = new GameSession(GameDirector.RoofScene, seed: 1);
        var boxes = game.Find<Boxes>().boxes.Select(b => b.GetComponent<TriggerArea2D>()!).ToList();
        Assert.Equal(10, boxes.Count);
        // The full width of a food item at the roof's scale: the widest gap it can bridge.
        var reach = 2 * GameLayout.FoodTriggerRadius * GameLayout.RoofFoodScale;
        foreach (var a in boxes)
            foreach (var b in boxes)
            {
                if (a == b) continue;
                // Treats both areas as circles with their half width as radius and takes the free
                // space between them. Centres 2.0 apart with half widths of 0.5 leave 1.0, which
                // an item 0.9 wide cannot bridge.
                var gap = Vector2.Distance(a.WorldCenter, b.WorldCenter) - a.WorldHalfExtents.X - b.WorldHalfExtents.X;
                Assert.True(gap > reach, $"A food item can touch the boxes at {a.WorldCenter} and {b.WorldCenter} at once (gap {gap:0.000}).");
            }
        foreach (var box in boxes)
        {
            // The picture hangs on a child with its own scale, so its size comes from the child
            // and the area from the box.
            var picture = box.Transform.Find("Picture")!;
            var size = picture.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize * picture.LossyScale.X;
            Assert.True(box.WorldHalfExtents.X * 2 > size.X, "A box's area is smaller than its picture.");
        }
    }

    /// <summary>The doorway of the cabin, world units; its frame lies just outside.</summary>
    private const float DoorwayHalfWidth = 6f;

    /// <summary>The side panels of the cabin, where the floor's food stands: x 6.35 to 9.25 on either side.</summary>
    private const float PanelInner = 6.35f, PanelOuter = 9.25f;

    [Fact]
    public void FloorFoodStandsInTheMiddleOfTheSidePanels()
    {
        using var game = new GameSession(GameDirector.FloorScene, seed: 2, new GameStartOptions { Floor = 4 });
        game.Run(GameSession.Frame * 2);
        var foods = game.FindAll<Food>();
        Assert.Equal(5, foods.Count);
        foreach (var food in foods)
        {
            // Folds the left panel onto the right one, so one range serves both sides.
            var x = MathF.Abs(food.startPosition.X);
            var half = food.GetComponent<UiImage>()!.Size.X * MathF.Abs(food.Transform.LossyScale.X) / 2;
            // The middle of the panel is (6.35 + 9.25) / 2 = 7.8, so the item's centre must lie
            // between 7.7 and 7.9.
            Assert.InRange(x, (PanelInner + PanelOuter) / 2 - 0.1f, (PanelInner + PanelOuter) / 2 + 0.1f);
            // Both edges must stay on the panel; an item centred at 7.8 may be at most 1.45 to
            // either side.
            Assert.InRange(x - half, PanelInner, PanelOuter);
            Assert.InRange(x + half, PanelInner, PanelOuter);
        }
    }

    [Fact]
    public void ThePyramidStandsInsideTheDoorwayAndTheWrittenExerciseKeepsClearOfEveryDropTarget()
    {
        using var game = new GameSession(GameDirector.RoofScene, seed: 1);
        game.Run(GameSession.Frame * 2);
        var boxes = game.Find<Boxes>();
        foreach (var box in boxes.boxes)
        {
            var picture = box.Transform.Find("Picture")!;
            var half = picture.GameObject.GetComponent<SpriteRenderer>()!.Sprite!.WorldSize.X * picture.LossyScale.X / 2;
            Assert.InRange(box.Transform.Position.X - half, -DoorwayHalfWidth, DoorwayHalfWidth);
            Assert.InRange(box.Transform.Position.X + half, -DoorwayHalfWidth, DoorwayHalfWidth);
        }

        var board = game.Find<ExerciseBoard>();
        var size = GameSession.Shown(board)!.WorldSize * board.Transform.LossyScale.X;
        var centre = new Vector2(board.Transform.Position.X, board.Transform.Position.Y);
        var (min, max) = (centre - size / 2, centre + size / 2);
        Assert.InRange(min.X, -DoorwayHalfWidth, DoorwayHalfWidth);
        Assert.InRange(max.X, -DoorwayHalfWidth, DoorwayHalfWidth);
        // The same upper limit that the animals' areas keep to.
        Assert.True(max.Y <= 3.4f, "the written exercise reaches into the header band");
        // Only the radius counts here, since the question is whether an item on one target reaches
        // the board, not whether it spans two.
        var reach = GameLayout.FoodTriggerRadius * GameLayout.RoofFoodScale;
        // The big box is a drop target too but is not among the pyramid's boxes, so it is
        // appended.
        foreach (var target in boxes.boxes.Append(boxes.bigBox).Select(b => b.GetComponent<TriggerArea2D>()!))
        {
            var c = target.WorldCenter;
            var e = target.WorldHalfExtents + new Vector2(reach);
            // Two rectangles are apart as soon as one lies wholly beyond the other on any of the
            // four sides.
            var apart = c.X + e.X < min.X || c.X - e.X > max.X || c.Y + e.Y < min.Y || c.Y - e.Y > max.Y;
            Assert.True(apart, $"the written exercise lies over the drop target at {c}");
        }
        // The cells must sort above the cover so that the exercise can be read while the cover is
        // up.
        Assert.All(board.cells, cell => Assert.True(cell.GetComponent<SpriteRenderer>()!.SortingOrder > GameLayout.CoverOrder));
    }
}
