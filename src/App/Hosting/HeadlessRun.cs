using Engine.Core;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using Engine.Rendering;

namespace App.Hosting;

/// <summary>
/// Runs the loop without a window or sound device, at 60 frames a second, through the headless host into
/// its silent offline output. With a time limit the frames are stepped as fast as possible (game time and
/// the audio clock advance exactly 1/60 s a frame); without one they follow the real clock. Either way
/// <see cref="Stop"/> ends the run after the current frame. The run's <see cref="IOffscreenRenderer"/> is SDL's software
/// renderer, as the window's host registers. Lifecycle: one per run.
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
        using var host = new HeadlessHost(runtime, new HeadlessOptions { FrameSeconds = FrameLength.TotalSeconds });
        // Pictures are drawn as a window would draw them: SDL's software renderer needs no display.
        using var pictures = new SoftwareOffscreenRenderer(DesktopRun.FontPath(runtime.Assets.Root), runtime.Log.Warning);
        runtime.AddService<IOffscreenRenderer>(pictures);
        start(runtime);
        if (quitAfter is { } limit) host.RunUntil(() => stopRequested, limit);
        else host.RunRealTime(() => stopRequested);
    }
}
