using Engine.Rendering;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Textures;

/// <summary>
/// The GPU textures of sprites, made at the size they are drawn: a texture is the sprite's picture
/// halved as often as it can be while it still has at least as many pixels as the largest size it has
/// been drawn at in this window (so at most twice that size, drawn with bilinear filtering), and made
/// again when the sprite is drawn larger (then at full size, decoded in the background while the
/// smaller texture serves). Pictures are decoded by <see cref="PictureDecoder"/> and uploaded here, on
/// the main thread, and their pixels freed at once. After a scene change, the first frame of the new
/// scene decides: every texture it did not draw is destroyed (a sprite drawn again later is decoded
/// again), and pictures decoded ahead for an earlier scene that nothing has drawn are freed. Lifecycle:
/// lives while the window's renderer does; <see cref="Dispose"/> destroys every texture and frees every
/// decoded picture not yet uploaded. Every member is called on the renderer's thread.
/// </summary>
public sealed unsafe class SpriteTextures : IDisposable
{
    private readonly SDL_Renderer* renderer;
    private readonly PictureDecoder decoder = new();
    private readonly Dictionary<Sprite, SpriteTexture> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, int> finestLevels = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> sweep = new();
    private readonly bool releasePixels;
    private readonly Action<string>? warn;
    private readonly SpriteTextures? follow;
    private readonly int maxTextureSide;
    private int frame;
    private int sceneFirstFrame = -1;
    private int sceneGeneration;
    private bool disposed;

    /// <summary>
    /// Creates the texture store of <paramref name="renderer"/>; with <paramref name="releasePixelsAfterUpload"/>
    /// a sprite made from pixels in memory drops them once it is on the graphics card (a player's run,
    /// where the window lives as long as the program), so its picture is held once, not twice. Sprites
    /// read from files never keep pixels in memory.
    /// </summary>
    /// <remarks>
    /// With <paramref name="follow"/> (the window's store, for pictures drawn off screen) a sprite that store has a
    /// texture of is made at that texture's halvings and size, so that it is drawn as the window draws it; such a
    /// store leaves the sprites' renderer data to the one it follows.
    /// </remarks>
    public SpriteTextures(SDL_Renderer* renderer, bool releasePixelsAfterUpload = false, Action<string>? warn = null, SpriteTextures? follow = null)
    {
        if (renderer is null) throw new ArgumentNullException(nameof(renderer));
        this.renderer = renderer;
        releasePixels = releasePixelsAfterUpload;
        this.warn = warn;
        this.follow = follow;
        maxTextureSide = (int)SDL_GetNumberProperty(SDL_GetRendererProperties(renderer), SDL_PROP_RENDERER_MAX_TEXTURE_SIZE_NUMBER, 0);
    }

    /// <summary>A store without a renderer, for what needs none (the sizes pictures are asked for at).</summary>
    internal SpriteTextures()
    {
    }

    /// <summary>How many sprites have a texture (or are known not to be readable).</summary>
    public int Count => entries.Count;

    /// <summary>How many pixels the textures hold in all.</summary>
    public long Pixels
    {
        get
        {
            long sum = 0;
            foreach (var e in entries.Values) sum += (long)e.Width * e.Height;
            return sum;
        }
    }

    /// <summary>The frame counter, advanced by <see cref="BeginFrame"/>.</summary>
    internal int Frame => frame;

    /// <summary>Whether a sprite has a texture now whose every pixel is opaque.</summary>
    public bool IsOpaque(Sprite sprite) => entries.TryGetValue(sprite, out var entry) && entry.Handle is not null && entry.IsOpaque;

    /// <summary>The texture a sprite has now, if any (nothing is made).</summary>
    public SpriteTexture? Current(Sprite sprite) => entries.TryGetValue(sprite, out var entry) && entry.Handle is not null ? entry : null;

