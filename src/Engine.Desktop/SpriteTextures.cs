using System.Buffers;
using Engine.Rendering;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The GPU textures of sprites, made at the size they are drawn: a texture is the sprite's picture
/// halved as often as it can be while it still has at least as many pixels as the largest size it has
/// been drawn at in this window (so at most twice that size, drawn with bilinear filtering), scaled down
/// by averaging (the filter of mipmaps) when it is made, and made again when the sprite is drawn larger (the window grew,
/// fullscreen, an animation: then at full size, decoded in the background while the smaller texture
/// serves). Pictures are decoded into native memory, premultiplied by alpha (so
/// transparent edges blend without dark fringes), halved to the size they will be drawn at by the
/// thread that decodes them (so only the smaller pixels are held), uploaded and freed at once; sprites
/// asked for ahead (<see cref="Prefetch"/>) are decoded on background threads, two at a time and one
/// large picture at a time, so that the frame that first draws them only uploads. A picture decoded
/// ahead smaller than a frame then draws it serves until the larger one is decoded in the background. After a scene change, the first frame of the new scene decides: every
/// texture it did not draw is unloaded (a sprite drawn again later is decoded again). Lifecycle: lives
/// while the window's graphics context does; <see cref="Dispose"/> unloads every texture and frees
/// every decoded picture not yet uploaded.
/// </summary>
public sealed class SpriteTextures : IDisposable
{
    private const int BackgroundDecoders = 2;

    /// <summary>Pictures with more pixels than this are decoded ahead one at a time (their full pixels are held while they are halved).</summary>
    internal const long LargePixels = 2048L * 2048;

    private readonly Dictionary<Sprite, Entry> entries = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Sprite, Decode> decodes = new(ReferenceEqualityComparer.Instance);
    private readonly SemaphoreSlim decoders = new(BackgroundDecoders);
    private readonly SemaphoreSlim largeDecoders = new(1);
    private readonly Dictionary<Sprite, int> finestLevels = new(ReferenceEqualityComparer.Instance);
    private readonly List<Sprite> sweep = new();
    private readonly bool releasePixels;
    private readonly Action<string>? warn;
    private int frame;
    private int sceneFirstFrame = -1;
    private int sceneGeneration;
    private bool disposed;

    /// <summary>
    /// Creates the texture store; with <paramref name="releasePixelsAfterUpload"/> a sprite made from
    /// pixels in memory drops them once it is on the graphics card (a player's run, where the window lives
    /// as long as the program), so its picture is held once, not twice. Sprites read from files never
    /// keep pixels in memory.
    /// </summary>
    public SpriteTextures(bool releasePixelsAfterUpload = false, Action<string>? warn = null)
    {
        releasePixels = releasePixelsAfterUpload;
        this.warn = warn;
    }

    /// <summary>How many sprites have a texture.</summary>
    public int Count => entries.Count;

    /// <summary>How many pixels the textures hold in all.</summary>
    public long Pixels
    {
        get
        {
            long sum = 0;
            foreach (var e in entries.Values) sum += (long)e.Texture.Width * e.Texture.Height;
            return sum;
        }
    }

    /// <summary>Whether a sprite has a texture now whose every pixel is opaque.</summary>
    public bool IsOpaque(Sprite sprite) => entries.TryGetValue(sprite, out var entry) && !entry.Failed && entry.Clear.IsEmpty;

    /// <summary>
    /// The part of a sprite's picture (fractions of its width and height from its top left) outside which
    /// every pixel is opaque: empty for an opaque picture; false when the sprite has no texture now.
    /// </summary>
    public bool TryGetClearPart(Sprite sprite, out System.Drawing.RectangleF part)
    {
        part = default;
        if (!entries.TryGetValue(sprite, out var entry) || entry.Failed) return false;
        part = entry.Clear;
        return true;
    }

    /// <summary>Starts a new frame (before the first <see cref="Get(Sprite, float, float)"/> of it).</summary>
    public void BeginFrame() => frame++;

