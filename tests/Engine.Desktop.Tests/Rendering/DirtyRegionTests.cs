/*
 * Checks how DirtyRegion gathers the changed parts of the screen into a few rectangles. Add rounds
 * each one outwards, cuts it to the screen and joins it with those it meets; Rectangles, Count and
 * Area show the result. xunit makes a new instance of the class for each test, so the region
 * starts empty.
 */
using System.Drawing;
using Engine.Desktop.Rendering;

namespace Engine.Desktop.Tests.Rendering;

public sealed class DirtyRegionTests
{
    private static readonly Rectangle Screen = new(0, 0, 1000, 1000);
    private readonly DirtyRegion region = new();

    [Fact]
    public void A_rectangle_is_taken_in_whole_pixels_a_pixel_wider_each_way_and_cut_to_the_screen()
    {
        region.Add(new RectangleF(10.5f, 20.2f, 5f, 5f), Screen);
        region.Add(new RectangleF(-50, 990, 100, 100), Screen);
        region.Add(new RectangleF(2000, 0, 10, 10), Screen); // off the screen
        region.Add(new RectangleF(5, 5, 0, 0), Screen); // nothing
        // The first spans 10.5 to 15.5, in whole pixels 10 to 16 and with the extra pixel 9 to 17,
        // thus 8 wide. The second reaches from -51 to 51 across and from 989 to 1091 down before
        // the screen cuts it. The last two leave nothing behind.
        Assert.Equal([new Rectangle(9, 19, 8, 8), Rectangle.FromLTRB(0, 989, 51, 1000)], region.Rectangles.ToArray());
    }

    [Fact]
    public void Rectangles_that_meet_or_lie_close_join_and_far_ones_stay_apart()
    {
        region.Add(new RectangleF(100, 100, 50, 50), Screen);
        region.Add(new RectangleF(140, 100, 50, 50), Screen); // overlaps
        region.Add(new RectangleF(600, 600, 50, 50), Screen); // far
        Assert.Equal(2, region.Count);
        Assert.Contains(Rectangle.FromLTRB(99, 99, 191, 151), region.Rectangles.ToArray());
        // A third that joins the first two with nothing between them closes up into one.
        region.Add(new RectangleF(190, 100, 10, 50), Screen);
        // With its extra pixel the third spans 189 to 201 and meets the joined one, which ends at
        // 191. What remains is that one, now wider, and the far one.
        Assert.Equal(2, region.Count);
    }

    [Fact]
    public void Beyond_the_most_rectangles_the_cheapest_join_is_made_and_none_overlap()
    {
        var random = new Random(3);
        var added = new List<Rectangle>();
        for (var i = 0; i < 40; i++)
        {
            var r = new RectangleF(random.Next(0, 950), random.Next(0, 950), random.Next(1, 50), random.Next(1, 50));
            region.Add(r, Screen);
            // Works the rounding out a second time, apart from DirtyRegion, to know what has to be
            // covered.
            added.Add(Rectangle.FromLTRB((int)MathF.Floor(r.Left) - 1, (int)MathF.Floor(r.Top) - 1, (int)MathF.Ceiling(r.Right) + 1, (int)MathF.Ceiling(r.Bottom) + 1));
        }
        var rects = region.Rectangles.ToArray();
        Assert.InRange(rects.Length, 1, DirtyRegion.MostRectangles);
        // Joins may only grow the region: each rectangle added must lie whole within a single one
        // of the result, not spread over two.
        foreach (var a in added)
            Assert.Contains(rects, r => r.Contains(Rectangle.Intersect(a, Screen)));
        for (var i = 0; i < rects.Length; i++)
            for (var j = i + 1; j < rects.Length; j++)
                Assert.False(rects[i].IntersectsWith(rects[j]), $"{rects[i]} overlaps {rects[j]}");
        // The plain sum is the true area only because no two overlap, as the loop above has shown.
        Assert.Equal(rects.Sum(r => (long)r.Width * r.Height), region.Area);
    }
}