    /// <summary>Starts a new frame (before the first <see cref="Get(Sprite, float, float)"/> of it).</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// Ends a frame: when it was the first frame of a new scene, destroys the textures that frame did not
    /// draw, frees pictures decoded ahead for an earlier scene that nothing has drawn, and gives the freed
    /// memory back to the system (<see cref="FreedMemory"/>).
    /// </summary>
    public void EndFrame()
    {
        if (sceneFirstFrame < 0 || frame < sceneFirstFrame) return;
        sceneFirstFrame = -1;
        sweep.Clear();
        foreach (var (sprite, entry) in entries)
            if (entry.LastFrame < frame) sweep.Add(sprite);
        foreach (var sprite in sweep) Unload(sprite);
        sweep.Clear();
        decoder.Sweep(sceneGeneration - 1);
        FreedMemory.ReturnSoon();
    }

    /// <summary>Tells that another scene has been loaded: its first drawn frame decides which textures stay.</summary>
    public void SceneChanged()
    {
        sceneFirstFrame = frame + 1;
        sceneGeneration++;
    }

    /// <summary>
    /// Forgets every texture after the graphics device was lost (they are made again when drawn); the
    /// decoded pictures waiting to be uploaded stay.
    /// </summary>
    public void DeviceReset()
    {
        foreach (var (sprite, entry) in entries)
        {
            if (entry.Handle is not null) SDL_DestroyTexture(entry.Handle);
            entry.Handle = null;
            if (ReferenceEquals(sprite.RendererData, entry)) sprite.RendererData = null;
        }
        entries.Clear();
    }

