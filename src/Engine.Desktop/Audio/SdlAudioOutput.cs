using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Audio;

/// <summary>
/// The sound device: an SDL audio stream (44.1 kHz, 32-bit float, stereo) on the system's default
/// output, which SDL's audio thread fills by calling the mixer's <see cref="AudioMixer.Render"/> into a
/// buffer made once when the stream starts and handing it to the stream. The thread reads only
/// class-wide state set before the stream starts, takes no lock and allocates nothing.
/// Class-wide state: one sound device per process. Lifecycle: <see cref="TryOpen"/> opens the device
/// (paused), <see cref="Start"/> starts the stream, <see cref="Dispose"/> stops it and closes the device.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    /// <summary>The most frames rendered in one piece; a larger request is filled piece by piece.</summary>
    private const int BlockFrames = 4096;

    private static AudioMixer? feeding;
    private static float* block;
    private static int renderFailures;
    private static bool deviceInUse;

    private readonly Log log;
    private readonly string driver;
    private SDL_AudioStream* stream;
    private bool streaming;
    private bool disposed;
    private int failuresReported;

    private SdlAudioOutput(Log log, SDL_AudioStream* stream, string driver)
    {
        this.log = log;
        this.stream = stream;
        this.driver = driver;
    }

    /// <inheritdoc />
    public string Name => $"sound device ({driver})";

    /// <summary>
    /// Opens the system's default sound device; null when there is none (SDL's audio does not start, SDL
    /// has only its silent stand-ins, or the device does not open), with SDL's reason as a debug line.
    /// </summary>
    public static SdlAudioOutput? TryOpen(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (deviceInUse) throw new InvalidOperationException("The sound device is open already: one desktop audio output per process.");
        if (!SDL_InitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO))
        {
            log.Debug($"SDL's audio does not start: {SDL_GetError()}");
            return null;
        }
        var driver = SDL_GetCurrentAudioDriver() ?? "";
        if (driver is "dummy" or "disk")
        {
            log.Debug($"SDL's only audio driver is {driver}, which plays to no device.");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        var mixerFormat = new SDL_AudioSpec { format = SDL_AUDIO_F32, channels = 2, freq = AudioMixer.SampleRate };
        var opened = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &mixerFormat, &Fill, IntPtr.Zero);
        if (opened == null)
        {
            log.Debug($"The sound device does not open ({driver}): {SDL_GetError()}");
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        deviceInUse = true;
        return new SdlAudioOutput(log, opened, driver);
    }

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (streaming) throw new InvalidOperationException("The sound device is started already.");
        Interlocked.Exchange(ref renderFailures, 0);
        if (block == null) block = (float*)NativeMemory.Alloc(BlockFrames * 2, sizeof(float));
        Volatile.Write(ref feeding, mixer);
        if (!SDL_ResumeAudioStreamDevice(stream)) log.Warning($"The sound device does not start: {SDL_GetError()}");
        streaming = true;
    }

    /// <inheritdoc />
    public void Pump(double runTime)
    {
        var failures = Volatile.Read(ref renderFailures);
        if (failures > 0 && failuresReported == 0)
        {
            failuresReported = failures;
            log.Error("The audio mixer failed while rendering; the failed blocks were played as silence.");
        }
    }

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Destroying the stream closes its device and waits for the audio thread to leave the callback.
        SDL_DestroyAudioStream(stream);
        stream = null;
        streaming = false;
        Volatile.Write(ref feeding, null);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        if (block != null)
        {
            NativeMemory.Free(block);
            block = null;
        }
        deviceInUse = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(IntPtr userdata, SDL_AudioStream* into, int additionalBytes, int totalBytes)
    {
        var mixer = Volatile.Read(ref feeding);
        var buffer = block;
        if (mixer is null || buffer == null || additionalBytes <= 0) return;
        var frames = additionalBytes / (2 * sizeof(float));
        while (frames > 0)
        {
            var count = Math.Min(frames, BlockFrames);
            var piece = new Span<float>(buffer, count * 2);
            try
            {
                mixer.Render(piece);
            }
            catch (Exception)
            {
                // An exception must not cross into SDL's thread: the block is played as silence and the main loop reports it.
                piece.Clear();
                Interlocked.Increment(ref renderFailures);
            }
            SDL_PutAudioStreamData(into, (IntPtr)buffer, count * 2 * sizeof(float));
            frames -= count;
        }
    }
}
