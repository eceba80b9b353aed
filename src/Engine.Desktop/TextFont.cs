using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The bundled font, rasterised by raylib at a few sizes with every character the program shows (ASCII,
/// all Czech letters, the bullet of password fields, Czech quotes and dashes). Each text is drawn from
/// the smallest atlas at least as large as it, so glyphs stay sharp at any size; an atlas is made when
/// a text first needs it (the smallest at once, which also checks the file). Lifecycle: loaded when the
/// window opens, <see cref="Dispose"/> before it closes.
/// </summary>
public sealed unsafe class TextFont : IDisposable
{
    /// <summary>Every character the font is loaded with besides printable ASCII.</summary>
    public const string ExtraCharacters = "áčďéěíňóřšťúůýžÁČĎÉĚÍŇÓŘŠŤÚŮÝŽ•„“‚‘–—…°×÷−←↑→↓\u00A0";

    private static readonly int[] AtlasSizes = { 32, 64, 128 };
    private readonly Font[] fonts;
    private readonly int[] codepoints;
    private readonly byte[] data;
    private readonly Dictionary<string, byte[]> utf8 = new(StringComparer.Ordinal);
    private bool disposed;

    /// <summary>Loads the font file; throws when the file is missing or not a font.</summary>
    public TextFont(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"The font file {path} is missing.", path);

        codepoints = CodePoints();
        // Read here, not by raylib: its C file functions cannot open every Windows path (a user folder with Czech letters).
        data = File.ReadAllBytes(path);
        fonts = new Font[AtlasSizes.Length];
        fonts[0] = LoadAtlas(0) ?? throw new InvalidDataException($"The font file {path} cannot be loaded.");
    }

    // The glyphs rasterised and packed into an atlas with its mipmaps made on the CPU: a mipmap chain made
    // by the graphics driver costs a software renderer a shader build of about 0.1 s at the first atlas.
    private Font? LoadAtlas(int index)
    {
        const int padding = 4;
        var size = AtlasSizes[index];
        GlyphInfo* glyphs;
        fixed (byte* file = data)
        fixed (int* points = codepoints)
            glyphs = Raylib.LoadFontData(file, data.Length, size, points, codepoints.Length, FontType.Default);
        if (glyphs == null) return null;
        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, padding, 0);
        if (atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, codepoints.Length);
            if (recs != null) Raylib.MemFree(recs);
            return null;
        }
        Raylib.ImageMipmaps(ref atlas);
        var texture = Raylib.LoadTextureFromImage(atlas);
        Raylib.UnloadImage(atlas);
        var font = new Font { BaseSize = size, GlyphCount = codepoints.Length, GlyphPadding = padding, Texture = texture, Recs = recs, Glyphs = glyphs };
        if (texture.Id == 0)
        {
            Raylib.UnloadFont(font);
            return null;
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Trilinear);
        return font;
    }

    /// <summary>The code points of printable ASCII and <see cref="ExtraCharacters"/>.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>();
        for (var c = 0x20; c < 0x7F; c++) list.Add(c);
        foreach (var ch in ExtraCharacters) list.Add(ch);
        return list.ToArray();
    }

    /// <summary>The size of a text on the screen, in pixels.</summary>
    public Vector2 Measure(string text, float size)
    {
        var font = Pick(size);
        fixed (byte* bytes = Utf8(text)) return Raylib.MeasureTextEx(font, (sbyte*)bytes, size, 0);
    }

    /// <summary>Draws a text with its top left corner at <paramref name="position"/>.</summary>
    public void Draw(string text, Vector2 position, float size, Raylib_cs.Color color)
    {
        var font = Pick(size);
        fixed (byte* bytes = Utf8(text)) Raylib.DrawTextEx(font, (sbyte*)bytes, position, size, 0, color);
    }

    private Font Pick(float size)
    {
        var i = 0;
        while (i < fonts.Length - 1 && AtlasSizes[i] < size) i++;
        // An atlas that cannot be made (it was checked with the smallest) falls back to the next smaller one.
        while (fonts[i].Texture.Id == 0 && i > 0)
        {
            if (LoadAtlas(i) is { } made)
            {
                fonts[i] = made;
                break;
            }
            i--;
        }
        return fonts[i];
    }

    private byte[] Utf8(string text)
    {
        if (utf8.TryGetValue(text, out var bytes)) return bytes;
        if (utf8.Count >= 512) utf8.Clear(); // texts that change every frame must not grow the cache without end
        var count = Encoding.UTF8.GetByteCount(text);
        bytes = new byte[count + 1];
        Encoding.UTF8.GetBytes(text, bytes);
        utf8[text] = bytes;
        return bytes;
    }

    /// <summary>Unloads the atlases.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var font in fonts)
            if (font.Texture.Id != 0) Raylib.UnloadFont(font);
        Array.Clear(fonts);
        utf8.Clear();
    }
}
