using System.Drawing;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The part of the kept frame drawn again: a few rectangles in whole pixels around what changed. A
/// rectangle that meets one already there, or lies so close that one around both covers little more
/// than the two, joins it; beyond <see cref="MostRectangles"/> the two whose joining costs the fewest
/// pixels are joined. Lifecycle: one per renderer, cleared each frame.
/// </summary>
public sealed class DirtyRegion
{
    /// <summary>The most rectangles kept apart.</summary>
    public const int MostRectangles = 8;

    private readonly Rectangle[] rectangles = new Rectangle[MostRectangles + 1];

    /// <summary>How many rectangles there are.</summary>
    public int Count { get; private set; }

    /// <summary>The rectangles.</summary>
    public ReadOnlySpan<Rectangle> Rectangles => rectangles.AsSpan(0, Count);

    /// <summary>How many pixels the rectangles cover (they do not overlap).</summary>
    public long Area
    {
        get
        {
            long sum = 0;
            foreach (var r in Rectangles) sum += (long)r.Width * r.Height;
            return sum;
        }
    }

    /// <summary>Forgets every rectangle.</summary>
    public void Clear() => Count = 0;

    /// <summary>Adds the whole pixels around <paramref name="area"/> and a pixel more each way, cut to <paramref name="screen"/>.</summary>
    public void Add(RectangleF area, Rectangle screen)
    {
        if (!(area.Width > 0) || !(area.Height > 0)) return;
        var l = Math.Max(screen.Left, (int)MathF.Floor(area.Left) - 1);
        var t = Math.Max(screen.Top, (int)MathF.Floor(area.Top) - 1);
        var r = Math.Min(screen.Right, (int)MathF.Ceiling(area.Right) + 1);
        var b = Math.Min(screen.Bottom, (int)MathF.Ceiling(area.Bottom) + 1);
        if (r <= l || b <= t) return;
        Insert(Rectangle.FromLTRB(l, t, r, b));
    }

    private void Insert(Rectangle added)
    {
        // Joined with whatever it meets or lies close to, again until nothing more joins (rectangles never overlap).
        for (var i = 0; i < Count; i++)
        {
            var union = Rectangle.Union(rectangles[i], added);
            if (!rectangles[i].IntersectsWith(added) && Pixels(union) > Pixels(rectangles[i]) + Pixels(added) + Pixels(added) / 4 + 64) continue;
            added = union;
            rectangles[i] = rectangles[--Count];
            i = -1;
        }
        rectangles[Count++] = added;
        if (Count > MostRectangles) JoinCheapest();
    }

    private void JoinCheapest()
    {
        var (best, a, b) = (long.MaxValue, 0, 1);
        for (var i = 0; i < Count; i++)
            for (var j = i + 1; j < Count; j++)
            {
                var cost = Pixels(Rectangle.Union(rectangles[i], rectangles[j])) - Pixels(rectangles[i]) - Pixels(rectangles[j]);
                if (cost < best) (best, a, b) = (cost, i, j);
            }
        var joined = Rectangle.Union(rectangles[a], rectangles[b]);
        rectangles[b] = rectangles[--Count];
        rectangles[a] = rectangles[--Count];
        // The joined rectangle may now meet others.
        Insert(joined);
    }

    private static long Pixels(Rectangle r) => (long)r.Width * r.Height;
}
