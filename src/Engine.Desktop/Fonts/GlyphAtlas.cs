using System.Collections.Immutable;
using System.Numerics;
using System.Text;

namespace Engine.Desktop.Fonts;

/// <summary>
/// Lays out one line of text in a font and keeps its glyphs rasterised on atlas pages. A text of any
/// size is drawn from the glyphs of the smallest atlas size at least as large as it (sizes step by a
/// sixth, so a glyph is never scaled down by more than a sixth and stays sharp), each glyph
/// rasterised the first time a text needs it. Measuring needs no rasterising. Characters the font does
/// not have show its box. Lifecycle: made with its pages; the pages belong to the caller. Not for two threads.
/// </summary>
public sealed class GlyphAtlas
{
    /// <summary>The side of an atlas page.</summary>
    public const int PageSize = 1024;

    /// <summary>The largest atlas size; larger texts scale its glyphs up.</summary>
    public const int LargestSize = 160;

    /// <summary>The smallest atlas size.</summary>
    public const int SmallestSize = 8;

    private readonly FontFace face;
    private readonly IGlyphPages pages;
    private readonly List<ShelfPacker> packers = new();
    private readonly Dictionary<long, Glyph> glyphs = new();
    private readonly Dictionary<int, (int Glyph, float Advance)> characters = new();
    private byte[] coverage = new byte[64 * 64];
    private byte[] rgba = new byte[64 * 64 * 4];

    /// <summary>Creates an empty atlas of <paramref name="face"/> whose pages are made in <paramref name="pages"/>.</summary>
    public GlyphAtlas(FontFace face, IGlyphPages pages)
    {
        this.face = face ?? throw new ArgumentNullException(nameof(face));
        this.pages = pages ?? throw new ArgumentNullException(nameof(pages));
    }

    /// <summary>How many glyphs have been rasterised.</summary>
    public int GlyphCount => glyphs.Count;

    /// <summary>How many pages are in use.</summary>
    public int PageCount => packers.Count;

    /// <summary>The atlas sizes: each about a sixth larger than the one before, in whole pixels.</summary>
    private static readonly ImmutableArray<int> Sizes = [.. MakeSizes()];

    private static int[] MakeSizes()
    {
        var sizes = new List<int> { SmallestSize };
        while (sizes[^1] < LargestSize) sizes.Add(Math.Min(LargestSize, Math.Max(sizes[^1] + 1, (int)(sizes[^1] * 1.19f))));
        return sizes.ToArray();
    }

    /// <summary>The atlas size that a text of <paramref name="size"/> pixels is drawn from: the smallest at least as large.</summary>
    public static int SizeFor(float size)
    {
        if (!(size > SmallestSize)) return SmallestSize;
        foreach (var s in Sizes)
            if (s >= size) return s;
        return LargestSize;
    }

