using System.Drawing;
using System.Numerics;
using Engine.Core;
using Engine.Desktop.Fonts;
using Engine.Desktop.Textures;
using Engine.Rendering;
using SDL;
using static SDL.SDL3;
using EngineColor = Engine.Rendering.Color;

namespace Engine.Desktop.Rendering;

/// <summary>
/// Draws the engine's draw list with SDL's renderer: sprites as textured quads (rotation, flips, tint),
/// filled rectangles, and texts in the bundled font, aligned in their rectangles, every one blended
/// premultiplied (an opaque picture is written without blending). What cannot be seen is not drawn:
/// items wholly off screen, and everything under the last opaque, unrotated picture that covers the
/// whole screen except through the part of it that is not opaque. The frame is kept in a texture the
/// size of the screen, drawn whole when a scene starts or the screen changes size, and after that only
/// where something changed since the frame before (<see cref="FrameDamage"/>); a frame in which nothing
/// changed draws nothing and asks for no present. Lifecycle: made when the window's renderer is;
/// <see cref="Dispose"/> destroys its textures and font before the renderer is destroyed. Every member
/// is called on the renderer's thread.
/// </summary>
public sealed unsafe class DrawListRenderer : IDisposable
{
    /// <summary>Beyond this share of the screen damaged, the frame is drawn whole.</summary>
    private const float MostDamagedShare = 0.7f;

    private readonly SDL_Renderer* renderer;
    private readonly TextFont font;
    private readonly Action<string>? warn;
    private readonly FrameDamage damage = new();
    private readonly Func<int, RectangleF> visibleBounds;
    private SDL_Texture* white;
    private SDL_Texture* frameTexture;
    private int frameWidth;
    private int frameHeight;
    private bool noTargets;
    private bool presentAgain;
    private int previousCover = -1;
    private Rectangle previousHole;
    private IReadOnlyList<DrawItem> items = Array.Empty<DrawItem>();
    private int first;
    private bool under;
    private RectangleF holeF;
    private object?[] itemTextures = new object?[64];
    private int screenWidth;
    private int screenHeight;
    private Rectangle? baseClip;
    private bool disposed;

    /// <summary>
    /// Creates a renderer that draws with <paramref name="renderer"/> (which stays the caller's) and texts in
    /// the font file at <paramref name="fontPath"/>; throws when the font is missing or broken. With
    /// <paramref name="followTextures"/> (the window's, for pictures drawn off screen) its sprites' textures are made at
    /// the sizes the window's have.
    /// </summary>
    public DrawListRenderer(SDL_Renderer* renderer, string fontPath, bool releaseSpritePixels = false, Action<string>? warn = null, SpriteTextures? followTextures = null)
    {
        if (renderer is null) throw new ArgumentNullException(nameof(renderer));
        this.renderer = renderer;
        this.warn = warn;
        font = new TextFont(renderer, fontPath);
        Textures = new SpriteTextures(renderer, releaseSpritePixels, warn, followTextures);
        RendererName = SDL_GetRendererName(renderer) ?? "unknown";
        visibleBounds = VisibleBounds;
        MakeWhite();
    }

    /// <summary>The sprites' textures.</summary>
    public SpriteTextures Textures { get; }

    /// <summary>The name of SDL's renderer (opengl, direct3d11, metal, software, ...).</summary>
    public string RendererName { get; }

    /// <summary>How many frames have been drawn whole into the frame texture (for tests and benchmarks).</summary>
    public int WholeFrames { get; private set; }

    /// <summary>How many draw items the last frame drew.</summary>
    public int LastFrameItemsDrawn { get; private set; }

    /// <summary>How many pixels the last frame drew again (all of the screen when it drew whole, 0 when nothing changed).</summary>
    public long LastFrameRedrawnPixels { get; private set; }

    /// <summary>
    /// Whether a frame is kept and drawn again only where it changed (on by default; off draws every
    /// frame whole straight into the window, for comparisons).
    /// </summary>
    public bool PartialRedraw { get; set; } = true;

    /// <summary>The font texts are drawn in.</summary>
    public TextFont Font => font;

