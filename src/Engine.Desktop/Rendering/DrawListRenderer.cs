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
/// whole screen except through the part of it that is not opaque. What has not changed for a while
/// (<see cref="StillItems"/>) is drawn once into a texture the size of the screen; while that picture
/// is current a frame copies it and draws again only the rectangle around what moves. Lifecycle: made
/// when the window's renderer is; <see cref="Dispose"/> destroys its textures and font before the
/// renderer is destroyed. Every member is called on the renderer's thread.
/// </summary>
public sealed unsafe class DrawListRenderer : IDisposable
{
    /// <summary>The still picture is used while what moves covers at most this share of the screen.</summary>
    private const float MostMovingShare = 0.7f;

    private readonly SDL_Renderer* renderer;
    private readonly TextFont font;
    private readonly Action<string>? warn;
    private readonly StillItems still = new();
    private readonly StillLayer layer = new();
    private SDL_Texture* white;
    private SDL_Texture* layerTexture;
    private int layerWidth;
    private int layerHeight;
    private bool noTargets;
    private object?[] itemTextures = new object?[64];
    private int screenWidth;
    private int screenHeight;
    private Rectangle? baseClip;
    private bool disposed;

    /// <summary>
    /// Creates a renderer that draws with <paramref name="renderer"/> (which stays the caller's) and texts in
    /// the font file at <paramref name="fontPath"/>; throws when the font is missing or broken.
    /// </summary>
    public DrawListRenderer(SDL_Renderer* renderer, string fontPath, bool releaseSpritePixels = false, Action<string>? warn = null)
    {
        if (renderer is null) throw new ArgumentNullException(nameof(renderer));
        this.renderer = renderer;
        this.warn = warn;
        font = new TextFont(renderer, fontPath);
        Textures = new SpriteTextures(renderer, releaseSpritePixels, warn);
        RendererName = SDL_GetRendererName(renderer) ?? "unknown";
        MakeWhite();
    }

    /// <summary>The sprites' textures.</summary>
    public SpriteTextures Textures { get; }

    /// <summary>The name of SDL's renderer (opengl, direct3d11, metal, software, ...).</summary>
    public string RendererName { get; }

    /// <summary>How many times the picture of what does not change has been drawn (for tests and benchmarks).</summary>
    public int StillPictureDraws { get; private set; }

    /// <summary>Whether the last frame was drawn from the picture of what does not change.</summary>
    public bool LastFrameUsedStillPicture { get; private set; }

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

    /// <summary>Draws what <paramref name="runtime"/> shows now into the renderer's current frame, the camera's background first.</summary>
    public void Draw(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ObjectDisposedException.ThrowIf(disposed, this);
        var items = runtime.Rendering.BuildDrawList();
        screenWidth = Math.Max(1, runtime.Screen.Width);
        screenHeight = Math.Max(1, runtime.Screen.Height);
        var background = runtime.Rendering.Background;
        var screen = new RectangleF(0, 0, screenWidth, screenHeight);
        if (itemTextures.Length < items.Count) itemTextures = new object?[Math.Max(items.Count, itemTextures.Length * 2)];
        Textures.BeginFrame();
        SDL_SetRenderTarget(renderer, null);

        var (cover, hole) = FindCover(items, stillOnly: false);
        var first = cover < 0 ? 0 : cover;
        var under = cover < 0 || !hole.IsEmpty;
        var holeF = (RectangleF)hole;
        // Pictures drawn for the first time are decoded side by side before the first of them is needed.
        for (var i = 0; i < items.Count; i++)
            if (items[i].Sprite is { } sprite && Visible(items[i], i, first, under, holeF, screen))
                Textures.Prepare(sprite, items[i].Size.X, items[i].Size.Y);
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            itemTextures[i] = item.Kind == DrawKind.Sprite && item.Sprite is { } sprite && Visible(item, i, first, under, holeF, screen)
                ? Textures.Get(sprite, item.Size.X, item.Size.Y)
                : null;
        }
        still.Update(items, itemTextures.AsSpan(0, items.Count));

        // The rectangle around what moves (and what has only just come to rest).
        var moving = RectangleF.Empty;
        var anyStill = false;
        for (var i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (!Visible(item, i, first, under, holeF, screen)) continue;
            if (still.IsStill(i))
            {
                anyStill = true;
                continue;
            }
            var bounds = ScreenBounds(item);
            if (i < first) bounds.Intersect(holeF);
            bounds.Intersect(screen);
            if (bounds.Width <= 0 || bounds.Height <= 0) continue;
            moving = moving.IsEmpty ? bounds : RectangleF.Union(moving, bounds);
        }
        var dirty = Rectangle.Empty;
        if (!moving.IsEmpty)
        {
            var l = Math.Max(0, (int)MathF.Floor(moving.Left) - 1);
            var t = Math.Max(0, (int)MathF.Floor(moving.Top) - 1);
            var r = Math.Min(screenWidth, (int)MathF.Ceiling(moving.Right) + 1);
            var b = Math.Min(screenHeight, (int)MathF.Ceiling(moving.Bottom) + 1);
            if (r > l && b > t) dirty = Rectangle.FromLTRB(l, t, r, b);
        }

