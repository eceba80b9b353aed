using System.Runtime.InteropServices;
using StbTrueTypeSharp;

namespace Vorlane.Parents.Panels;

/// <summary>
/// A TrueType font rasterised in memory, for pictures the program writes itself (the window's text is the
/// host's): measures a line of text and draws it as coverage into a pixel buffer. Glyph bitmaps are kept by
/// character and size. Lifecycle: made from the font file's bytes, which stay pinned until <see cref="Dispose"/>; used from one thread.
/// </summary>
public sealed unsafe class GlyphFont : IDisposable
{
    private readonly byte[] data;
    private readonly StbTrueType.stbtt_fontinfo info;
    private readonly Dictionary<(int Codepoint, int Size), Glyph> glyphs = new();

    /// <summary>Reads the font from the bytes of a TrueType file.</summary>
    /// <exception cref="InvalidDataException">The bytes are not a font.</exception>
    public GlyphFont(byte[] fontFile)
    {
        data = fontFile ?? throw new ArgumentNullException(nameof(fontFile));
        info = new StbTrueType.stbtt_fontinfo();
        // stb keeps a pointer into the data: it stays pinned until the font is disposed.
        pin = GCHandle.Alloc(data, GCHandleType.Pinned);
        if (StbTrueType.stbtt_InitFont(info, (byte*)pin.AddrOfPinnedObject(), 0) == 0)
        {
            pin.Free();
            throw new InvalidDataException("The bytes are not a TrueType font.");
        }
    }

    private GCHandle pin;

    /// <summary>Lets the font file's bytes go.</summary>
    public void Dispose()
    {
        if (pin.IsAllocated) pin.Free();
    }

    /// <summary>Reads the font file at <paramref name="path"/>.</summary>
    public static GlyphFont FromFile(string path) => new(File.ReadAllBytes(path));

    /// <summary>The width of <paramref name="text"/> at a font size (line height) of <paramref name="size"/> pixels.</summary>
    public float Measure(string text, float size)
    {
        ObjectDisposedException.ThrowIf(!pin.IsAllocated, this);
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
        float width = 0;
        var previous = -1;
        foreach (var rune in text.EnumerateRunes())
        {
            int advance, bearing;
            StbTrueType.stbtt_GetCodepointHMetrics(info, rune.Value, &advance, &bearing);
            if (previous >= 0) width += StbTrueType.stbtt_GetCodepointKernAdvance(info, previous, rune.Value) * scale;
            width += advance * scale;
            previous = rune.Value;
        }
        return width;
    }

    /// <summary>
    /// Draws <paramref name="text"/> with its left end at <paramref name="x"/> and its line's middle at
    /// <paramref name="middleY"/> into an RGBA buffer <paramref name="width"/> pixels wide, blended over what is there.
    /// </summary>
    public void Draw(byte[] rgba, int width, int height, string text, float x, float middleY, float size, Engine.Rendering.Color color)
    {
        ObjectDisposedException.ThrowIf(!pin.IsAllocated, this);
        var scale = StbTrueType.stbtt_ScaleForPixelHeight(info, size);
        int ascent, descent, gap;
        StbTrueType.stbtt_GetFontVMetrics(info, &ascent, &descent, &gap);
        var baseline = middleY + (ascent + descent) * scale / 2f;
        var pen = x;
        var previous = -1;
        var key = (int)MathF.Round(size * 4);
        foreach (var rune in text.EnumerateRunes())
        {
            if (previous >= 0) pen += StbTrueType.stbtt_GetCodepointKernAdvance(info, previous, rune.Value) * scale;
            var glyph = GlyphOf(rune.Value, key, scale);
            Blend(rgba, width, height, glyph, (int)MathF.Round(pen) + glyph.Left, (int)MathF.Round(baseline) + glyph.Top, color);
            pen += glyph.Advance;
            previous = rune.Value;
        }
    }

    private Glyph GlyphOf(int codepoint, int key, float scale)
    {
        if (glyphs.TryGetValue((codepoint, key), out var known)) return known;
        int advance, bearing, x0, y0, x1, y1;
        StbTrueType.stbtt_GetCodepointHMetrics(info, codepoint, &advance, &bearing);
        StbTrueType.stbtt_GetCodepointBitmapBox(info, codepoint, scale, scale, &x0, &y0, &x1, &y1);
        var w = Math.Max(0, x1 - x0);
        var h = Math.Max(0, y1 - y0);
        var coverage = new byte[w * h];
        if (w > 0 && h > 0)
            fixed (byte* p = coverage) StbTrueType.stbtt_MakeCodepointBitmap(info, p, w, h, w, scale, scale, codepoint);
        var glyph = new Glyph(coverage, w, h, x0, y0, advance * scale);
        glyphs[(codepoint, key)] = glyph;
        return glyph;
    }

    private static void Blend(byte[] rgba, int width, int height, Glyph glyph, int left, int top, Engine.Rendering.Color color)
    {
        var (r, g, b) = (color.R * 255f, color.G * 255f, color.B * 255f);
        for (var gy = 0; gy < glyph.Height; gy++)
        {
            var y = top + gy;
            if (y < 0 || y >= height) continue;
            for (var gx = 0; gx < glyph.Width; gx++)
            {
                var x = left + gx;
                if (x < 0 || x >= width) continue;
                var a = glyph.Coverage[gy * glyph.Width + gx] / 255f * color.A;
                if (a <= 0) continue;
                var i = (y * width + x) * 4;
                rgba[i] = (byte)(rgba[i] + (r - rgba[i]) * a);
                rgba[i + 1] = (byte)(rgba[i + 1] + (g - rgba[i + 1]) * a);
                rgba[i + 2] = (byte)(rgba[i + 2] + (b - rgba[i + 2]) * a);
                rgba[i + 3] = (byte)Math.Max(rgba[i + 3], a * 255f);
            }
        }
    }

    private sealed record Glyph(byte[] Coverage, int Width, int Height, int Left, int Top, float Advance);
}
