using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Engine.Diagnostics;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Routes raylib's own trace lines into the engine's log (information as debug lines) and remembers which
/// audio backend raylib's sound device opened with. Class-wide state: raylib has one trace callback per
/// process, so one log at a time is attached. Lines from other threads wait in a queue until the main
/// loop calls <see cref="Drain"/>. Lifecycle: <see cref="Attach"/> before the window opens,
/// <see cref="Detach"/> after it has closed.
/// </summary>
internal static unsafe class RaylibLog
{
    private static readonly ConcurrentQueue<(LogLevel Level, string Message)> Pending = new();
    private static Log? target;
    private static int mainThread;
    private static string? audioBackend;

    /// <summary>The backend named when the sound device last opened ("PulseAudio", "ALSA", "Null"...), or null.</summary>
    public static string? AudioBackend => Volatile.Read(ref audioBackend);

    /// <summary>Whether a log is attached.</summary>
    public static bool IsAttached => Volatile.Read(ref target) is not null;

    /// <summary>Sends raylib's lines to <paramref name="log"/> from now on.</summary>
    public static void Attach(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (Volatile.Read(ref target) is not null) throw new InvalidOperationException("A desktop host is open already: raylib serves one window per process.");
        mainThread = Environment.CurrentManagedThreadId;
        Volatile.Write(ref target, log);
        Raylib.SetTraceLogLevel(TraceLogLevel.Info);
        Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Forgets the log after writing what is still queued; raylib prints nothing from then on.</summary>
    public static void Detach()
    {
        Drain();
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.SetTraceLogCallback((delegate* unmanaged[Cdecl]<int, sbyte*, sbyte*, void>)null);
        Volatile.Write(ref target, null);
    }

    /// <summary>Forgets the backend seen last, before the sound device is opened again.</summary>
    public static void ForgetAudioBackend() => Volatile.Write(ref audioBackend, null);

    /// <summary>Writes the lines that other threads queued (main thread).</summary>
    public static void Drain()
    {
        var log = Volatile.Read(ref target);
        while (Pending.TryDequeue(out var line)) log?.Write(line.Level, line.Message);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnTrace(int level, sbyte* format, sbyte* args)
    {
        try
        {
            var text = Format(format, args);
            var marker = text.IndexOf("> Backend:", StringComparison.Ordinal);
            if (marker >= 0)
            {
                var bar = text.LastIndexOf('|');
                Volatile.Write(ref audioBackend, (bar > marker ? text[(bar + 1)..] : text[(marker + 10)..]).Trim());
            }
            // The host says itself, once, whether sound goes to a device; raylib's own audio warnings are detail.
            var mapped = text.StartsWith("AUDIO:", StringComparison.Ordinal) ? LogLevel.Debug : (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error or TraceLogLevel.Fatal => LogLevel.Error,
                _ => LogLevel.Debug,
            };
            var message = "raylib: " + text.Trim();
            if (Environment.CurrentManagedThreadId == mainThread) Volatile.Read(ref target)?.Write(mapped, message);
            else Pending.Enqueue((mapped, message));
        }
        catch (Exception)
        {
            // A line that cannot be formatted or written is dropped: raylib must never see an exception.
        }
    }

    private static string Format(sbyte* format, sbyte* args)
    {
        const int size = 1024;
        var buffer = stackalloc byte[size];
        var length = OperatingSystem.IsWindows() ? WindowsFormat(buffer, size, format, args) : UnixFormat(buffer, size, format, args);
        if (length < 0) return new string(format);
        return Encoding.UTF8.GetString(buffer, Math.Min(length, size - 1));
    }

    [DllImport("libc", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int UnixFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [DllImport("msvcrt", EntryPoint = "vsnprintf", CallingConvention = CallingConvention.Cdecl)]
    private static extern int WindowsFormat(byte* buffer, nuint size, sbyte* format, sbyte* args);
}
