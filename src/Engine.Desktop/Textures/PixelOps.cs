using System.Drawing;

namespace Engine.Desktop.Textures;

/// <summary>
/// Operations on RGBA pixels (8 bits a channel, top row first) that need no window: premultiplying by
/// alpha, halving by averaging, finding the part that is not opaque, and reordering channels.
/// </summary>
public static class PixelOps
{
    /// <summary>Copies RGBA pixels with red, green and blue multiplied by alpha (in place when both are the same).</summary>
    public static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
        if (into.Length < rgba.Length) throw new ArgumentException("The target holds fewer pixels than the source.", nameof(into));
        for (var i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255)
            {
                into[i] = rgba[i];
                into[i + 1] = rgba[i + 1];
                into[i + 2] = rgba[i + 2];
                into[i + 3] = 255;
                continue;
            }
            into[i] = (byte)((rgba[i] * a + 127) / 255);
            into[i + 1] = (byte)((rgba[i + 1] * a + 127) / 255);
            into[i + 2] = (byte)((rgba[i + 2] * a + 127) / 255);
            into[i + 3] = (byte)a;
        }
    }

    /// <summary>
    /// Halves premultiplied RGBA pixels in place, each new pixel the mean of the two by two it covers (an
    /// odd last row or column is met by itself): the filter of mipmaps, exact for premultiplied colour.
    /// The halved pixels are the first <c>width * height * 4</c> bytes afterwards.
    /// </summary>
    public static void Halve(Span<byte> pixels, ref int width, ref int height)
    {
        int w = width, h = height;
        if ((long)w * h * 4 > pixels.Length) throw new ArgumentException($"{pixels.Length} bytes hold no {w}x{h} pixels.", nameof(pixels));
        int w2 = PictureSizes.Halved(w, 1), h2 = PictureSizes.Halved(h, 1);
        for (var y = 0; y < h2; y++)
        {
            var row0 = (2 * y) * w * 4;
            var row1 = Math.Min(2 * y + 1, h - 1) * w * 4;
            var output = y * w2 * 4;
            for (var x = 0; x < w2; x++)
            {
                var x0 = 2 * x * 4;
                var x1 = Math.Min(2 * x + 1, w - 1) * 4;
                for (var c = 0; c < 4; c++)
                    pixels[output + x * 4 + c] = (byte)((pixels[row0 + x0 + c] + pixels[row0 + x1 + c] + pixels[row1 + x0 + c] + pixels[row1 + x1 + c] + 2) >> 2);
            }
        }
        width = w2;
        height = h2;
    }

    /// <summary>The bounds of the pixels that are not wholly opaque, as fractions of the picture; empty when there are none.</summary>
    public static RectangleF ClearPart(ReadOnlySpan<byte> pixels, int width, int height)
    {
        int w = width, h = height;
        int minX = w, minY = h, maxX = -1, maxY = -1;
        for (var y = 0; y < h; y++)
        {
            var row = pixels.Slice(y * w * 4, w * 4);
            var first = -1;
            for (var x = 0; x < w; x++)
                if (row[x * 4 + 3] != 255) { first = x; break; }
            if (first < 0) continue;
            var last = first;
            for (var x = w - 1; x > first; x--)
                if (row[x * 4 + 3] != 255) { last = x; break; }
            minX = Math.Min(minX, first);
            maxX = Math.Max(maxX, last);
            minY = Math.Min(minY, y);
            maxY = y;
        }
        if (maxX < 0) return RectangleF.Empty;
        return RectangleF.FromLTRB((float)minX / w, (float)minY / h, (float)(maxX + 1) / w, (float)(maxY + 1) / h);
    }

    /// <summary>Swaps the first and third byte of every pixel in place: BGRA to RGBA and back.</summary>
    public static void SwapRedBlue(Span<byte> pixels)
    {
        for (var i = 0; i + 3 < pixels.Length; i += 4)
            (pixels[i], pixels[i + 2]) = (pixels[i + 2], pixels[i]);
    }

    /// <summary>Sets every pixel's alpha to opaque in place (a read-back screen whose alpha means nothing).</summary>
    public static void MakeOpaque(Span<byte> pixels)
    {
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
    }
}