        var useLayer = anyStill && !noTargets && (long)dirty.Width * dirty.Height <= MostMovingShare * screenWidth * screenHeight;
        if (useLayer && !layer.IsCurrent(still, screenWidth, screenHeight)) useLayer = DrawStillPicture(items, background);
        LastFrameUsedStillPicture = useLayer;
        if (useLayer)
        {
            SDL_SetTextureBlendMode(layerTexture, SDL_BlendMode.SDL_BLENDMODE_NONE);
            var full = new SDL_FRect { x = 0, y = 0, w = screenWidth, h = screenHeight };
            SDL_RenderTexture(renderer, layerTexture, &full, &full);
            if (!dirty.IsEmpty)
            {
                baseClip = dirty;
                Fill(dirty, background);
                DrawVisible(items, first, under, hole, dirty);
            }
        }
        else
        {
            baseClip = null;
            if (cover < 0) Clear(background);
            else if (!hole.IsEmpty) Fill(hole, background);
            DrawVisible(items, first, under, hole, new Rectangle(0, 0, screenWidth, screenHeight));
        }
        baseClip = null;
        SDL_SetRenderClipRect(renderer, null);
        Textures.EndFrame();
    }

    /// <summary>Draws the items that can be seen and meet <paramref name="area"/>, clipped to it (and those under the cover to its hole).</summary>
    private void DrawVisible(IReadOnlyList<DrawItem> items, int first, bool under, Rectangle hole, Rectangle area)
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

    /// <summary>Draws the still items into the layer texture; false when the renderer has no such textures.</summary>
    private bool DrawStillPicture(IReadOnlyList<DrawItem> items, EngineColor background)
    {
        if (!EnsureLayerTexture()) return false;
        SDL_SetRenderTarget(renderer, layerTexture);
        baseClip = null;
        SDL_SetRenderClipRect(renderer, null);
        var (cover, hole) = FindCover(items, stillOnly: true);
        var first = cover < 0 ? 0 : cover;
        var under = cover < 0 || !hole.IsEmpty;
        Clear(background);
        var holeF = (RectangleF)hole;
        var screen = new RectangleF(0, 0, screenWidth, screenHeight);
        if (under && first > 0)
        {
            baseClip = hole.IsEmpty ? null : hole;
            SetClip(baseClip);
            for (var i = 0; i < first; i++)
                if (still.IsStill(i) && ItemGeometry.Meets(items[i], cover < 0 ? screen : holeF)) DrawItem(items[i], i);
            baseClip = null;
        }
        SetClip(null);
        for (var i = first; i < items.Count; i++)
            if (still.IsStill(i) && ItemGeometry.Meets(items[i], screen)) DrawItem(items[i], i);
        SDL_SetRenderTarget(renderer, null);
        layer.Record(still, screenWidth, screenHeight);
        StillPictureDraws++;
        return true;
    }

    private bool EnsureLayerTexture()
    {
        if (noTargets) return false;
        if (layerTexture is not null && layerWidth == screenWidth && layerHeight == screenHeight) return true;
        if (layerTexture is not null) SDL_DestroyTexture(layerTexture);
        layer.Invalidate();
        layerTexture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_TARGET, screenWidth, screenHeight);
        if (layerTexture is null)
        {
            noTargets = true;
            warn?.Invoke($"The renderer takes no target texture ({SDL_GetError()}): every frame is drawn whole.");
            return false;
        }
        SDL_SetTextureScaleMode(layerTexture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        layerWidth = screenWidth;
        layerHeight = screenHeight;
        return true;
    }

    /// <summary>Whether an item can be seen this frame: above the cover and on screen, or under it and in its hole.</summary>
    private static bool Visible(in DrawItem item, int index, int first, bool under, RectangleF hole, RectangleF screen) =>
        index >= first ? ItemGeometry.Meets(item, screen) : under && ItemGeometry.Meets(item, hole);

    /// <summary>The last item that hides everything before it (-1: none) and the hole it leaves, among all items or the still ones.</summary>
    private (int Cover, Rectangle Hole) FindCover(IReadOnlyList<DrawItem> items, bool stillOnly)
    {
        for (var i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Kind != DrawKind.Sprite || item.Sprite is null || (stillOnly && !still.IsStill(i))) continue;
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
        switch (item.Kind)
        {
            case DrawKind.Sprite when item.Sprite is not null:
                var texture = itemTextures[index] as SpriteTexture ?? Textures.Get(item.Sprite, item.Size.X, item.Size.Y);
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
    internal static (float R, float G, float B, float A) Premultiplied(EngineColor color)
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

    /// <summary>Tells that another scene has been loaded: textures it does not draw go after its first frame, and the still picture is drawn anew.</summary>
    public void SceneChanged()
    {
        Textures.SceneChanged();
        still.Reset();
        layer.Invalidate();
    }

    /// <summary>The renderer's target textures lost their pixels (SDL_EVENT_RENDER_TARGETS_RESET): the still picture is drawn again.</summary>
    public void TargetsReset() => layer.Invalidate();

    /// <summary>The graphics device was lost (SDL_EVENT_RENDER_DEVICE_RESET): every texture is made again.</summary>
    public void DeviceReset()
    {
        Textures.DeviceReset();
        font.DeviceReset();
        if (layerTexture is not null) SDL_DestroyTexture(layerTexture);
        layerTexture = null;
        layer.Invalidate();
        still.Reset();
        if (white is not null) SDL_DestroyTexture(white);
        MakeWhite();
    }

    /// <summary>
    /// Reads back what the renderer's frame holds now (call after <see cref="Draw"/>, before presenting):
    /// RGBA bytes, top row first, opaque.
    /// </summary>
    public byte[] ReadPixels(out int width, out int height)
    {
        ObjectDisposedException.ThrowIf(disposed, this);
        SDL_SetRenderTarget(renderer, null);
        var surface = SDL_RenderReadPixels(renderer, null);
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
        if (layerTexture is not null) SDL_DestroyTexture(layerTexture);
        layerTexture = null;
        if (white is not null) SDL_DestroyTexture(white);
        white = null;
        Array.Clear(itemTextures);
    }
}
