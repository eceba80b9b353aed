using System.Drawing;
using Engine.Desktop.Textures;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws draw lists into pixels with SDL's software renderer on a surface of its own (no window or display
/// needed), through the same <see cref="DrawListRenderer"/>, font and texture code as the window. The
/// surface, its renderer and the font are made at the first picture and kept while pictures of that size
/// are asked for; each picture keeps the textures of its own sprites only. Lifecycle: made by a host,
/// bound to the thread of its first picture (the frame thread), <see cref="Dispose"/> on that thread
/// releases it all.
/// </summary>
public sealed unsafe class SoftwareOffscreenRenderer : IOffscreenRenderer, IDisposable
{
    private readonly string fontPath;
    private readonly Action<string>? warn;
    private readonly SpriteTextures? windowTextures;
    private SDL_Surface* surface;
    private SDL_Renderer* renderer;
    private DrawListRenderer? drawing;
    private int thread = -1;
    private bool disposed;

    /// <summary>
    /// Creates a renderer that draws texts in the font file at <paramref name="fontPath"/>, and each sprite the window
    /// has a texture of (in <paramref name="windowTextures"/>, when given) from a picture of that texture's size, so that
    /// it comes out as the window shows it; nothing is made until the first picture.
    /// </summary>
    public SoftwareOffscreenRenderer(string fontPath, Action<string>? warn = null, SpriteTextures? windowTextures = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontPath);
        this.fontPath = fontPath;
        this.warn = warn;
        this.windowTextures = windowTextures;
    }

    /// <summary>The name of SDL's renderer that draws the pictures ("software"), once one is made.</summary>
    public string? RendererName => drawing?.RendererName;

    /// <inheritdoc />
    public OffscreenPicture Render(IReadOnlyList<DrawItem> items, Rectangle area, EngineColor background)
    {
        ArgumentNullException.ThrowIfNull(items);
        if (area.Width <= 0 || area.Height <= 0 || area.X < 0 || area.Y < 0)
            throw new ArgumentOutOfRangeException(nameof(area), area, "The area must be a non-empty part of the screen.");
        ObjectDisposedException.ThrowIf(disposed, this);
        if (thread >= 0 && thread != Environment.CurrentManagedThreadId)
            throw new InvalidOperationException("The off-screen renderer was used on another thread than the one it draws on; call it on the frame thread.");
        // The items are drawn where the screen has them, on a surface that reaches to the area's far corner, so
        // that every one of them is placed and rounded as on the screen; then the area is read back.
        var (width, height) = (area.Right, area.Bottom);
        var draw = Ensure(width, height);
        // Each picture decides which textures stay: those its own sprites need.
        draw.SceneChanged();
        draw.Draw(items, width, height, background);
        var rgba = draw.ReadPixels(area, out var w, out var h);
        return new OffscreenPicture(rgba, w, h);
    }

    private DrawListRenderer Ensure(int width, int height)
    {
        if (drawing is not null && surface->w == width && surface->h == height) return drawing;
        Release();
        thread = Environment.CurrentManagedThreadId;
        surface = SDL_CreateSurface(width, height, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        if (surface is null) throw new InvalidOperationException($"No surface of {width}x{height} can be made: {SDL_GetError()}");
        renderer = SDL_CreateSoftwareRenderer(surface);
        if (renderer is null)
        {
            var error = SDL_GetError();
            Release();
            throw new InvalidOperationException($"SDL's software renderer cannot be made: {error}");
        }
        try
        {
            drawing = new DrawListRenderer(renderer, fontPath, releaseSpritePixels: false, warn, windowTextures) { PartialRedraw = false };
        }
        catch
        {
            Release();
            throw;
        }
        return drawing;
    }

    private void Release()
    {
        drawing?.Dispose();
        drawing = null;
        if (renderer is not null) SDL_DestroyRenderer(renderer);
        renderer = null;
        if (surface is not null) SDL_DestroySurface(surface);
        surface = null;
    }

    /// <summary>Destroys the textures, the font, the renderer and its surface.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Release();
    }
}
