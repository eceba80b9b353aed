/*
 * Keeps each glyph page as a plain byte array, four bytes a pixel in tightly packed rows with the
 * alpha last. Create hands out the index in Pages as the page number, Write copies a block into
 * that page, and Coverage reads the alpha back so that a test can tell where something was drawn.
 */
using Engine.Desktop.Fonts;

namespace Engine.Desktop.Tests.Fonts;

/// <summary>Glyph pages kept in memory, with every write recorded.</summary>
internal sealed class MemoryPages : IGlyphPages
{
    public List<(int Width, int Height, byte[] Rgba)> Pages { get; } = new();

    public int Writes { get; private set; }

    public int Create(int width, int height)
    {
        Pages.Add((width, height, new byte[width * height * 4]));
        return Pages.Count - 1;
    }

    public void Write(int page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var (w, h, pixels) = Pages[page];
        // Checked before anything is copied, since a block that is too wide would otherwise run on
        // into the next row of the array. A refused block is not counted in Writes.
        if (x < 0 || y < 0 || x + width > w || y + height > h) throw new ArgumentOutOfRangeException(nameof(x), $"{width}x{height} at {x},{y} is off the page");
        for (var row = 0; row < height; row++)
            rgba.Slice(row * width * 4, width * 4).CopyTo(pixels.AsSpan(((y + row) * w + x) * 4));
        Writes++;
    }

    /// <summary>The sum of the coverage (alpha) in a rectangle of a page.</summary>
    public long Coverage(int page, int x, int y, int width, int height)
    {
        var (w, _, pixels) = Pages[page];
        long sum = 0;
        for (var row = y; row < y + height; row++)
            for (var col = x; col < x + width; col++) sum += pixels[(row * w + col) * 4 + 3];
        return sum;
    }
}
