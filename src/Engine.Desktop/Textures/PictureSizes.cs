namespace Engine.Desktop.Textures;

/// <summary>
/// How large a sprite's texture is made: the picture halved as often as it still covers the size it is drawn at,
/// and a large one then shrunk to that size.
/// </summary>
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

    /// <summary>Pictures with more pixels than this at the size they are decoded are shrunk to the size they are drawn at.</summary>
    public const long ShrinkPixels = 2048L * 2048;

    /// <summary>
    /// The size a picture of <paramref name="width"/> x <paramref name="height"/> halved <paramref name="level"/>
    /// times is shrunk to when it is drawn at <paramref name="drawnWidth"/> x <paramref name="drawnHeight"/>: null
    /// (kept as it is) unless it has more than <see cref="ShrinkPixels"/> and the drawn size saves a quarter of
    /// them or more (a 4K picture drawn 1.4 times the screen's height on a 1080p screen).
    /// </summary>
    public static (int Width, int Height)? ShrinkTo(int width, int height, int level, float drawnWidth, float drawnHeight)
    {
        int w = Halved(width, level), h = Halved(height, level);
        if ((long)w * h <= ShrinkPixels || !float.IsFinite(drawnWidth) || !float.IsFinite(drawnHeight)) return null;
        var toWidth = Math.Clamp((int)MathF.Ceiling(MathF.Abs(drawnWidth)), (w + 1) / 2, w);
        var toHeight = Math.Clamp((int)MathF.Ceiling(MathF.Abs(drawnHeight)), (h + 1) / 2, h);
        return (long)toWidth * toHeight * 4 <= (long)w * h * 3 ? (toWidth, toHeight) : null;
    }

    /// <summary>A side's length after <paramref name="level"/> halvings, rounded up.</summary>
    public static int Halved(int size, int level) => Math.Max(1, (size + (1 << level) - 1) >> level);
}
