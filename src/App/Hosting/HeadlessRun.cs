using Engine.Audio;
using Engine.Core;

namespace App.Hosting;

/// <summary>
/// Runs the loop without a window or sound device, at 60 frames a second, into the silent audio output.
/// With a time limit the frames are stepped as fast as possible on a stepped clock (game time and the
/// audio clock advance exactly 1/60 s a frame); without one they follow the real clock until the process
/// is interrupted. Lifecycle: one per run.
/// </summary>
public sealed class HeadlessRun
{
    /// <summary>The length of one frame.</summary>
    public static readonly TimeSpan FrameLength = TimeSpan.FromSeconds(1.0 / 60);

    private readonly EngineRuntime runtime;
    private volatile bool stopRequested;

    /// <summary>Creates the run of a runtime; its first scene is loaded by the start action of <see cref="Run"/>.</summary>
    public HeadlessRun(EngineRuntime runtime) => this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));

    /// <summary>Asks the loop to stop after the current frame (from any thread).</summary>
    public void Stop() => stopRequested = true;

    /// <summary>Runs until <paramref name="quitAfter"/> seconds of run time have passed (stepped), or until <see cref="Stop"/> (real time).</summary>
    public void Run(Action<EngineRuntime> start, double? quitAfter)
    {
        ArgumentNullException.ThrowIfNull(start);
        if (quitAfter is { } limit) RunStepped(start, limit);
        else RunRealTime(start);
    }

    private void RunStepped(Action<EngineRuntime> start, double limit)
    {
        var clock = new SteppedTimeProvider();
        using var output = new NullAudioOutput(clock);
        runtime.Audio.Attach(output);
        start(runtime);
        while (!stopRequested && runtime.Time.UnscaledTime < limit - 1e-9)
        {
            clock.Advance(FrameLength);
            output.Pump();
            runtime.Frame(FrameLength.TotalSeconds);
            runtime.Input.EndFrame();
        }
    }

    private void RunRealTime(Action<EngineRuntime> start)
    {
        var clock = TimeProvider.System;
        using var output = new NullAudioOutput(clock);
        runtime.Audio.Attach(output);
        start(runtime);
        var last = clock.GetTimestamp();
        var next = last;
        while (!stopRequested)
        {
            next += (long)(FrameLength.TotalSeconds * clock.TimestampFrequency);
            var wait = clock.GetElapsedTime(clock.GetTimestamp(), next);
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            var now = clock.GetTimestamp();
            var dt = Math.Min(clock.GetElapsedTime(last, now).TotalSeconds, 0.1);
            last = now;
            if (clock.GetElapsedTime(next, now) > FrameLength * 4) next = now; // fell behind: do not race to catch up
            output.Pump();
            runtime.Frame(dt);
            runtime.Input.EndFrame();
        }
    }
}
