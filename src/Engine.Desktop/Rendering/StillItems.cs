using Engine.Rendering;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Counts, for each place in the draw list, for how many frames in a row the item there has stayed the
/// same (every field of it, and the texture it is drawn from). An item the same for
/// <see cref="FramesToSettle"/> frames is still: it goes into the picture of what does not change. An
/// item that moves, or whose place is taken by another, counts from zero again. Lifecycle: one per
/// renderer, fed each frame; <see cref="Reset"/> when everything must count again (another scene).
/// </summary>
public sealed class StillItems
{
    /// <summary>How many frames an item must stay the same to count as still.</summary>
    public const int FramesToSettle = 20;

    private DrawItem[] previous = new DrawItem[64];
    private object?[] previousTextures = new object?[64];
    private int[] sameFor = new int[64];
    private int count;

    /// <summary>How many items the last frame had.</summary>
    public int Count => count;

    /// <summary>Compares a frame's items (and what each is drawn from: its texture, or null) with the frame before.</summary>
    public void Update(IReadOnlyList<DrawItem> items, ReadOnlySpan<object?> textures)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (textures.Length < items.Count) throw new ArgumentException("Each item needs its texture (or null).", nameof(textures));
        var n = items.Count;
        if (previous.Length < n)
        {
            var size = Math.Max(n, previous.Length * 2);
            Array.Resize(ref previous, size);
            Array.Resize(ref previousTextures, size);
            Array.Resize(ref sameFor, size);
        }
        for (var i = 0; i < n; i++)
        {
            var item = items[i];
            var texture = textures[i];
            if (i < count && previous[i] == item && ReferenceEquals(previousTextures[i], texture))
            {
                if (sameFor[i] < int.MaxValue) sameFor[i]++;
            }
            else
            {
                sameFor[i] = 0;
                previous[i] = item;
                previousTextures[i] = texture;
            }
        }
        // Places the list no longer has let go of their items and textures.
        if (count > n)
        {
            Array.Clear(previous, n, count - n);
            Array.Clear(previousTextures, n, count - n);
        }
        count = n;
    }

    /// <summary>Whether the item at <paramref name="index"/> has stayed the same long enough to be still.</summary>
    public bool IsStill(int index) => index < count && sameFor[index] >= FramesToSettle;

    /// <summary>For how many frames before this one the item at <paramref name="index"/> has been the same.</summary>
    public int SameFor(int index) => index < count ? sameFor[index] : 0;

    /// <summary>Forgets every item: all count from zero again.</summary>
    public void Reset()
    {
        Array.Clear(previous, 0, count);
        Array.Clear(previousTextures, 0, count);
        Array.Clear(sameFor, 0, count);
        count = 0;
    }
}
