using Engine.Rendering;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>Sprites made in memory for the renderer's tests, and checks of frames read back.</summary>
internal static class Pictures
{
    /// <summary>A sprite of <paramref name="width"/> x <paramref name="height"/> whose pixels <paramref name="paint"/> gives (straight RGBA).</summary>
    public static Sprite Make(string name, int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> paint, float pixelsPerUnit = 100f)
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b, a) = paint(x, y);
                var i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        return new Sprite(name, width, height, rgba, pixelsPerUnit);
    }

    /// <summary>The colour of a pixel of a frame <paramref name="width"/> wide.</summary>
    public static (byte R, byte G, byte B) At(byte[] frame, int width, int x, int y)
    {
        var i = (y * width + x) * 4;
        return (frame[i], frame[i + 1], frame[i + 2]);
    }

    /// <summary>The largest difference of any channel between two frames, and how many pixels differ by more than <paramref name="tolerance"/>.</summary>
    public static (int Largest, int Pixels) Difference(byte[] a, byte[] b, int tolerance = 2)
    {
        if (a.Length != b.Length) throw new ArgumentException("The frames differ in size.");
        var largest = 0;
        var pixels = 0;
        for (var i = 0; i < a.Length; i += 4)
        {
            var d = Math.Max(Math.Abs(a[i] - b[i]), Math.Max(Math.Abs(a[i + 1] - b[i + 1]), Math.Abs(a[i + 2] - b[i + 2])));
            largest = Math.Max(largest, d);
            if (d > tolerance) pixels++;
        }
        return (largest, pixels);
    }
}
