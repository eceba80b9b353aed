using System.Drawing;
using Engine.Rendering;
using Color = Engine.Rendering.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// What changed on the screen since the frame before: each place of the draw list is compared with the
/// same place a frame earlier (every field of the item, and the texture it is drawn from), and where
/// they differ both the rectangle the item covered and the one it covers now are damaged. Another
/// screen size, another background or a <see cref="Reset"/> damages the whole screen. Lifecycle: one per
/// renderer, fed every frame it draws; <see cref="Reset"/> when the frame it was kept in is lost.
/// </summary>
public sealed class FrameDamage
{
    private DrawItem[] previous = new DrawItem[64];
    private object?[] previousTextures = new object?[64];
    private RectangleF[] previousBounds = new RectangleF[64];
    private int previousCount;
    private Color previousBackground;
    private Size previousScreen;
    private bool known;

    /// <summary>The damaged rectangles of the last comparison.</summary>
    public DirtyRegion Region { get; } = new();

    /// <summary>Whether the last comparison damaged the whole screen.</summary>
    public bool Whole { get; private set; }

    /// <summary>Whether anything was damaged at all.</summary>
    public bool Any => Whole || Region.Count > 0;

    /// <summary>
    /// Compares a frame's items (each with what it is drawn from, its texture or null) with the frame
    /// before. <paramref name="visibleBounds"/> gives the part of the screen an item of this frame can
    /// show in (empty when it is hidden); it is asked for items that changed, and for all of them when
    /// the whole screen is damaged (<paramref name="visibilityChanged"/>: what hides what is not as before).
    /// </summary>
    public void Compare(IReadOnlyList<DrawItem> items, ReadOnlySpan<object?> textures, Color background, Size screen, bool visibilityChanged, Func<int, RectangleF> visibleBounds)
    {
        ArgumentNullException.ThrowIfNull(items);
        ArgumentNullException.ThrowIfNull(visibleBounds);
        if (textures.Length < items.Count) throw new ArgumentException("Each item needs its texture (or null).", nameof(textures));
        var n = items.Count;
        Grow(n);
        Region.Clear();
        Whole = !known || visibilityChanged || screen != previousScreen || background != previousBackground;
        var whole = new Rectangle(Point.Empty, screen);
        for (var i = 0; i < Math.Max(n, previousCount); i++)
        {
            var had = i < previousCount;
            if (i < n && had && previous[i] == items[i] && ReferenceEquals(previousTextures[i], textures[i]))
            {
                if (Whole) previousBounds[i] = visibleBounds(i);
                continue;
            }
            if (had && !Whole) Region.Add(previousBounds[i], whole);
            if (i >= n) continue;
            previous[i] = items[i];
            previousTextures[i] = textures[i];
            previousBounds[i] = visibleBounds(i);
            if (!Whole) Region.Add(previousBounds[i], whole);
        }
        if (previousCount > n)
        {
            Array.Clear(previous, n, previousCount - n);
            Array.Clear(previousTextures, n, previousCount - n);
        }
        previousCount = n;
        previousBackground = background;
        previousScreen = screen;
        known = true;
        if (Whole) Region.Clear();
    }

    /// <summary>Forgets the frame before: the next comparison damages the whole screen.</summary>
    public void Reset()
    {
        known = false;
        Array.Clear(previous, 0, previousCount);
        Array.Clear(previousTextures, 0, previousCount);
        previousCount = 0;
    }

    private void Grow(int n)
    {
        if (previous.Length >= n) return;
        var size = Math.Max(n, previous.Length * 2);
        Array.Resize(ref previous, size);
        Array.Resize(ref previousTextures, size);
        Array.Resize(ref previousBounds, size);
    }
}
