using System.Drawing;

namespace Engine.Desktop.Textures;

/// <summary>
/// Operations on RGBA pixels (8 bits a channel, top row first) that need no window: premultiplying by
/// alpha, halving and shrinking by averaging, finding the part that is not opaque, and reordering channels.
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

    /// <summary>
    /// Shrinks premultiplied RGBA pixels of <paramref name="width"/> x <paramref name="height"/> into
    /// <paramref name="into"/> of <paramref name="toWidth"/> x <paramref name="toHeight"/> (neither larger, nor
    /// less than half), each new pixel the mean of the area of the old ones it covers. Row by row: besides the
    /// two pictures it holds three rows of the new width.
    /// </summary>
    public static void Shrink(ReadOnlySpan<byte> pixels, int width, int height, Span<byte> into, int toWidth, int toHeight)
    {
        if (toWidth > width || toHeight > height || toWidth * 2 < width || toHeight * 2 < height || toWidth < 1 || toHeight < 1)
            throw new ArgumentException($"{width}x{height} pixels are not shrunk to {toWidth}x{toHeight}: at most to half a side.");
        if ((long)width * height * 4 > pixels.Length || (long)toWidth * toHeight * 4 > into.Length)
            throw new ArgumentException("The pixels do not hold the sizes given.");
        var columns = Spans(width, toWidth);
        var rows = Spans(height, toHeight);
        // Each old row shrunk to the new width, kept for the new rows that still cover it.
        var ring = new float[3][];
        var ringRow = new int[] { -1, -1, -1 };
        for (var i = 0; i < 3; i++) ring[i] = new float[toWidth * 4];
        var sum = new float[toWidth * 4];
        for (var y = 0; y < toHeight; y++)
        {
            Array.Clear(sum);
            var (first, weights) = rows[y];
            for (var k = 0; k < weights.Length; k++)
            {
                var row = first + k;
                var slot = row % 3;
                if (ringRow[slot] != row)
                {
                    ShrinkRow(pixels.Slice(row * width * 4, width * 4), columns, ring[slot]);
                    ringRow[slot] = row;
                }
                var source = ring[slot];
                var weight = weights[k];
                for (var i = 0; i < sum.Length; i++) sum[i] += source[i] * weight;
            }
            var output = into.Slice(y * toWidth * 4, toWidth * 4);
            for (var i = 0; i < output.Length; i++) output[i] = (byte)Math.Clamp((int)(sum[i] + 0.5f), 0, 255);
        }
    }

    private static void ShrinkRow(ReadOnlySpan<byte> row, (int First, float[] Weights)[] columns, float[] into)
    {
        for (var x = 0; x < columns.Length; x++)
        {
            var (first, weights) = columns[x];
            float r = 0, g = 0, b = 0, a = 0;
            for (var k = 0; k < weights.Length; k++)
            {
                var at = (first + k) * 4;
                var w = weights[k];
                r += row[at] * w;
                g += row[at + 1] * w;
                b += row[at + 2] * w;
                a += row[at + 3] * w;
            }
            into[x * 4] = r;
            into[x * 4 + 1] = g;
            into[x * 4 + 2] = b;
            into[x * 4 + 3] = a;
        }
    }

    /// <summary>For each new pixel along a side, the first old one it covers and the shares of the old ones (summing to 1).</summary>
    private static (int First, float[] Weights)[] Spans(int size, int toSize)
    {
        var spans = new (int, float[])[toSize];
        var step = (double)size / toSize;
        for (var i = 0; i < toSize; i++)
        {
            double from = i * step, to = Math.Min(size, (i + 1) * step);
            var first = (int)Math.Floor(from);
            var last = Math.Min(size - 1, (int)Math.Ceiling(to) - 1);
            var weights = new float[last - first + 1];
            for (var j = first; j <= last; j++)
                weights[j - first] = (float)((Math.Min(to, j + 1) - Math.Max(from, j)) / step);
            spans[i] = (first, weights);
        }
        return spans;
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
