using System.Numerics;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Fonts;

/// <summary>
/// The bundled font drawn with SDL's renderer: a <see cref="GlyphAtlas"/> whose pages are textures of
/// premultiplied white, tinted per text. Lifecycle: loaded when the window's renderer is made (the file
/// is checked then), <see cref="Dispose"/> before the renderer is destroyed; on the renderer's thread.
/// </summary>
public sealed unsafe class TextFont : IGlyphPages, IDisposable
{
    private readonly SDL_Renderer* renderer;
    private readonly FontFace face;
    private readonly GlyphAtlas atlas;
    private readonly List<nint> pages = new();
    private readonly List<GlyphQuad> quads = new();
    private SDL_Vertex[] vertices = new SDL_Vertex[256];
    private int[] indices = new int[384];
    private bool disposed;

    /// <summary>Loads the font file for <paramref name="renderer"/>; throws when the file is missing or not a font.</summary>
    public TextFont(SDL_Renderer* renderer, string path)
    {
        if (renderer is null) throw new ArgumentNullException(nameof(renderer));
        this.renderer = renderer;
        face = new FontFace(path);
        atlas = new GlyphAtlas(face, this);
        FillIndices();
    }

    /// <summary>The size of a text on the screen, in pixels.</summary>
    public Vector2 Measure(string text, float size) => atlas.Measure(text, size);

    /// <summary>
    /// Draws a text with its top left corner at <paramref name="position"/> in <paramref name="color"/>
    /// (straight alpha), blended premultiplied.
    /// </summary>
    public void Draw(string text, Vector2 position, float size, Color color)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        quads.Clear();
        atlas.Layout(text, size, position, quads);
        if (quads.Count == 0) return;
        var a = Math.Clamp(color.A, 0f, 1f);
        var tint = new SDL_FColor { r = Math.Clamp(color.R, 0f, 1f) * a, g = Math.Clamp(color.G, 0f, 1f) * a, b = Math.Clamp(color.B, 0f, 1f) * a, a = a };
        const float inverse = 1f / GlyphAtlas.PageSize;
        // One batch a page (a text's glyphs are almost always on one).
        for (var page = 0; page < pages.Count; page++)
        {
            var count = 0;
            foreach (var q in quads)
            {
                if (q.Page != page) continue;
                Reserve(count + 1);
                float u0 = q.U * inverse, v0 = q.V * inverse, u1 = (q.U + q.UWidth) * inverse, v1 = (q.V + q.VHeight) * inverse;
                var v = count * 4;
                vertices[v] = Vertex(q.X, q.Y, u0, v0, tint);
                vertices[v + 1] = Vertex(q.X + q.Width, q.Y, u1, v0, tint);
                vertices[v + 2] = Vertex(q.X + q.Width, q.Y + q.Height, u1, v1, tint);
                vertices[v + 3] = Vertex(q.X, q.Y + q.Height, u0, v1, tint);
                count++;
            }
            if (count == 0) continue;
            fixed (SDL_Vertex* vs = vertices)
            fixed (int* ix = indices)
                SDL_RenderGeometry(renderer, (SDL_Texture*)pages[page], vs, count * 4, ix, count * 6);
        }
    }

    private static SDL_Vertex Vertex(float x, float y, float u, float v, SDL_FColor color) =>
        new() { position = new SDL_FPoint { x = x, y = y }, color = color, tex_coord = new SDL_FPoint { x = u, y = v } };

    // Grown while a batch is being filled: the quads already in it stay.
    private void Reserve(int quadCount)
    {
        if (quadCount * 4 <= vertices.Length) return;
        var size = Math.Max(quadCount, vertices.Length / 2);
        Array.Resize(ref vertices, size * 4);
        indices = new int[size * 6];
        FillIndices();
    }

    private void FillIndices()
    {
        for (var q = 0; q * 6 < indices.Length; q++)
        {
            indices[q * 6] = q * 4;
            indices[q * 6 + 1] = q * 4 + 1;
            indices[q * 6 + 2] = q * 4 + 2;
            indices[q * 6 + 3] = q * 4;
            indices[q * 6 + 4] = q * 4 + 2;
            indices[q * 6 + 5] = q * 4 + 3;
        }
    }

    int IGlyphPages.Create(int width, int height)
    {
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, width, height);
        if (texture is null) return -1;
        // A new texture's pixels are undefined: the page starts transparent.
        const int band = 64;
        var clear = new byte[width * 4 * band];
        for (var y = 0; y < height; y += band)
        {
            var rows = new SDL_Rect { x = 0, y = y, w = width, h = Math.Min(band, height - y) };
            fixed (byte* p = clear) SDL_UpdateTexture(texture, &rows, (nint)p, width * 4);
        }
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        pages.Add((nint)texture);
        return pages.Count - 1;
    }

    void IGlyphPages.Write(int page, int x, int y, int width, int height, ReadOnlySpan<byte> rgba)
    {
        var rect = new SDL_Rect { x = x, y = y, w = width, h = height };
        fixed (byte* p = rgba) SDL_UpdateTexture((SDL_Texture*)pages[page], &rect, (nint)p, width * 4);
    }

    /// <summary>Forgets the pages after the graphics device was lost; glyphs are rasterised again when drawn.</summary>
    public void DeviceReset()
    {
        DestroyPages();
        atlas.Clear();
    }

    private void DestroyPages()
    {
        foreach (var page in pages) SDL_DestroyTexture((SDL_Texture*)page);
        pages.Clear();
    }

    /// <summary>Destroys the pages and frees the font.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        DestroyPages();
        face.Dispose();
    }
}
