using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Engine.Audio;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// The sound device: a raylib audio stream (44.1 kHz, 32-bit float, stereo) that raylib's audio thread
/// fills by calling the mixer's <see cref="AudioMixer.Render"/> straight into the device's buffer. The
/// thread reads only class-wide state set before the stream starts, takes no lock and allocates nothing.
/// Class-wide state: one sound device per process. Lifecycle: <see cref="TryOpen"/> opens the device,
/// <see cref="Start"/> starts the stream, <see cref="Dispose"/> stops it and closes the device.
/// </summary>
public sealed unsafe class DesktopAudioOutput : IAudioOutput
{
    private static AudioMixer? feeding;
    private static int renderFailures;
    private static bool deviceInUse;

    private readonly Log log;
    private readonly bool ownsRaylibLog;
    private AudioStream stream;
    private bool streaming;
    private bool disposed;
    private int failuresReported;

    private DesktopAudioOutput(Log log, bool ownsRaylibLog)
    {
        this.log = log;
        this.ownsRaylibLog = ownsRaylibLog;
    }

    /// <inheritdoc />
    public string Name => "sound device" + (RaylibLog.AudioBackend is { } backend ? $" ({backend})" : "");

    /// <summary>
    /// Opens the system's sound device; null when there is none (raylib found no device, or only its
    /// silent stand-in, told apart by the backend raylib names in its trace lines). Without a window,
    /// raylib's lines go to <paramref name="log"/> while the device is open.
    /// </summary>
    public static DesktopAudioOutput? TryOpen(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (deviceInUse) throw new InvalidOperationException("The sound device is open already: one desktop audio output per process.");
        var ownsRaylibLog = !RaylibLog.IsAttached;
        if (ownsRaylibLog) RaylibLog.Attach(log);
        RaylibLog.ForgetAudioBackend();
        Raylib.InitAudioDevice();
        var ready = Raylib.IsAudioDeviceReady();
        if (ready && string.Equals(RaylibLog.AudioBackend, "Null", StringComparison.OrdinalIgnoreCase))
        {
            Raylib.CloseAudioDevice();
            ready = false;
        }
        if (!ready)
        {
            if (ownsRaylibLog) RaylibLog.Detach();
            return null;
        }
        deviceInUse = true;
        return new DesktopAudioOutput(log, ownsRaylibLog);
    }

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        ArgumentNullException.ThrowIfNull(mixer);
        ObjectDisposedException.ThrowIf(disposed, this);
        if (streaming) throw new InvalidOperationException("The sound device is started already.");
        Interlocked.Exchange(ref renderFailures, 0);
        Volatile.Write(ref feeding, mixer);
        stream = Raylib.LoadAudioStream(AudioMixer.SampleRate, 32, 2);
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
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
        if (streaming)
        {
            Raylib.StopAudioStream(stream);
            Raylib.UnloadAudioStream(stream);
            streaming = false;
        }
        Raylib.CloseAudioDevice();
        Volatile.Write(ref feeding, null);
        deviceInUse = false;
        if (ownsRaylibLog) RaylibLog.Detach();
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void Fill(void* buffer, uint frames)
    {
        var block = new Span<float>(buffer, checked((int)frames * 2));
        var mixer = Volatile.Read(ref feeding);
        if (mixer is null)
        {
            block.Clear();
            return;
        }
        try
        {
            mixer.Render(block);
        }
        catch (Exception)
        {
            // An exception must not cross into raylib's thread: the block is played as silence and the main loop reports it.
            block.Clear();
            Interlocked.Increment(ref renderFailures);
        }
    }
}