    private void MakeWhite()
    {
        white = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, 1, 1);
        if (white is null) throw new InvalidOperationException($"The renderer takes no texture: {SDL_GetError()}");
        uint pixel = 0xFFFFFFFF;
        SDL_UpdateTexture(white, null, (nint)(&pixel), 4);
        SDL_SetTextureBlendMode(white, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
    }

    /// <summary>
    /// Draws what <paramref name="runtime"/> shows now, the camera's background first, into the renderer's
    /// frame; false when nothing changed since the frame before (then nothing was drawn, and the window
    /// keeps showing the last frame presented: do not present).
    /// </summary>
    public bool Draw(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return Draw(runtime.Rendering.BuildDrawList(), runtime.Screen.Width, runtime.Screen.Height, runtime.Rendering.Background);
    }

    /// <summary>
    /// Draws <paramref name="list"/> (in screen pixels) over <paramref name="background"/> on a screen of
    /// <paramref name="width"/> by <paramref name="height"/>, as <see cref="Draw(EngineRuntime)"/> draws a runtime's list.
    /// </summary>
    public bool Draw(IReadOnlyList<DrawItem> list, int width, int height, EngineColor background)
    {
        ArgumentNullException.ThrowIfNull(list);
        ObjectDisposedException.ThrowIf(disposed, this);
        var (cover, hole) = BeginFrame(list, width, height);
        if (PartialRedraw && EnsureFrameTexture()) return DrawKept(background, cover, hole);
        // Straight into the window, all of it.
        damage.Reset();
        DrawWhole(background, cover, hole);
        LastFrameRedrawnPixels = (long)screenWidth * screenHeight;
        Finish();
        return true;
    }

