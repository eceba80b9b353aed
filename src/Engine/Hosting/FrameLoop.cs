using Engine.Core;

namespace Engine.Hosting;

/// <summary>
/// The body of every host's frame: how far the frame steps, the audio output's pump, and the runtime's
/// frame (which also ends the input's frame). A host adds only what it owns around <see cref="Step"/>: a
/// window, drawing and polled input, or scripted input and offline audio. Lifecycle: create once the
/// host has attached the runtime's audio output (or with none), then <see cref="Step"/> once a frame on
/// the main thread.
/// </summary>
public sealed class FrameLoop
{
    private long lastTimestamp;

    /// <summary>Creates the loop of a runtime; measured steps are read from <paramref name="clock"/>, starting now.</summary>
    public FrameLoop(EngineRuntime runtime, TimeProvider clock, double maxStepSeconds = 0.1)
    {
        Runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        Clock = clock ?? throw new ArgumentNullException(nameof(clock));
        if (!(maxStepSeconds > 0)) throw new ArgumentOutOfRangeException(nameof(maxStepSeconds), maxStepSeconds, "The longest step of a frame must be positive.");
        MaxStepSeconds = maxStepSeconds;
        lastTimestamp = clock.GetTimestamp();
    }

    /// <summary>The runtime the loop steps.</summary>
    public EngineRuntime Runtime { get; }

    /// <summary>The clock that measured steps are read from.</summary>
    public TimeProvider Clock { get; }

    /// <summary>The longest measured step: a stalled frame does not jump the game further.</summary>
    public double MaxStepSeconds { get; }

    /// <summary>Seconds that all frames so far have stepped (unscaled); the audio output is pumped up to it.</summary>
    public double RunTime { get; private set; }

    /// <summary>
    /// Runs one frame and returns its step. With <paramref name="seconds"/> the frame steps exactly that
    /// (a stepped run); without, it steps the time the clock has moved since the previous frame (or since
    /// the loop was made or <see cref="ResetClock"/>), at most <see cref="MaxStepSeconds"/>. Then the audio
    /// output is pumped up to the new <see cref="RunTime"/> and the runtime runs its frame.
    /// </summary>
    public double Step(double? seconds = null)
    {
        if (seconds is { } given && (given < 0 || !double.IsFinite(given)))
            throw new ArgumentOutOfRangeException(nameof(seconds), given, "A frame steps zero or more seconds, and a finite number of them.");
        var now = Clock.GetTimestamp();
        var step = seconds ?? Math.Clamp(Clock.GetElapsedTime(lastTimestamp, now).TotalSeconds, 0, MaxStepSeconds);
        lastTimestamp = now;
        RunTime += step;
        Runtime.Audio.Output?.Pump(RunTime);
        Runtime.Frame(step);
        return step;
    }

    /// <summary>Measures the next frame's step from now: a pause before it (such as building the first scene) is not made up for.</summary>
    public void ResetClock() => lastTimestamp = Clock.GetTimestamp();
}
