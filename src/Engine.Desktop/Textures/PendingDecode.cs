namespace Engine.Desktop.Textures;

/// <summary>
/// A picture being decoded on the thread pool. Lifecycle: started by <see cref="PictureDecoder"/>; either
/// taken by the cache (which then owns the picture) or abandoned (the picture is freed now if it is
/// decoded, or as soon as it is).
/// </summary>
internal sealed class PendingDecode(int generation, int level)
{
    private readonly Lock gate = new();
    private bool abandoned;
    private bool taken;

    /// <summary>How many times the picture is halved when it is decoded.</summary>
    public int Level { get; } = level;

    /// <summary>The scene generation that last asked for it.</summary>
    public int Generation { get; set; } = generation;

    /// <summary>The decoding; null only while it is being started.</summary>
    public Task<DecodedPicture?>? Task { get; set; }

    /// <summary>Whether the decoding has ended.</summary>
    public bool IsDone => Task is { IsCompleted: true };

    /// <summary>Whether nothing wants the picture any more (a decoding that has not begun then skips the work).</summary>
    public bool Abandoned
    {
        get { lock (gate) return abandoned; }
    }

    /// <summary>Waits for the picture and makes it the caller's; null when it could not be decoded.</summary>
    public DecodedPicture? Take()
    {
        var picture = Task!.GetAwaiter().GetResult();
        lock (gate)
        {
            if (abandoned) return null;
            taken = true;
        }
        return picture;
    }

    /// <summary>Gives the picture up.</summary>
    public void Abandon()
    {
        lock (gate)
        {
            if (taken) return;
            abandoned = true;
            if (Task is { IsCompletedSuccessfully: true } t) t.Result?.Dispose();
        }
    }

    /// <summary>Called when the decoding has ended: frees the picture if it was abandoned meanwhile.</summary>
    public void Finished(Task<DecodedPicture?> task)
    {
        lock (gate)
            if (abandoned && task.IsCompletedSuccessfully) task.Result?.Dispose();
    }
}