    // Takes this frame's list and screen, finds the cover and its hole, and gets each visible picture's texture.
    private (int Cover, Rectangle Hole) BeginFrame(IReadOnlyList<DrawItem> list, int width, int height)
    {
        items = list;
        screenWidth = Math.Max(1, width);
        screenHeight = Math.Max(1, height);
        if (itemTextures.Length < items.Count) itemTextures = new object?[Math.Max(items.Count, itemTextures.Length * 2)];
        Textures.BeginFrame();
        SDL_SetRenderTarget(renderer, null);

        var (cover, hole) = FindCover(items);
        first = cover < 0 ? 0 : cover;
        under = cover < 0 || !hole.IsEmpty;
        holeF = hole;
        var screen = new RectangleF(0, 0, screenWidth, screenHeight);
        // Pictures drawn for the first time are decoded side by side before the first of them is needed.
        for (var i = 0; i < items.Count; i++)
            if (items[i].Sprite is { } sprite && Visible(items[i], i, screen))
                Textures.Prepare(sprite, items[i].Size.X, items[i].Size.Y);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            itemTextures[i] = item.Kind == DrawKind.Sprite && item.Sprite is { } sprite && Visible(item, i, screen)
                ? Textures.Get(sprite, item.Size.X, item.Size.Y)
                : null;
        }
        return (cover, hole);
    }

    // Draws into the kept frame what changed since the last one (all of it when most did), then the kept frame into
    // the window; false, drawing nothing, when nothing changed.
    private bool DrawKept(EngineColor background, int cover, Rectangle hole)
    {
        var visibility = cover != previousCover || hole != previousHole;
        previousCover = cover;
        previousHole = hole;
        damage.Compare(items, itemTextures.AsSpan(0, items.Count), background, new Size(screenWidth, screenHeight), visibility, visibleBounds);
        var drawWhole = damage.Whole || damage.Region.Area > MostDamagedShare * screenWidth * screenHeight;
        if (!damage.Any && !presentAgain)
        {
            LastFrameRedrawnPixels = 0;
            LastFrameItemsDrawn = 0;
            Finish();
            return false;
        }
        presentAgain = false;
        SDL_SetRenderTarget(renderer, frameTexture);
        if (drawWhole)
        {
            DrawWhole(background, cover, hole);
            WholeFrames++;
            LastFrameRedrawnPixels = (long)screenWidth * screenHeight;
        }
        else
        {
            DrawDamaged(background, hole);
        }
        baseClip = null;
        SetClip(null);
        // The kept frame into the window.
        SDL_SetRenderTarget(renderer, null);
        var full = new SDL_FRect { x = 0, y = 0, w = screenWidth, h = screenHeight };
        SDL_RenderTexture(renderer, frameTexture, &full, &full);
        Finish();
        return true;
    }

    // Each damaged rectangle of the kept frame: the background, then what meets it, clipped to it.
    private void DrawDamaged(EngineColor background, Rectangle hole)
    {
        LastFrameItemsDrawn = 0;
        foreach (var area in damage.Region.Rectangles)
        {
            baseClip = area;
            SetClip(area);
            Fill(area, background);
            DrawVisible(hole, area);
        }
        LastFrameRedrawnPixels = damage.Region.Area;
    }

    private void Finish()
    {
        baseClip = null;
        SDL_SetRenderClipRect(renderer, null);
        Textures.EndFrame();
        Array.Clear(itemTextures, 0, items.Count);
        items = Array.Empty<DrawItem>();
    }

    private void DrawWhole(EngineColor background, int cover, Rectangle hole)
    {
        LastFrameItemsDrawn = 0;
        baseClip = null;
        SetClip(null);
        if (cover < 0) Clear(background);
        else if (!hole.IsEmpty) Fill(hole, background);
        DrawVisible(hole, new Rectangle(0, 0, screenWidth, screenHeight));
    }

    /// <summary>The part of the screen the item at <paramref name="index"/> of this frame shows in: its bounds, cut to the screen (or to the cover's hole beneath it).</summary>
    private RectangleF VisibleBounds(int index)
    {
        var item = items[index];
        var screen = new RectangleF(0, 0, screenWidth, screenHeight);
        if (!Visible(item, index, screen)) return RectangleF.Empty;
        var bounds = ScreenBounds(item);
        bounds.Intersect(index < first ? holeF : screen);
        return bounds;
    }

    /// <summary>Draws the items that can be seen and meet <paramref name="area"/>, clipped to it (and those under the cover to its hole).</summary>
    private void DrawVisible(Rectangle hole, Rectangle area)
    {
        var areaF = (RectangleF)area;
        if (under && first > 0)
        {
            var inHole = Rectangle.Intersect(hole, area);
            if (inHole.Width > 0 && inHole.Height > 0)
            {
                var saved = baseClip;
                baseClip = inHole;
                SetClip(inHole);
                for (var i = 0; i < first; i++)
                    if (ItemGeometry.Meets(items[i], inHole)) DrawItem(items[i], i);
                baseClip = saved;
            }
        }
        SetClip(baseClip);
        for (var i = first; i < items.Count; i++)
            if (ItemGeometry.Meets(items[i], areaF)) DrawItem(items[i], i);
    }

    /// <summary>Makes the frame texture at the screen's size; false when the renderer has no such textures.</summary>
    private bool EnsureFrameTexture()
    {
        if (noTargets) return false;
        if (frameTexture is not null && frameWidth == screenWidth && frameHeight == screenHeight) return true;
        if (frameTexture is not null) SDL_DestroyTexture(frameTexture);
        damage.Reset();
        frameTexture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, screenWidth, screenHeight);
        if (frameTexture is null)
        {
            noTargets = true;
            warn?.Invoke($"The renderer takes no target texture ({SDL_GetError()}): every frame is drawn whole.");
            return false;
        }
        SDL_SetTextureScaleMode(frameTexture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        SDL_SetTextureBlendMode(frameTexture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        frameWidth = screenWidth;
        frameHeight = screenHeight;
        return true;
    }

    /// <summary>Whether an item can be seen this frame: above the cover and on screen, or under it and in its hole.</summary>
    private bool Visible(in DrawItem item, int index, RectangleF screen) =>
        index >= first ? ItemGeometry.Meets(item, screen) : under && ItemGeometry.Meets(item, holeF);

    /// <summary>The last item that hides everything before it (-1: none) and the hole it leaves.</summary>
    private (int Cover, Rectangle Hole) FindCover(IReadOnlyList<DrawItem> items)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Sprite || item.Sprite is null) continue;
            if (Textures.Current(item.Sprite) is not { } texture) continue;
            if (ItemGeometry.CoversScreen(item, texture.Clear, screenWidth, screenHeight, out var hole)) return (i, hole);
        }
        return (-1, Rectangle.Empty);
    }

    private RectangleF ScreenBounds(in DrawItem item)
    {
        if (item.Kind != DrawKind.Text) return ItemGeometry.Bounds(item);
        if (string.IsNullOrEmpty(item.Text) || !(item.FontSize > 0)) return RectangleF.Empty;
        var measured = font.Measure(item.Text, item.FontSize);
        var (position, clip) = ItemGeometry.PlaceText(item, measured);
        return ItemGeometry.TextBounds(position, measured, clip, item.FontSize);
    }

    private void DrawItem(in DrawItem item, int index)
    {
        LastFrameItemsDrawn++;
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite is not null:
                // A texture got for this frame may have been replaced since by a larger one made for a later item.
                var texture = itemTextures[index] is SpriteTexture { Handle: not null } got ? got : Textures.Get(item.Sprite, item.Size.X, item.Size.Y);
                if (texture?.Handle is null) break;
                var opaque = item.Color.A >= 1f && texture.IsOpaque;
                SetTint(texture, item.Color, opaque);
                DrawQuad(texture.Handle, item);
                break;
            case DrawKind.Rectangle:
                SetTint(white, item.Color, item.Color.A >= 1f);
                DrawQuad(white, item);
                break;
            case DrawKind.Text when !string.IsNullOrEmpty(item.Text) && item.FontSize > 0:
                DrawText(item);
                break;
        }
    }

    private void DrawQuad(SDL_Texture* texture, in DrawItem item)
    {
        var destination = new SDL_FRect { x = item.Center.X - item.Size.X / 2, y = item.Center.Y - item.Size.Y / 2, w = item.Size.X, h = item.Size.Y };
        var flip = (item.FlipX ? SDL_FlipMode.SDL_FLIP_HORIZONTAL : 0) | (item.FlipY ? SDL_FlipMode.SDL_FLIP_VERTICAL : 0);
        if (item.Rotation % 360f == 0f && flip == SDL_FlipMode.SDL_FLIP_NONE) SDL_RenderTexture(renderer, texture, null, &destination);
        else SDL_RenderTextureRotated(renderer, texture, null, &destination, item.Rotation, null, flip);
    }

    private void SetTint(SpriteTexture texture, EngineColor color, bool opaque)
    {
        var blend = opaque ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED;
        if (texture.Blend != blend)
        {
            SDL_SetTextureBlendMode(texture.Handle, blend);
            texture.Blend = blend;
        }
        if (texture.Tint != color)
        {
            ApplyTint(texture.Handle, color);
            texture.Tint = color;
        }
    }

    private void SetTint(SDL_Texture* texture, EngineColor color, bool opaque)
    {
        SDL_SetTextureBlendMode(texture, opaque ? SDL_BlendMode.SDL_BLENDMODE_NONE : SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        ApplyTint(texture, color);
    }

    /// <summary>Sets a texture's tint premultiplied by its alpha (the pixels are premultiplied too).</summary>
    private static void ApplyTint(SDL_Texture* texture, EngineColor color)
    {
        var (r, g, b, a) = Premultiplied(color);
        SDL_SetTextureColorModFloat(texture, r, g, b);
        SDL_SetTextureAlphaModFloat(texture, a);
    }

    /// <summary>An engine colour clamped to 0..1 with red, green and blue multiplied by its alpha.</summary>
    private static (float R, float G, float B, float A) Premultiplied(EngineColor color)
    {
        var a = Math.Clamp(color.A, 0f, 1f);
        return (Math.Clamp(color.R, 0f, 1f) * a, Math.Clamp(color.G, 0f, 1f) * a, Math.Clamp(color.B, 0f, 1f) * a, a);
    }

    private void DrawText(in DrawItem item)
    {
        var text = item.Text!;
        var measured = font.Measure(text, item.FontSize);
        var (position, clip) = ItemGeometry.PlaceText(item, measured);
        if (clip is { } box)
        {
            var cut = baseClip is { } current ? Rectangle.Intersect(current, box) : box;
            if (cut.Width <= 0 || cut.Height <= 0) return;
            SetClip(cut);
            font.Draw(text, position, item.FontSize, item.Color);
            SetClip(baseClip);
            return;
        }
        font.Draw(text, position, item.FontSize, item.Color);
    }

    private void SetClip(Rectangle? clip)
    {
        if (clip is not { } c)
        {
            SDL_SetRenderClipRect(renderer, null);
            return;
        }
        var rect = new SDL_Rect { x = c.X, y = c.Y, w = c.Width, h = c.Height };
        SDL_SetRenderClipRect(renderer, &rect);
    }

    private void Clear(EngineColor background)
    {
        SDL_SetRenderDrawColorFloat(renderer, Math.Clamp(background.R, 0f, 1f), Math.Clamp(background.G, 0f, 1f), Math.Clamp(background.B, 0f, 1f), 1f);
        SDL_RenderClear(renderer);
    }

    /// <summary>Fills a rectangle with the opaque background, whatever was there.</summary>
    private void Fill(Rectangle area, EngineColor background)
    {
        SDL_SetTextureBlendMode(white, SDL_BlendMode.SDL_BLENDMODE_NONE);
        ApplyTint(white, background with { A = 1f });
        var rect = new SDL_FRect { x = area.X, y = area.Y, w = area.Width, h = area.Height };
        SDL_RenderTexture(renderer, white, null, &rect);
    }

    /// <summary>Tells that another scene has been loaded: textures it does not draw go after its first frame, and its first frame is drawn whole.</summary>
    public void SceneChanged()
    {
        Textures.SceneChanged();
        damage.Reset();
    }

    /// <summary>The window lost what it showed (SDL_EVENT_WINDOW_EXPOSED): the next frame is presented again even if nothing changed.</summary>
    public void Invalidate() => presentAgain = true;

    /// <summary>The renderer's target textures lost their pixels (SDL_EVENT_RENDER_TARGETS_RESET): the next frame is drawn whole.</summary>
    public void TargetsReset() => damage.Reset();

    /// <summary>The graphics device was lost (SDL_EVENT_RENDER_DEVICE_RESET): every texture is made again.</summary>
    public void DeviceReset()
    {
        Textures.DeviceReset();
        font.DeviceReset();
        if (frameTexture is not null) SDL_DestroyTexture(frameTexture);
        frameTexture = null;
        damage.Reset();
        if (white is not null) SDL_DestroyTexture(white);
        MakeWhite();
    }

    /// <summary>
    /// Reads back the last frame drawn (call after <see cref="Draw(EngineRuntime)"/>, whatever it returned): RGBA bytes,
    /// top row first, opaque.
    /// </summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        var kept = PartialRedraw && frameTexture is not null;
        return ReadPixels(new Rectangle(0, 0, kept ? frameWidth : screenWidth, kept ? frameHeight : screenHeight), out width, out height);
    }

    /// <summary>Reads back <paramref name="part"/> of the last frame drawn, as <see cref="ReadPixels(out int, out int)"/> reads all of it.</summary>
    public byte[] ReadPixels(Rectangle part, out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        var kept = PartialRedraw && frameTexture is not null;
        SDL_SetRenderTarget(renderer, kept ? frameTexture : null);
        var area = new SDL_Rect { x = part.X, y = part.Y, w = part.Width, h = part.Height };
        var whole = !kept && part == new Rectangle(0, 0, screenWidth, screenHeight);
        var surface = SDL_RenderReadPixels(renderer, whole ? null : &area);
        SDL_SetRenderTarget(renderer, null);
        if (surface is null) throw new InvalidOperationException($"The frame cannot be read back: {SDL_GetError()}");
        var rgba = surface->format == SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888 ? surface : SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888);
        try
        {
            if (rgba is null) throw new InvalidOperationException($"The frame cannot be converted: {SDL_GetError()}");
            width = rgba->w;
            height = rgba->h;
            var bytes = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                new ReadOnlySpan<byte>((byte*)rgba->pixels + (long)y * rgba->pitch, width * 4).CopyTo(bytes.AsSpan(y * width * 4, width * 4));
            PixelOps.MakeOpaque(bytes);
            return bytes;
        }
        finally
        {
            if (rgba is not null && rgba != surface) SDL_DestroySurface(rgba);
            SDL_DestroySurface(surface);
        }
    }

    /// <summary>Destroys the textures and the font.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Textures.Dispose();
        font.Dispose();
        if (frameTexture is not null) SDL_DestroyTexture(frameTexture);
        frameTexture = null;
        if (white is not null) SDL_DestroyTexture(white);
        white = null;
        Array.Clear(itemTextures);
    }
}
