using StbImageSharp;

namespace Tests.Shared.Display;

/// <summary>A decoded PNG (RGBA) with the checks the window tests make.</summary>
public sealed class PngPixels
{
    private PngPixels(ImageResult image) => Image = image;

    /// <summary>The decoded image.</summary>
    public ImageResult Image { get; }

    /// <summary>Width in pixels.</summary>
    public int Width => Image.Width;

    /// <summary>Height in pixels.</summary>
    public int Height => Image.Height;

    /// <summary>Reads a PNG file.</summary>
    public static PngPixels Load(string path)
    {
        using var stream = File.OpenRead(path);
        return new PngPixels(ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha));
    }

    /// <summary>The colour of one pixel.</summary>
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * Width + x) * 4;
        return (Image.Data[i], Image.Data[i + 1], Image.Data[i + 2]);
    }

    /// <summary>How many distinct colours appear, counted with 4 bits a channel.</summary>
    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        for (var i = 0; i < Image.Data.Length; i += 4)
            seen.Add((Image.Data[i] >> 4) << 8 | (Image.Data[i + 1] >> 4) << 4 | Image.Data[i + 2] >> 4);
        return seen.Count;
    }

    /// <summary>How many pixels in a rectangle lie within <paramref name="tolerance"/> of a colour in every channel.</summary>
    public int Count(byte r, byte g, byte b, int tolerance, int left = 0, int top = 0, int right = int.MaxValue, int bottom = int.MaxValue)
    {
        var count = 0;
        for (var y = Math.Max(0, top); y < Math.Min(Height, bottom); y++)
        {
            for (var x = Math.Max(0, left); x < Math.Min(Width, right); x++)
            {
                var (pr, pg, pb) = At(x, y);
                if (Math.Abs(pr - r) <= tolerance && Math.Abs(pg - g) <= tolerance && Math.Abs(pb - b) <= tolerance) count++;
            }
        }
        return count;
    }
}