    /// <summary>
    /// Starts decoding a sprite's picture in the background, unless it has a texture or is being decoded.
    /// With the camera's <paramref name="pixelsPerUnit"/> (0 when unknown) the picture is halved as far as
    /// its size in the world drawn at that scale allows, or to the largest size it has been drawn at in
    /// this window, whichever is larger; otherwise it is held at full size.
    /// </summary>
    public void Prefetch(Sprite sprite, float pixelsPerUnit = 0f)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (disposed || sprite.File is null || entries.ContainsKey(sprite)) return;
        decoder.Start(sprite, urgent: false, Math.Max(PrefetchLevel(sprite, pixelsPerUnit), FitLevel(sprite)), sceneGeneration);
    }

    /// <summary>How many times a picture asked for ahead is halved while it is decoded.</summary>
    internal int PrefetchLevel(Sprite sprite, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) return 0;
        var size = sprite.WorldSize * pixelsPerUnit;
        var level = PictureSizes.LevelFor(sprite.Width, sprite.Height, size.X, size.Y);
        return finestLevels.TryGetValue(sprite, out var finest) ? Math.Min(level, finest) : level;
    }

    /// <summary>How many times the picture being decoded for a sprite is halved, or -1 when none is being decoded.</summary>
    internal int PendingLevel(Sprite sprite) => decoder.PendingLevel(sprite);

    /// <summary>Waits for the picture being decoded for a sprite (for tests); false when there is none or it is not done in time.</summary>
    internal bool WaitForDecode(Sprite sprite, TimeSpan timeout) => decoder.WaitFor(sprite, timeout);

    /// <summary>
    /// Starts decoding, all at once on the thread pool, the pictures of sprites this frame is about to
    /// draw for the first time, so that a frame that opens a scene decodes them side by side.
    /// </summary>
    public void Prepare(Sprite sprite, float width, float height)
    {
        if (disposed || sprite.File is null || entries.ContainsKey(sprite)) return;
        var level = LevelFor(sprite, width, height);
        decoder.Start(sprite, urgent: true, level, sceneGeneration, ShrinkTo(sprite, level, width, height));
    }

    /// <summary>The texture of a sprite at its natural size in screen pixels of its own (for tests and tools).</summary>
    public SpriteTexture Get(Sprite sprite) => Get(sprite, sprite.Width, sprite.Height) ?? throw new InvalidOperationException($"{sprite} cannot be decoded.");

    /// <summary>
    /// The texture of a sprite drawn at <paramref name="width"/> x <paramref name="height"/> screen pixels,
    /// made (or made again, larger) when needed; null when its picture cannot be read or uploaded (said
    /// once in the log).
    /// </summary>
    public SpriteTexture? Get(Sprite sprite, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (renderer is null) throw new InvalidOperationException("This texture store has no renderer.");
        if (follow?.Current(sprite) is { } shown && Follow(sprite, shown) is { } followed) return followed;
        var level = LevelFor(sprite, width, height);
        if (!finestLevels.TryGetValue(sprite, out var finest) || level < finest) finestLevels[sprite] = level;
        if (entries.TryGetValue(sprite, out var entry))
        {
            entry.LastFrame = frame;
            if (entry.Handle is null) return null;
            if ((entry.Level <= level && !(entry.Shrunk && SmallerThan(entry, width, height))) || !CanDecode(sprite)) return entry;
            // Drawn larger than its texture: the larger picture is decoded in the background (a sprite that
            // grows once is likely to grow on: at full size, shrunk to the size drawn now only where the one
            // before was not), and the smaller texture serves until it is ready.
            if (sprite.File is not null && !decoder.IsReady(sprite))
            {
                decoder.Start(sprite, urgent: false, FitLevel(sprite), sceneGeneration, entry.Shrunk ? null : ShrinkTo(sprite, FitLevel(sprite), width, height));
                return entry;
            }
            level = FitLevel(sprite);
        }
        var picture = TakeDecoded(sprite, level, entry is { Shrunk: true } ? null : ShrinkTo(sprite, level, width, height), out var decodedLevel);
        if (picture is null)
        {
            if (entry is null)
            {
                warn?.Invoke(sprite.File is null
                    ? $"The pixels of {sprite} were dropped after an earlier upload; it is not drawn."
                    : $"The picture of {sprite} cannot be read from {sprite.File}; it is not drawn.");
                MarkFailed(sprite);
            }
            return entry is { Handle: not null } ? entry : null;
        }
        return Replace(sprite, entry, picture, level, decodedLevel);
    }

    // Uploads a decoded picture of a sprite drawn at <paramref name="level"/> in place of its texture so far
    // (<paramref name="entry"/>, which serves on when the upload fails).
    private SpriteTexture? Replace(Sprite sprite, SpriteTexture? entry, DecodedPicture picture, int level, int decodedLevel)
    {
        SpriteTexture? made;
        using (picture)
        {
            // Decoded ahead smaller than drawn now, it serves as it is; the next frame asks for the larger one.
            var extra = Math.Max(0, level - decodedLevel);
            var decodedSize = (picture.Width, picture.Height);
            picture.Halve(extra);
            made = Upload(sprite, picture, decodedLevel + extra);
            if (made is not null) (made.DecodedLevel, made.DecodedSize) = (decodedLevel, decodedSize);
        }
        if (made is null)
        {
            if (entry is not null) return entry;
            MarkFailed(sprite);
            return null;
        }
        Retire(entry);
        made.LastFrame = frame;
        entries[sprite] = made;
        if (follow is null) sprite.RendererData = made;
        if (releasePixels && sprite.File is null) sprite.ReleasePixels();
        return made;
    }

    // The texture of a sprite made as the followed store made its own (decoded as often halved and shrunk to the same
    // size, then halved as often), so that its pixels are the same; null when the picture cannot be had so (then it is
    // made as any other).
    private SpriteTexture? Follow(Sprite sprite, SpriteTexture shown)
    {
        entries.TryGetValue(sprite, out var entry);
        if (entry is { Handle: not null } && (entry.Level, entry.Width, entry.Height, entry.DecodedLevel, entry.DecodedSize) == (shown.Level, shown.Width, shown.Height, shown.DecodedLevel, shown.DecodedSize))
        {
            entry.LastFrame = frame;
            return entry;
        }
        DecodedPicture? picture = null;
        if (sprite.File is { } file) picture = DecodedPicture.Decode(file, shown.DecodedLevel, shown.DecodedSize);
        else if (sprite.HasPixels && shown.DecodedLevel == 0) picture = DecodedPicture.CopyOf(sprite);
        if (picture is null) return null;
        SpriteTexture? made;
        using (picture)
        {
            picture.Halve(shown.Level - shown.DecodedLevel);
            made = Upload(sprite, picture, shown.Level);
        }
        if (made is null) return null;
        (made.DecodedLevel, made.DecodedSize) = (shown.DecodedLevel, shown.DecodedSize);
        Retire(entry);
        made.LastFrame = frame;
        entries[sprite] = made;
        return made;
    }

    // Destroys a texture that a larger one replaces. Its handle goes with it: a frame that got the old texture for an
    // item drawn before the one that made the larger finds no handle, instead of one that SDL may have given a newer
    // texture since (which it would then tint and draw in the old one's place).
    private static void Retire(SpriteTexture? replaced)
    {
        if (replaced?.Handle is null) return;
        SDL_DestroyTexture(replaced.Handle);
        replaced.Handle = null;
    }

    private void MarkFailed(Sprite sprite)
    {
        entries[sprite] = new SpriteTexture(null, 0, 0, 0, default) { LastFrame = frame };
        if (follow is null) sprite.RendererData = null;
    }

    /// <summary>The halvings for a drawn size, at least as many as the largest texture the renderer takes needs.</summary>
    private int LevelFor(Sprite sprite, float width, float height) =>
        Math.Max(PictureSizes.LevelFor(sprite.Width, sprite.Height, MathF.Abs(width), MathF.Abs(height)), FitLevel(sprite));

    private static (int Width, int Height)? ShrinkTo(Sprite sprite, int level, float width, float height) =>
        sprite.File is null ? null : PictureSizes.ShrinkTo(sprite.Width, sprite.Height, level, width, height);

    private static bool SmallerThan(SpriteTexture texture, float width, float height) =>
        texture.Width < MathF.Abs(width) * 0.98f || texture.Height < MathF.Abs(height) * 0.98f;

    private int FitLevel(Sprite sprite) => PictureSizes.LevelToFit(sprite.Width, sprite.Height, maxTextureSide);

    private static bool CanDecode(Sprite sprite) => sprite.File is not null || sprite.HasPixels;

    /// <summary>The sprite's decoded picture and how many times it has been halved already.</summary>
    private DecodedPicture? TakeDecoded(Sprite sprite, int level, (int Width, int Height)? shrinkTo, out int decodedLevel)
    {
        if (decoder.TryTake(sprite, out var picture, out decodedLevel) && picture is not null) return picture;
        decodedLevel = level;
        if (sprite.File is { } file) return DecodedPicture.Decode(file, level, shrinkTo);
        // Its pixels were dropped once uploaded (a player's run): after the graphics device was lost it cannot be
        // made again, and is left out rather than ending the frame.
        if (!sprite.HasPixels) return null;
        decodedLevel = 0;
        return DecodedPicture.CopyOf(sprite);
    }

    private SpriteTexture? Upload(Sprite sprite, DecodedPicture picture, int level)
    {
        var clear = picture.Clear;
        var texture = SDL_CreateTexture(renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ABGR8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STATIC, picture.Width, picture.Height);
        if (texture is null)
        {
            warn?.Invoke($"The graphics driver took no texture of {picture.Width}x{picture.Height} for {sprite}: {SDL_GetError()}");
            return null;
        }
        if (!SDL_UpdateTexture(texture, null, picture.Address, picture.Width * 4))
        {
            warn?.Invoke($"The pixels of {sprite} could not be uploaded: {SDL_GetError()}");
            SDL_DestroyTexture(texture);
            return null;
        }
        SDL_SetTextureScaleMode(texture, SDL_ScaleMode.SDL_SCALEMODE_LINEAR);
        SDL_SetTextureBlendMode(texture, SDL_BlendMode.SDL_BLENDMODE_BLEND_PREMULTIPLIED);
        return new SpriteTexture(texture, picture.Width, picture.Height, level, clear)
        {
            Shrunk = picture.Width < PictureSizes.Halved(sprite.Width, level) || picture.Height < PictureSizes.Halved(sprite.Height, level),
        };
    }

    private void Unload(Sprite sprite)
    {
        if (!entries.Remove(sprite, out var entry)) return;
        if (entry.Handle is not null) SDL_DestroyTexture(entry.Handle);
        entry.Handle = null;
        if (ReferenceEquals(sprite.RendererData, entry)) sprite.RendererData = null;
    }

    /// <summary>Destroys every texture, clears the sprites' renderer data and frees the pictures decoded ahead.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var sprite in entries.Keys.ToList()) Unload(sprite);
        finestLevels.Clear();
        decoder.Dispose();
    }
}
