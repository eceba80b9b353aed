/*
 * Checks how ShelfPacker lays rectangles out in rows on a page of fixed size. The padding is kept
 * between neighbours as well as along the page's edges, so the worked numbers below count it on
 * both sides.
 */
using System.Drawing;
using Engine.Desktop.Fonts;

namespace Engine.Desktop.Tests.Fonts;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_keep_their_gap_from_each_other_and_from_the_page_edges()
    {
        var packer = new ShelfPacker(256, 256, padding: 2);
        // The fixed seed asks for the same sizes in each run, so a failure can be repeated.
        var random = new Random(7);
        var placed = new List<Rectangle>();
        for (var i = 0; i < 400; i++)
        {
            var (w, h) = (random.Next(1, 40), random.Next(1, 40));
            if (!packer.TryPlace(w, h, out var x, out var y)) continue;
            var rect = new Rectangle(x, y, w, h);
            Assert.True(x >= 2 && y >= 2 && rect.Right <= 254 && rect.Bottom <= 254, $"{rect} reaches into the page's edge");
            // Growing one of the two by the whole gap is enough. Rectangles that only touch do not
            // intersect: one ending at 10 grows to 12, and a neighbour starting at 12 passes.
            var grown = Rectangle.Inflate(rect, 2, 2);
            foreach (var other in placed)
                Assert.False(grown.IntersectsWith(other), $"{rect} is closer than the gap to {other}");
            placed.Add(rect);
        }
        Assert.True(placed.Count > 40, $"Only {placed.Count} rectangles fit: the page is wasted.");
    }

    [Fact]
    public void A_full_page_says_so_and_a_rectangle_larger_than_the_page_never_fits()
    {
        var packer = new ShelfPacker(64, 64, padding: 2);
        // 2 + 61 + 2 = 65 is one more than the page's 64.
        Assert.False(packer.TryPlace(61, 10, out _, out _));
        var count = 0;
        while (packer.TryPlace(10, 10, out _, out _)) count++;
        Assert.Equal(25, count); // 5 rows of 5: 2 + 5 * (10 + 2) = 62
        // The next free place starts at 62, and 62 + 1 + 2 = 65 is over the edge even for a single
        // pixel.
        Assert.False(packer.TryPlace(1, 1, out _, out _));
    }

    [Fact]
    public void Short_rectangles_fill_a_tall_row_when_no_new_row_fits()
    {
        var packer = new ShelfPacker(64, 32, padding: 1);
        Assert.True(packer.TryPlace(10, 29, out _, out _));
        Assert.True(packer.TryPlace(10, 5, out var x, out var y));
        // The tall row takes 1 + 29 + 1 = 31 of the 32 pixels, so no second row fits. The short
        // one goes beside the tall one instead, at x = 1 + 10 + 1 = 12.
        Assert.Equal((12, 1), (x, y));
    }
}
