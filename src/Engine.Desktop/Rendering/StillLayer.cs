namespace Engine.Desktop.Rendering;

/// <summary>
/// Which items the picture of what does not change holds, and at what screen size it was drawn. It is
/// current while the screen keeps its size and the still items are exactly the ones it holds: an item
/// of it that moved (it no longer counts as still) or an item that has come to rest (it now does) makes
/// it be drawn again. Lifecycle: one per renderer; <see cref="Invalidate"/> when its texture is lost
/// (another scene, the renderer's targets reset).
/// </summary>
public sealed class StillLayer
{
    private bool[] members = new bool[64];
    private int count = -1;
    private int width;
    private int height;

    /// <summary>How many items it holds.</summary>
    public int MemberCount { get; private set; }

    /// <summary>Whether it holds the item at <paramref name="index"/>.</summary>
    public bool Holds(int index) => count >= 0 && index < count && members[index];

    /// <summary>Whether it shows the still items of the last frame at this screen size.</summary>
    public bool IsCurrent(StillItems still, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(still);
        if (count < 0 || count != still.Count || width != screenWidth || height != screenHeight) return false;
        for (var i = 0; i < count; i++)
            if (members[i] != still.IsStill(i)) return false;
        return true;
    }

    /// <summary>Records that it has been drawn with the still items of the last frame at this screen size.</summary>
    public void Record(StillItems still, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(still);
        if (members.Length < still.Count) members = new bool[Math.Max(still.Count, members.Length * 2)];
        var held = 0;
        for (var i = 0; i < still.Count; i++)
        {
            members[i] = still.IsStill(i);
            if (members[i]) held++;
        }
        count = still.Count;
        MemberCount = held;
        width = screenWidth;
        height = screenHeight;
    }

    /// <summary>Forgets what it holds: it must be drawn again before it is used.</summary>
    public void Invalidate()
    {
        count = -1;
        MemberCount = 0;
    }
}
