using Engine.Rendering;

namespace Engine.Desktop.Textures;

/// <summary>
/// Decodes sprites' picture files on threads of its own (<see cref="DecodeThreads"/>), each halved to the
/// size it will be drawn at by the thread that decodes it (so only the smaller pixels are held). Pictures
/// a frame is about to draw go first, side by side; pictures asked for ahead two at a time, and large
/// ones one at a time (their full pixels are held while they are halved). Each decode remembers the scene generation
/// that last asked for it, so that pictures decoded for a scene that has gone can be freed. Lifecycle:
/// made with the texture cache, used from the main thread; <see cref="Dispose"/> frees every picture
/// decoded and not taken (decodes still running free theirs when they end).
/// </summary>
public sealed class PictureDecoder : IDisposable
{
    /// <summary>Pictures with more pixels than this are decoded ahead one at a time.</summary>
    public const long LargePixels = 2048L * 2048;

    private readonly Dictionary<Sprite, PendingDecode> decodes = new(ReferenceEqualityComparer.Instance);
    private readonly DecodeThreads threads = new();
    private readonly List<Sprite> sweep = new();
    private bool disposed;

    /// <summary>How many times the picture being decoded for a sprite is halved, or -1 when none is being decoded.</summary>
    public int PendingLevel(Sprite sprite)
    {
        lock (decodes) return decodes.TryGetValue(sprite, out var decode) ? decode.Level : -1;
    }

    /// <summary>Waits until the sprite's picture being decoded is done (for tests); false when none is being decoded or it is not done in time.</summary>
    internal bool WaitFor(Sprite sprite, TimeSpan timeout)
    {
        PendingDecode? decode;
        lock (decodes) decodes.TryGetValue(sprite, out decode);
        return decode?.Task is { } task && ((IAsyncResult)task).AsyncWaitHandle.WaitOne(timeout);
    }

    /// <summary>Whether a picture is decoded for the sprite and waiting to be taken.</summary>
    public bool IsReady(Sprite sprite)
    {
        lock (decodes) return decodes.TryGetValue(sprite, out var decode) && decode.IsDone;
    }

    /// <summary>
    /// Starts decoding a sprite's file halved <paramref name="level"/> times (then shrunk to <paramref name="shrinkTo"/>
    /// when given), unless it is being decoded (then only marked as wanted by <paramref name="generation"/>).
    /// Urgent decodes start at once.
    /// </summary>
    public void Start(Sprite sprite, bool urgent, int level, int generation, (int Width, int Height)? shrinkTo = null)
    {
        ArgumentNullException.ThrowIfNull(sprite);
        if (sprite.File is not { } file) throw new ArgumentException($"{sprite} has no file to decode.", nameof(sprite));
        lock (decodes)
        {
            if (disposed) return;
            if (decodes.TryGetValue(sprite, out var known))
            {
                known.Generation = generation;
                return;
            }
            var decode = new PendingDecode(generation, level);
            decodes[sprite] = decode;
            var large = (long)sprite.Width * sprite.Height > LargePixels;
            decode.Task = threads.Run(() => urgent || !decode.Abandoned ? DecodedPicture.Decode(file, level, shrinkTo) : null, urgent, large);
            _ = decode.Task.ContinueWith(t => decode.Finished(t), TaskScheduler.Default);
        }
    }

    /// <summary>
    /// Takes the sprite's picture being decoded, waiting for it when it is not done: false when none was
    /// being decoded; true with null when it could not be read.
    /// </summary>
    public bool TryTake(Sprite sprite, out DecodedPicture? picture, out int level)
    {
        PendingDecode? pending;
        lock (decodes) decodes.Remove(sprite, out pending);
        picture = pending?.Take();
        level = pending?.Level ?? 0;
        return pending is not null;
    }

    /// <summary>Frees pictures that no scene since <paramref name="oldestWanted"/> has asked for.</summary>
    public void Sweep(int oldestWanted)
    {
        lock (decodes)
        {
            sweep.Clear();
            foreach (var (sprite, decode) in decodes)
                if (decode.Generation < oldestWanted) sweep.Add(sprite);
            foreach (var sprite in sweep)
                if (decodes.Remove(sprite, out var decode)) decode.Abandon();
            sweep.Clear();
        }
    }

    /// <summary>Frees every picture not taken.</summary>
    public void Dispose()
    {
        lock (decodes)
        {
            if (disposed) return;
            disposed = true;
            foreach (var decode in decodes.Values) decode.Abandon();
            decodes.Clear();
        }
        threads.Dispose();
    }
}