    /// <summary>
    /// Ends a frame: when it was the first frame of a new scene, unloads the textures that frame did not
    /// draw and frees pictures decoded ahead for an earlier scene that nothing has drawn.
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
        lock (decodes)
        {
            foreach (var (sprite, decode) in decodes)
                if (decode.Generation < sceneGeneration - 1) sweep.Add(sprite);
            foreach (var sprite in sweep)
                if (decodes.Remove(sprite, out var decode)) decode.Abandon();
        }
        sweep.Clear();
    }

    /// <summary>Tells that another scene has been loaded: its first drawn frame decides which textures stay.</summary>
    public void SceneChanged()
    {
        sceneFirstFrame = frame + 1;
        sceneGeneration++;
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
        StartDecode(sprite, urgent: false, PrefetchLevel(sprite, pixelsPerUnit));
    }

    /// <summary>How many times a picture asked for ahead is halved while it is decoded.</summary>
    internal int PrefetchLevel(Sprite sprite, float pixelsPerUnit)
    {
        if (!(pixelsPerUnit > 0f) || !float.IsFinite(pixelsPerUnit)) return 0;
        var size = sprite.WorldSize * pixelsPerUnit;
        var level = LevelFor(sprite.Width, sprite.Height, size.X, size.Y);
        return finestLevels.TryGetValue(sprite, out var finest) ? Math.Min(level, finest) : level;
    }

    /// <summary>
    /// Starts decoding, all at once on the thread pool, the pictures of sprites this frame is about to
    /// draw for the first time, so that a frame that opens a scene decodes them side by side.
    /// </summary>
    public void Prepare(Sprite sprite, float width, float height)
    {
        if (disposed || sprite.File is null || entries.ContainsKey(sprite)) return;
        StartDecode(sprite, urgent: true, LevelFor(sprite.Width, sprite.Height, MathF.Abs(width), MathF.Abs(height)));
    }

    /// <summary>How many times the picture being decoded for a sprite is halved, or -1 when none is being decoded (for tests).</summary>
    internal int PendingLevel(Sprite sprite)
    {
        lock (decodes) return decodes.TryGetValue(sprite, out var decode) ? decode.Level : -1;
    }

    private bool DecodeReady(Sprite sprite)
    {
        lock (decodes) return decodes.TryGetValue(sprite, out var decode) && decode.Task is { IsCompleted: true };
    }

    private void StartDecode(Sprite sprite, bool urgent, int level)
    {
        lock (decodes)
        {
            if (decodes.TryGetValue(sprite, out var known))
            {
                known.Generation = sceneGeneration;
                return;
            }
            var decode = new Decode(sceneGeneration, level);
            decodes[sprite] = decode;
            var file = sprite.File!;
            var large = (long)sprite.Width * sprite.Height > LargePixels;
            decode.Task = urgent
                ? Task.Run(() => DecodeFile(file, level))
                : Task.Run(async () =>
                {
                    await decoders.WaitAsync().ConfigureAwait(false);
                    try
                    {
                        if (!large) return decode.Abandoned ? null : DecodeFile(file, level);
                        await largeDecoders.WaitAsync().ConfigureAwait(false);
                        try
                        {
                            return decode.Abandoned ? null : DecodeFile(file, level);
                        }
                        finally
                        {
                            largeDecoders.Release();
                        }
                    }
                    finally
                    {
                        decoders.Release();
                    }
                });
            _ = decode.Task.ContinueWith(t => decode.Finished(t), TaskScheduler.Default);
        }
    }

    /// <summary>The texture of a sprite at its natural size in screen pixels of its own (for tests and tools).</summary>
    public Texture2D Get(Sprite sprite) => Get(sprite, sprite.Width, sprite.Height) ?? throw new InvalidOperationException($"{sprite} cannot be decoded.");

    /// <summary>
    /// The texture of a sprite drawn at <paramref name="width"/> x <paramref name="height"/> screen pixels,
    /// made (or made again, larger) when needed; null when its picture cannot be read (said once in the log).
    /// </summary>
    public Texture2D? Get(Sprite sprite, float width, float height)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        ObjectDisposedException.ThrowIf(disposed, this);
        var level = LevelFor(sprite.Width, sprite.Height, MathF.Abs(width), MathF.Abs(height));
        if (!finestLevels.TryGetValue(sprite, out var finest) || level < finest) finestLevels[sprite] = level;
        if (entries.TryGetValue(sprite, out var entry))
        {
            entry.LastFrame = frame;
            if (entry.Failed) return null;
            if (entry.Level <= level || !CanDecode(sprite)) return entry.Texture;
            // Drawn larger than its texture: the full picture is decoded in the background (a sprite that
            // grows once is likely to grow on), and the smaller texture serves until it is ready.
            if (sprite.File is not null && !DecodeReady(sprite))
            {
                StartDecode(sprite, urgent: false, 0);
                return entry.Texture;
            }
            level = 0;
        }
        var (image, decodedLevel) = TakeDecoded(sprite, level);
        if (image is not { } decoded)
        {
            if (entry is null)
            {
                warn?.Invoke($"The picture of {sprite} cannot be read from {sprite.File}; it is not drawn.");
                entries[sprite] = new Entry { Failed = true, LastFrame = frame };
                sprite.RendererData = null;
            }
            return entry is { Failed: false } ? entry.Texture : null;
        }
        var clear = ClearPart(decoded);
        // Decoded ahead smaller than drawn now, it serves as it is; the next frame asks for the larger one.
        var texture = Upload(sprite, decoded, Math.Max(0, level - decodedLevel));
        level = Math.Max(level, decodedLevel);
        if (entry is null)
        {
            entry = new Entry();
            entries[sprite] = entry;
        }
        else Raylib.UnloadTexture(entry.Texture);
        entry.Texture = texture;
        entry.Level = level;
        entry.LastFrame = frame;
        entry.Clear = clear;
        sprite.RendererData = entry;
        if (releasePixels && sprite.File is null) sprite.ReleasePixels();
        return texture;
    }

    /// <summary>
    /// How many times a picture of <paramref name="width"/> x <paramref name="height"/> can be halved and
    /// still cover <paramref name="drawnWidth"/> x <paramref name="drawnHeight"/> screen pixels.
    /// </summary>
    internal static int LevelFor(int width, int height, float drawnWidth, float drawnHeight)
    {
        // A hair of slack, so that a size that wobbles around an exact half does not remake the texture.
        var needW = drawnWidth * 0.98f;
        var needH = drawnHeight * 0.98f;
        var level = 0;
        while (level < 12 && Halved(width, level + 1) >= needW && Halved(height, level + 1) >= needH && Halved(width, level + 1) > 1 && Halved(height, level + 1) > 1)
            level++;
        return level;
    }

    /// <summary>A side's length after <paramref name="level"/> halvings, rounded up.</summary>
    internal static int Halved(int size, int level) => Math.Max(1, (size + (1 << level) - 1) >> level);

    private static bool CanDecode(Sprite sprite) => sprite.File is not null || sprite.HasPixels;

    /// <summary>The sprite's decoded picture and how many times it has been halved already.</summary>
    private (Image? Image, int Level) TakeDecoded(Sprite sprite, int level)
    {
        Decode? pending;
        lock (decodes) decodes.Remove(sprite, out pending);
        if (pending?.Task is { } task)
        {
            var image = task.GetAwaiter().GetResult();
            pending.Take();
            if (image is not null) return (image, pending.Level);
        }
        if (sprite.File is { } file) return (DecodeFile(file, level), level);
        if (!sprite.HasPixels)
            throw new InvalidOperationException($"{sprite} dropped its pixels for an earlier window and cannot be uploaded again.");
        return (CopyPixels(sprite), 0);
    }

    /// <summary>
    /// Reads a PNG file into native memory, as premultiplied RGBA halved <paramref name="level"/> times
    /// (held in a buffer of the smaller size); null when it cannot be read.
    /// </summary>
    internal static unsafe Image? DecodeFile(string file, int level = 0)
    {
        if (DecodeFullSize(file) is not { } image) return null;
        if (level <= 0) return image;
        for (var i = 0; i < level; i++) Halve(ref image);
        var small = Raylib.ImageCopy(image);
        Raylib.UnloadImage(image);
        return small.Data is null ? null : small;
    }

    private static unsafe Image? DecodeFullSize(string file)
    {
        byte[]? bytes = null;
        try
        {
            using var stream = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            var length = checked((int)stream.Length);
            bytes = ArrayPool<byte>.Shared.Rent(length);
            stream.ReadExactly(bytes, 0, length);
            Image image;
            var png = ".png"u8;
            sbyte* type = stackalloc sbyte[png.Length + 1];
            for (var i = 0; i < png.Length; i++) type[i] = (sbyte)png[i];
            type[png.Length] = 0;
            fixed (byte* data = bytes) image = Raylib.LoadImageFromMemory(type, data, length);
            if (image.Data is null || image.Width <= 0 || image.Height <= 0) return null;
            if (image.Format == PixelFormat.UncompressedR8G8B8) ExpandToRgba(ref image);
            else if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new Span<byte>(image.Data, image.Width * image.Height * 4);
            Premultiply(pixels, pixels);
            return image;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OverflowException)
        {
            return null;
        }
        finally
        {
            if (bytes is not null) ArrayPool<byte>.Shared.Return(bytes);
        }
    }

    /// <summary>
    /// Gives opaque RGB pixels an alpha channel in a buffer of their own (the window library's general
    /// conversion goes through four floats a pixel, which for a 4K picture holds 133 MB for a moment).
    /// </summary>
    internal static unsafe void ExpandToRgba(ref Image image)
    {
        var count = (long)image.Width * image.Height;
        var rgb = (byte*)image.Data;
        var rgba = (byte*)Raylib.MemAlloc(checked((uint)(count * 4)));
        if (rgba is null) throw new OutOfMemoryException($"No memory for a picture of {image.Width}x{image.Height}.");
        for (long i = 0; i < count; i++)
        {
            rgba[i * 4] = rgb[i * 3];
            rgba[i * 4 + 1] = rgb[i * 3 + 1];
            rgba[i * 4 + 2] = rgb[i * 3 + 2];
            rgba[i * 4 + 3] = 255;
        }
        Raylib.MemFree(image.Data);
        image.Data = rgba;
        image.Format = PixelFormat.UncompressedR8G8B8A8;
    }

    private static unsafe Image CopyPixels(Sprite sprite)
    {
        fixed (byte* data = sprite.Pixels)
        {
            var view = new Image { Data = data, Width = sprite.Width, Height = sprite.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var copy = Raylib.ImageCopy(view);
            var pixels = new Span<byte>(copy.Data, copy.Width * copy.Height * 4);
            Premultiply(pixels, pixels);
            return copy;
        }
    }

    /// <summary>
    /// Halves premultiplied RGBA pixels in place, each new pixel the mean of the two by two it covers (an
    /// odd last row or column is met by itself): the filter of mipmaps, exact for premultiplied colour.
    /// </summary>
    internal static unsafe void Halve(ref Image image)
    {
        int w = image.Width, h = image.Height;
        int w2 = Halved(w, 1), h2 = Halved(h, 1);
        var p = (byte*)image.Data;
        for (var y = 0; y < h2; y++)
        {
            var row0 = p + (2 * y) * w * 4;
            var row1 = p + Math.Min(2 * y + 1, h - 1) * w * 4;
            var output = p + y * w2 * 4;
            for (var x = 0; x < w2; x++)
            {
                var x0 = 2 * x * 4;
                var x1 = Math.Min(2 * x + 1, w - 1) * 4;
                for (var c = 0; c < 4; c++)
                    output[x * 4 + c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
            }
        }
        image.Width = w2;
        image.Height = h2;
    }

    /// <summary>The bounds of the pixels that are not wholly opaque, as fractions of the picture; empty when there are none.</summary>
    private static unsafe System.Drawing.RectangleF ClearPart(Image image)
    {
        int w = image.Width, h = image.Height;
        var pixels = new ReadOnlySpan<byte>(image.Data, w * h * 4);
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
        if (maxX < 0) return System.Drawing.RectangleF.Empty;
        return System.Drawing.RectangleF.FromLTRB((float)minX / w, (float)minY / h, (float)(maxX + 1) / w, (float)(maxY + 1) / h);
    }

    private static Texture2D Upload(Sprite sprite, Image image, int level)
    {
        try
        {
            for (var i = 0; i < level; i++) Halve(ref image);
            var texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id == 0) throw new InvalidOperationException($"The graphics driver took no texture for {sprite}.");
            Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    private void Unload(Sprite sprite)
    {
        if (!entries.Remove(sprite, out var entry)) return;
        if (!entry.Failed) Raylib.UnloadTexture(entry.Texture);
        if (ReferenceEquals(sprite.RendererData, entry)) sprite.RendererData = null;
    }

    /// <summary>Copies RGBA pixels with red, green and blue multiplied by alpha (in place when both are the same).</summary>
    internal static void Premultiply(ReadOnlySpan<byte> rgba, Span<byte> into)
    {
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

    /// <summary>Unloads every texture, clears the sprites' renderer data and frees the pictures decoded ahead.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var sprite in entries.Keys.ToList()) Unload(sprite);
        finestLevels.Clear();
        lock (decodes)
        {
            foreach (var decode in decodes.Values) decode.Abandon();
            decodes.Clear();
        }
    }

    /// <summary>A texture of a sprite: its size step, and the last frame that drew it.</summary>
    private sealed class Entry
    {
        public Texture2D Texture;
        public int Level;
        public int LastFrame;
        public bool Failed;
        public System.Drawing.RectangleF Clear;
    }

    /// <summary>A picture decoded ahead on a background thread; freed when nothing takes it.</summary>
    private sealed class Decode(int generation, int level)
    {
        /// <summary>How many times the picture is halved when it is decoded.</summary>
        public readonly int Level = level;

        private readonly Lock gate = new();
        private bool abandoned;

        public int Generation = generation;
        public Task<Image?>? Task;
        private bool taken;

        /// <summary>Marks the picture as the caller's to free.</summary>
        public void Take()
        {
            lock (gate) taken = true;
        }

        public bool Abandoned
        {
            get { lock (gate) return abandoned; }
        }

        /// <summary>Gives the picture up: freed now if it is decoded, or as soon as it is.</summary>
        public void Abandon()
        {
            lock (gate)
            {
                abandoned = true;
                if (Task is { IsCompletedSuccessfully: true } t && t.Result is { } image && !taken)
                {
                    taken = true;
                    Raylib.UnloadImage(image);
                }
            }
        }

        public void Finished(Task<Image?> task)
        {
            lock (gate)
            {
                if (abandoned && !taken && task.IsCompletedSuccessfully && task.Result is { } image)
                {
                    taken = true;
                    Raylib.UnloadImage(image);
                }
            }
        }
    }
}
