using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Randomness;

namespace Engine.Hosting;

/// <summary>
/// Runs the engine's loop with a manual clock, no window, offline audio rendered in lockstep, scripted
/// pointer, keys and text, and captured log lines. Tests and benchmarks drive whole scenes through it.
/// Lifecycle: create, register services, <see cref="Start(string)"/> a scene, step, dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly double frameSeconds;
    private double audioTime;

    /// <summary>Creates a host and its runtime.</summary>
    public HeadlessHost(HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        frameSeconds = options.FrameSeconds > 0 ? options.FrameSeconds : 1.0 / 60;
        var log = new Log { MinimumLevel = LogLevel.Debug };
        Captured = new CapturedLog();
        log.AddSink(Captured);
        Runtime = new EngineRuntime(new RuntimeOptions
        {
            Scenes = options.Scenes,
            Log = log,
            Random = options.Seed is int seed ? new RandomSource(seed) : new RandomSource(),
            AssetsRoot = options.AssetsRoot,
            ScreenWidth = options.ScreenWidth,
            ScreenHeight = options.ScreenHeight,
        });
        Audio = new OfflineAudioOutput(options.CaptureAudio);
        Runtime.Audio.Attach(Audio);
    }

    /// <summary>The runtime.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The offline audio output with its record of starts.</summary>
    public OfflineAudioOutput Audio { get; }

    /// <summary>Every log line written.</summary>
    public CapturedLog Captured { get; }

    /// <summary>Game time in seconds.</summary>
    public double Time => Runtime.Time.FrameTime;

    /// <summary>Loads the first scene by name.</summary>
    public void Start(string scene) => Runtime.StartScene(scene);

    /// <summary>Loads the first scene by build index.</summary>
    public void Start(int buildIndex) => Runtime.StartScene(buildIndex);

    /// <summary>Runs one frame that advances the clock by <paramref name="seconds"/>.</summary>
    public void Step(double seconds)
    {
        audioTime += seconds;
        Audio.RenderUntil(audioTime);
        Runtime.Frame(seconds);
        Runtime.Input.EndFrame();
    }

    /// <summary>Runs frames of the host's frame length for <paramref name="seconds"/> of clock time.</summary>
    public void Advance(double seconds)
    {
        var end = Runtime.Time.UnscaledTime + seconds;
        while (Runtime.Time.UnscaledTime < end - 1e-9)
            Step(Math.Min(frameSeconds, end - Runtime.Time.UnscaledTime));
    }

    /// <summary>Runs frames until the condition holds or <paramref name="limitSeconds"/> of clock time have passed; tells which.</summary>
    public bool RunUntil(Func<bool> condition, double limitSeconds)
    {
        ArgumentNullException.ThrowIfNull(condition);
        var end = Runtime.Time.UnscaledTime + limitSeconds;
        while (!condition())
        {
            if (Runtime.Time.UnscaledTime >= end - 1e-9) return false;
            Step(frameSeconds);
        }
        return true;
    }

    /// <summary>The screen pixel of a world point under the main camera.</summary>
    public Vector2 ToScreen(Vector3 world) =>
        Runtime.MainCamera?.WorldToScreen(world) ?? throw new InvalidOperationException("The scene has no active camera.");

    /// <summary>Presses and releases the pointer at a screen point, over two frames.</summary>
    public void ClickScreen(Vector2 screen)
    {
        Runtime.Input.PointerDown(screen);
        Step(frameSeconds);
        Runtime.Input.PointerUp(screen);
        Step(frameSeconds);
    }

    /// <summary>Presses and releases the pointer over a world point, over two frames.</summary>
    public void Click(Vector3 world) => ClickScreen(ToScreen(world));

    /// <summary>Drags the pointer from one screen point to another over <paramref name="frames"/> frames of movement.</summary>
    public void DragScreen(Vector2 from, Vector2 to, int frames = 10)
    {
        if (frames < 1) throw new ArgumentOutOfRangeException(nameof(frames), frames, "A drag needs at least one frame of movement.");
        Runtime.Input.PointerDown(from);
        Step(frameSeconds);
        for (var i = 1; i <= frames; i++)
        {
            Runtime.Input.PointerMove(Vector2.Lerp(from, to, i / (float)frames));
            Step(frameSeconds);
        }
        Runtime.Input.PointerUp(to);
        Step(frameSeconds);
    }

    /// <summary>Drags the pointer from one world point to another.</summary>
    public void Drag(Vector3 from, Vector3 to, int frames = 10) => DragScreen(ToScreen(from), ToScreen(to), frames);

    /// <summary>Presses and releases a key over two frames.</summary>
    public void PressKey(Key key)
    {
        Runtime.Input.KeyDown(key);
        Step(frameSeconds);
        Runtime.Input.KeyUp(key);
        Step(frameSeconds);
    }

    /// <summary>Holds a key for the next frames until <see cref="ReleaseKey"/>.</summary>
    public void HoldKey(Key key) => Runtime.Input.KeyDown(key);

    /// <summary>Releases a held key.</summary>
    public void ReleaseKey(Key key) => Runtime.Input.KeyUp(key);

    /// <summary>Types text in one frame.</summary>
    public void TypeText(string text)
    {
        Runtime.Input.Type(text);
        Step(frameSeconds);
    }

    /// <summary>Ends the runtime, destroying every object.</summary>
    public void Dispose()
    {
        Runtime.Dispose();
        Audio.Dispose();
    }
}
