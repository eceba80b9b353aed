using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;

namespace Engine.Desktop.Audio;

/// <summary>
/// What one sound device's audio thread renders through: the mixer, a block made once, and the blocks whose
/// rendering failed. A failed block is played as silence (no exception may cross into SDL's thread); the frame
/// loop's <see cref="Report"/> says once what failed and how many blocks so far. Rendering takes no lock and
/// allocates nothing. Lifecycle: made with its output, <see cref="Start"/> hands it the mixer before the stream
/// starts, <see cref="Dispose"/> frees the block once the audio thread has left it.
/// </summary>
public sealed unsafe class MixerFeed : IDisposable
{
    /// <summary>The most frames rendered in one piece; a larger request is filled piece by piece.</summary>
    public const int BlockFrames = 4096;

    private AudioMixer? mixer;
    private float* block;
    private int failures;
    private Exception? firstFailure;
    private bool reported;
    private bool disposed;

    /// <summary>The blocks whose rendering failed so far.</summary>
    public int Failures => Volatile.Read(ref failures);

    /// <summary>Feeds from <paramref name="from"/>; the failures counted so far are forgotten.</summary>
    public void Start(AudioMixer from)
    {
        ArgumentNullException.ThrowIfNull(from);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (block == null) block = (float*)NativeMemory.Alloc(BlockFrames * 2, sizeof(float));
        Interlocked.Exchange(ref failures, 0);
        Volatile.Write(ref firstFailure, null);
        reported = false;
        Volatile.Write(ref mixer, from);
    }

    /// <summary>Stops feeding: blocks asked for afterwards are empty.</summary>
    public void Stop() => Volatile.Write(ref mixer, null);

    /// <summary>
    /// Renders up to <see cref="BlockFrames"/> of <paramref name="frames"/> (audio thread) into the block and
    /// returns them, interleaved stereo; silence when the mixer fails; empty when not started.
    /// </summary>
    public ReadOnlySpan<float> Render(int frames)
    {
        var from = Volatile.Read(ref mixer);
        if (from is null || block == null || frames <= 0) return [];
        var piece = new Span<float>(block, Math.Min(frames, BlockFrames) * 2);
        try
        {
            from.Render(piece);
        }
        catch (Exception e)
        {
            piece.Clear();
            Interlocked.CompareExchange(ref firstFailure, e, null);
            Interlocked.Increment(ref failures);
        }
        return piece;
    }

    /// <summary>Says in the log (frame loop), once, what failed first and how many blocks were silent by then.</summary>
    public void Report(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (reported || Volatile.Read(ref firstFailure) is not { } failure) return;
        reported = true;
        log.Error($"The audio mixer failed while rendering ({Failures} block(s) so far, each played as silence): {failure}");
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        Stop();
        if (block != null)
        {
            NativeMemory.Free(block);
            block = null;
        }
    }
}