    /// <summary>The size of a text on the screen: its longest line's advances by the size, and one line step more a line break.</summary>
    public Vector2 Measure(string text, float size)
    {
        ArgumentNullException.ThrowIfNull(text);
        float width = 0f, line = 0f;
        var breaks = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                width = MathF.Max(width, line);
                line = 0f;
                breaks++;
                continue;
            }
            if (rune.Value == '\r') continue;
            line += Character(rune.Value).Advance;
        }
        width = MathF.Max(width, line);
        return new Vector2(width * size, size + breaks * LineStep(size));
    }

    /// <summary>How far a line break moves the next line down at a text size: a little more than the size.</summary>
    public static float LineStep(float size) => size * 1.15f;

    /// <summary>
    /// Lays out a text (its lines left-aligned, one below the other at each line break) with its top left corner at <paramref name="origin"/>, rasterising the glyphs
    /// not yet on a page; the quads of visible glyphs are added to <paramref name="into"/>.
    /// </summary>
    public void Layout(string text, float size, Vector2 origin, List<GlyphQuad> into)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(into);
        if (!(size > 0) || !float.IsFinite(size)) return;
        var atlasSize = SizeFor(size);
        var scale = size / atlasSize;
        var pen = origin.X;
        var baseline = origin.Y + face.AscentShare * size;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\n')
            {
                pen = origin.X;
                baseline += LineStep(size);
                continue;
            }
            if (rune.Value == '\r') continue;
            var (index, advance) = Character(rune.Value);
            var glyph = GlyphAt(index, atlasSize);
            // A glyph of one row or column (a minus, a hyphen, a dot) drawn from a larger atlas size is less than a pixel
            // high or wide: it is drawn a pixel so, or its quad may cover no pixel's centre and not be drawn at all.
            if (glyph.Page >= 0)
                into.Add(new GlyphQuad(glyph.Page, pen + glyph.OffsetX * scale, baseline + glyph.OffsetY * scale,
                    MathF.Max(1f, glyph.Width * scale), MathF.Max(1f, glyph.Height * scale), glyph.X, glyph.Y, glyph.Width, glyph.Height));
            pen += advance * size;
        }
    }

    /// <summary>The glyph of a character at an atlas size, rasterised now if it is new.</summary>
    public Glyph GlyphOf(Rune character, int atlasSize) => GlyphAt(Character(character.Value).Glyph, atlasSize);

    private (int Glyph, float Advance) Character(int codepoint)
    {
        if (characters.TryGetValue(codepoint, out var known)) return known;
        var glyph = face.GlyphOf(codepoint);
        known = (glyph, face.Advance(glyph));
        characters[codepoint] = known;
        return known;
    }

    private Glyph GlyphAt(int index, int atlasSize)
    {
        var key = ((long)index << 16) | (uint)atlasSize;
        if (glyphs.TryGetValue(key, out var glyph)) return glyph;
        glyph = Rasterise(index, atlasSize);
        glyphs[key] = glyph;
        return glyph;
    }

    private Glyph Rasterise(int index, int atlasSize)
    {
        var (ox, oy, w, h) = face.Box(index, atlasSize);
        if (w == 0 || h == 0) return new Glyph(-1, 0, 0, 0, 0, ox, oy);
        if (!Place(w, h, out var page, out var x, out var y)) return new Glyph(-1, 0, 0, 0, 0, ox, oy);
        var count = w * h;
        if (coverage.Length < count) coverage = new byte[count * 2];
        if (rgba.Length < count * 4) rgba = new byte[count * 8];
        var cover = coverage.AsSpan(0, count);
        cover.Clear();
        face.Rasterise(index, atlasSize, cover, w, h, w);
        // White premultiplied by the coverage: the tint gives the colour.
        var pixels = rgba.AsSpan(0, count * 4);
        for (var i = 0; i < count; i++)
        {
            var c = cover[i];
            pixels[i * 4] = c;
            pixels[i * 4 + 1] = c;
            pixels[i * 4 + 2] = c;
            pixels[i * 4 + 3] = c;
        }
        pages.Write(page, x, y, w, h, pixels);
        return new Glyph(page, x, y, w, h, ox, oy);
    }

    private bool Place(int w, int h, out int page, out int x, out int y)
    {
        for (page = 0; page < packers.Count; page++)
            if (packers[page].TryPlace(w, h, out x, out y)) return true;
        x = y = 0;
        var made = pages.Create(PageSize, PageSize);
        if (made < 0) return false;
        if (made != packers.Count) throw new InvalidOperationException($"The page store numbered its page {made}, not {packers.Count}.");
        var packer = new ShelfPacker(PageSize, PageSize);
        packers.Add(packer);
        page = made;
        return packer.TryPlace(w, h, out x, out y);
    }

    /// <summary>Forgets every glyph (the pages were lost with the graphics device); they are rasterised again when drawn.</summary>
    public void Clear()
    {
        glyphs.Clear();
        packers.Clear();
    }
}
