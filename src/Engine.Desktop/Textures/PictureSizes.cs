namespace Engine.Desktop.Textures;

/// <summary>How large a sprite's texture is made: the picture halved as often as it still covers the size it is drawn at.</summary>
public static class PictureSizes
{
    /// <summary>The most halvings a picture is given.</summary>
    public const int MaxLevel = 12;

    /// <summary>
    /// How many times a picture of <paramref name="width"/> x <paramref name="height"/> can be halved and
    /// still cover <paramref name="drawnWidth"/> x <paramref name="drawnHeight"/> screen pixels.
    /// </summary>
    public static int LevelFor(int width, int height, float drawnWidth, float drawnHeight)
    {
        // A hair of slack, so that a size that wobbles around an exact half does not remake the texture.
        var needW = drawnWidth * 0.98f;
        var needH = drawnHeight * 0.98f;
        var level = 0;
        while (level < MaxLevel && Halved(width, level + 1) >= needW && Halved(height, level + 1) >= needH && Halved(width, level + 1) > 1 && Halved(height, level + 1) > 1)
            level++;
        return level;
    }

    /// <summary>The fewest halvings after which neither side is longer than <paramref name="maxSide"/> (0: no limit).</summary>
    public static int LevelToFit(int width, int height, int maxSide)
    {
        if (maxSide <= 0) return 0;
        var level = 0;
        while (level < MaxLevel && (Halved(width, level) > maxSide || Halved(height, level) > maxSide)) level++;
        return level;
    }

    /// <summary>A side's length after <paramref name="level"/> halvings, rounded up.</summary>
    public static int Halved(int size, int level) => Math.Max(1, (size + (1 << level) - 1) >> level);
}
