using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using SDL;
using static SDL.SDL3;

namespace Engine.Desktop.Audio;

/// <summary>
/// The sound device: an SDL audio stream (44.1 kHz, 32-bit float, stereo) on the system's default
/// output, which SDL's audio thread fills through this output's <see cref="MixerFeed"/> (the mixer's
/// <see cref="AudioMixer.Render"/> into a block made once) and hands to the stream. The thread takes no
/// lock and allocates nothing; it finds the feed through the stream's user data.
/// One sound device per process. Lifecycle: <see cref="TryOpen"/> opens the device (paused),
/// <see cref="Start"/> starts the stream, <see cref="Pump"/> reports a failed render once, <see cref="Dispose"/>
/// stops it and closes the device.
/// </summary>
public sealed unsafe class SdlAudioOutput : IAudioOutput
{
    // 1 while the process's one output holds the sound device (SDL's audio is the process's); set and cleared atomically.
    private static int deviceInUse;

    private readonly Log log;
    private readonly string driver;
    private readonly MixerFeed feed;
    private GCHandle feedHandle;
    private SDL_AudioStream* stream;
    private bool streaming;
    private bool disposed;

    private SdlAudioOutput(Log log, SDL_AudioStream* stream, string driver, MixerFeed feed, GCHandle feedHandle)
    {
        this.log = log;
        this.stream = stream;
        this.driver = driver;
        this.feed = feed;
        this.feedHandle = feedHandle;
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
        if (Interlocked.CompareExchange(ref deviceInUse, 1, 0) != 0)
            throw new InvalidOperationException("The sound device is open already: one desktop audio output per process.");
        var output = Open(log);
        if (output is null) Volatile.Write(ref deviceInUse, 0);
        return output;
    }

    private static SdlAudioOutput? Open(Log log)
    {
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
        var feed = new MixerFeed();
        var handle = GCHandle.Alloc(feed);
        var opened = SDL_OpenAudioDeviceStream(SDL_AUDIO_DEVICE_DEFAULT_PLAYBACK, &mixerFormat, &Fill, GCHandle.ToIntPtr(handle));
        if (opened == null)
        {
            log.Debug($"The sound device does not open ({driver}): {SDL_GetError()}");
            handle.Free();
            feed.Dispose();
            SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
            return null;
        }
        return new SdlAudioOutput(log, opened, driver, feed, handle);
    }

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (streaming) throw new InvalidOperationException("The sound device is started already.");
        feed.Start(mixer);
        if (!SDL_ResumeAudioStreamDevice(stream)) log.Warning($"The sound device does not start: {SDL_GetError()}");
        streaming = true;
    }

    /// <inheritdoc />
    public void Pump(double runTime) => feed.Report(log);

    /// <inheritdoc />
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Destroying the stream closes its device and waits for the audio thread to leave the callback.
        SDL_DestroyAudioStream(stream);
        stream = null;
        streaming = false;
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_AUDIO);
        feed.Dispose();
        feedHandle.Free();
        Volatile.Write(ref deviceInUse, 0);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(IntPtr userdata, SDL_AudioStream* into, int additionalBytes, int totalBytes)
    {
        if (GCHandle.FromIntPtr(userdata).Target is not MixerFeed feed) return;
        var frames = additionalBytes / (2 * sizeof(float));
        while (frames > 0)
        {
            var piece = feed.Render(frames);
            if (piece.IsEmpty) return;
            fixed (float* data = piece) SDL_PutAudioStreamData(into, (IntPtr)data, piece.Length * sizeof(float));
            frames -= piece.Length / 2;
        }
    }
}
