using System.Runtime.InteropServices;
using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace Engine.Desktop.Fonts;

/// <summary>
/// A TrueType font read into memory: its vertical metrics, each character's advance and its glyph
/// rasterised as coverage (one byte a pixel). Sizes are pixel heights from the highest ascender to the
/// lowest descender, as the text elements give them. Lifecycle: loaded once, <see cref="Dispose"/>
/// frees the font's bytes; not for use from two threads at once.
/// </summary>
public sealed unsafe class FontFace : IDisposable
{
    private readonly stbtt_fontinfo info = new();
    private byte* data;
    private readonly int ascent;
    private readonly int descent;

    /// <summary>Reads a font file; throws when it is missing or not a TrueType font.</summary>
    public FontFace(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font file {path} is missing.", path);
        var bytes = File.ReadAllBytes(path);
        // The font's tables are read from this memory for as long as the face lives.
        data = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, bytes.Length));
        bytes.CopyTo(new Span<byte>(data, bytes.Length));
        var ok = false;
        try
        {
            ok = bytes.Length >= 12 && stbtt_InitFont(info, data, 0) != 0;
        }
        catch (Exception e) when (e is IndexOutOfRangeException or InvalidOperationException or NullReferenceException)
        {
            ok = false;
        }
        if (!ok)
        {
            Dispose();
            throw new InvalidDataException($"The font file {path} cannot be loaded.");
        }
        int a, d, gap;
        stbtt_GetFontVMetrics(info, &a, &d, &gap);
        ascent = a;
        descent = d;
        if (ascent - descent <= 0)
        {
            Dispose();
            throw new InvalidDataException($"The font file {path} has no usable line height.");
        }
    }

    /// <summary>The font's units per pixel of height: pixels = units * this * size.</summary>
    public float UnitScale => 1f / (ascent - descent);

    /// <summary>The distance from a line's top to its baseline, as a share of the size.</summary>
    public float AscentShare => ascent * UnitScale;

    /// <summary>The glyph of a character (0, the font's box for missing characters, when it has none).</summary>
    public int GlyphOf(int codepoint) => stbtt_FindGlyphIndex(info, codepoint);

    /// <summary>A glyph's advance, as a share of the size.</summary>
    public float Advance(int glyph)
    {
        int advance, bearing;
        stbtt_GetGlyphHMetrics(info, glyph, &advance, &bearing);
        return advance * UnitScale;
    }

    /// <summary>
    /// The pixel box of a glyph rasterised at <paramref name="size"/> pixels: its offset from the pen on
    /// the baseline and its size (empty for a space).
    /// </summary>
    public (int X, int Y, int Width, int Height) Box(int glyph, float size)
    {
        var scale = size * UnitScale;
        int x0, y0, x1, y1;
        stbtt_GetGlyphBitmapBox(info, glyph, scale, scale, &x0, &y0, &x1, &y1);
        return (x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>Rasterises a glyph at <paramref name="size"/> pixels into <paramref name="into"/> (its box's size, rows <paramref name="stride"/> bytes apart).</summary>
    public void Rasterise(int glyph, float size, Span<byte> into, int width, int height, int stride)
    {
        if (width <= 0 || height <= 0) return;
        if (into.Length < (height - 1) * stride + width) throw new ArgumentException("The target is smaller than the glyph.", nameof(into));
        var scale = size * UnitScale;
        fixed (byte* output = into) stbtt_MakeGlyphBitmap(info, output, width, height, stride, scale, scale, glyph);
    }

    /// <summary>Frees the font's bytes.</summary>
    public void Dispose()
    {
        if (data is null) return;
        NativeMemory.Free(data);
        data = null;
    }
}
