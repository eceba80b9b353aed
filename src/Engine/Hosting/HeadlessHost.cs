using System.Numerics;
using Engine.Audio;
using Engine.Core;
using Engine.Diagnostics;
using Engine.Input;
using Engine.Randomness;

namespace Engine.Hosting;

/// <summary>
/// Runs the frame loop without a window: frames stepped by exact seconds (or paced by a real clock),
/// offline audio rendered in lockstep, scripted pointer, keys and text, and captured log lines. Tests
/// and benchmarks drive whole scenes through it; a program's headless run drives its own runtime with it.
/// Lifecycle: create, register services, <see cref="Start(string)"/> a scene, step, dispose.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly double frameSeconds;
    private readonly FrameLoop loop;
    private readonly CapturedLog? captured;
    private readonly bool ownsRuntime;
    private readonly SortedDictionary<int, (Vector2 Position, TouchPhase Phase)> fingers = new();
    private readonly List<int> fingerIds = new();

    /// <summary>Creates a host and its runtime, whose log lines it captures.</summary>
    public HeadlessHost(HeadlessOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var log = new Log { MinimumLevel = LogLevel.Debug };
        captured = new CapturedLog();
        log.AddSink(captured);
        ownsRuntime = true;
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
        frameSeconds = FrameLength(options);
        loop = new FrameLoop(Runtime, options.Clock);
    }

    /// <summary>
    /// Creates a host over a runtime made elsewhere (a program's own run): its log and services stay as
    /// they are, no log line, clip start or sample is kept, and the runtime stays its maker's to dispose.
    /// </summary>
    public HeadlessHost(EngineRuntime runtime, HeadlessOptions? options = null)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        options ??= new HeadlessOptions();
        Audio = new OfflineAudioOutput(capture: false, recordStarts: false);
        Runtime.Audio.Attach(Audio);
        frameSeconds = FrameLength(options);
        loop = new FrameLoop(Runtime, options.Clock);
    }

    private static double FrameLength(HeadlessOptions options) => options.FrameSeconds > 0 ? options.FrameSeconds : 1.0 / 60;

    public EngineRuntime Runtime { get; }

    /// <summary>The offline audio output with its record of starts.</summary>
    public OfflineAudioOutput Audio { get; }

    /// <summary>Every log line written; only a host that made its runtime captures them.</summary>
    public CapturedLog Captured => captured ?? throw new InvalidOperationException("This host captures no log lines: its runtime came with its own log.");

    /// <summary>Game time in seconds.</summary>
    public double Time => Runtime.Time.FrameTime;

    /// <summary>Loads the first scene by name.</summary>
    public void Start(string scene) => Runtime.StartScene(scene);

    /// <summary>Loads the first scene by build index.</summary>
    public void Start(int buildIndex) => Runtime.StartScene(buildIndex);

    /// <summary>Runs one frame that advances the clock by exactly <paramref name="seconds"/>; the fingers down are reported as this frame's touches.</summary>
    public void Step(double seconds)
    {
        ReportFingers();
        loop.Step(seconds);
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

    /// <summary>
    /// Runs frames in real time until <paramref name="stop"/> holds: one frame length
    /// apart on the options' clock, each stepping the time that has passed (a host that falls far behind
    /// goes on from now instead of racing to catch up).
    /// </summary>
    public void RunRealTime(Func<bool> stop)
    {
        ArgumentNullException.ThrowIfNull(stop);
        var clock = loop.Clock;
        var frame = TimeSpan.FromSeconds(frameSeconds);
        var frameTicks = (long)(frameSeconds * clock.TimestampFrequency);
        loop.ResetClock();
        var next = clock.GetTimestamp();
        while (!stop())
        {
            next += frameTicks;
            var wait = clock.GetElapsedTime(clock.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var now = clock.GetTimestamp();
            if (clock.GetElapsedTime(next, now) > frame * 4) next = now;
            loop.Step();
        }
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

    /// <summary>Puts finger <paramref name="id"/> down at a screen point from the next frame on; it stays down until <see cref="FingerUp"/>.</summary>
    public void FingerDown(int id, Vector2 screen)
    {
        if (fingers.TryGetValue(id, out var f) && f.Phase != TouchPhase.Ended)
            throw new InvalidOperationException($"Finger {id} is already down.");
        fingers[id] = (screen, TouchPhase.Began);
    }

    /// <summary>Moves a finger that is down to a screen point in the next frame.</summary>
    public void FingerMove(int id, Vector2 screen)
    {
        if (!fingers.TryGetValue(id, out var f) || f.Phase == TouchPhase.Ended)
            throw new InvalidOperationException($"Finger {id} is not down.");
        fingers[id] = (screen, f.Phase == TouchPhase.Began ? TouchPhase.Began : TouchPhase.Moved);
    }

    /// <summary>Lifts a finger that is down in the next frame, where it was last.</summary>
    public void FingerUp(int id)
    {
        if (!fingers.TryGetValue(id, out var f) || f.Phase == TouchPhase.Ended)
            throw new InvalidOperationException($"Finger {id} is not down.");
        fingers[id] = (f.Position, TouchPhase.Ended);
    }

    // Adds a touch for every finger to the coming frame; a finger that came down or moved is stationary
    // in the frames after, and a lifted one is forgotten.
    private void ReportFingers()
    {
        if (fingers.Count == 0) return;
        fingerIds.Clear();
        fingerIds.AddRange(fingers.Keys);
        foreach (var id in fingerIds)
        {
            var (position, phase) = fingers[id];
            Runtime.Input.AddTouch(new Touch(id, position, phase));
            if (phase == TouchPhase.Ended) fingers.Remove(id);
            else fingers[id] = (position, TouchPhase.Stationary);
        }
    }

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

    /// <summary>Ends the runtime it made, destroying every object, and releases the offline output.</summary>
    public void Dispose()
    {
        if (ownsRuntime) Runtime.Dispose();
        Audio.Dispose();
    }
}
