/*
 * Checks how a frame loop moves game time, audio and input forward together, with steps measured
 * by a clock, given by the caller or driven in real time by a headless host. Each test gets a
 * fresh runtime with an offline audio output and a fake clock, and a Watcher in the scene notes
 * what a component sees in its Update. Tests that need another runtime dispose the prepared one
 * first.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Scenes;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Hosting;

public sealed class FrameLoopTests : IDisposable
{
    private static readonly SceneDefinition WatchedScene = new("Test", s => s.Object("watcher").With<Watcher>());

    private readonly FakeTimeProvider clock = new();
    private readonly EngineRuntime runtime;
    private readonly OfflineAudioOutput audio = new();
    private readonly Watcher watcher;

    public FrameLoopTests()
    {
        runtime = NewRuntime();
        // The output is attached before the scene starts, and the watcher can be looked up only
        // after it.
        runtime.Audio.Attach(audio);
        runtime.StartScene(0);
        watcher = runtime.FindFirst<Watcher>()!;
    }

    public void Dispose()
    {
        runtime.Dispose();
        audio.Dispose();
    }

    private static EngineRuntime NewRuntime() =>
        new(new RuntimeOptions { Scenes = [WatchedScene], AssetsRoot = Path.GetTempPath() });

    /// <summary>Notes, in every frame, the game time, the audio clock and what the input says of the A key.</summary>
    private sealed class Watcher : Component
    {
        public List<(double Time, double Audio, string Key)> Frames = new();

        protected override void Update()
        {
            var input = Runtime.Input;
            // Joins held, pressed and typed text into one string, so a frame's whole key state is
            // compared at once, for example "held pressedž".
            var key = (input.IsKeyHeld(Key.A) ? "held" : "") + (input.WasKeyPressed(Key.A) ? " pressed" : "") + input.TypedText;
            Frames.Add((Runtime.Time.UnscaledTime, Runtime.Audio.Time, key.Trim()));
        }
    }

    [Fact]
    public void A_measured_step_is_the_time_the_clock_moved_capped_for_a_stalled_frame()
    {
        var loop = new FrameLoop(runtime, clock, maxStepSeconds: 0.1);
        clock.Advance(TimeSpan.FromMilliseconds(20));
        Assert.Equal(0.02, loop.Step(), 9);
        clock.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal(0.1, loop.Step(), 9);
        // Time beyond the cap is dropped, not carried over: after the 3 s stall the next step is
        // 0. The totals are therefore 0.02 + 0.1 + 0 = 0.12.
        Assert.Equal(0.0, loop.Step(), 9);
        Assert.Equal(0.12, runtime.Time.UnscaledTime, 9);
        Assert.Equal(0.12, loop.RunTime, 9);
    }

    [Fact]
    public void A_given_step_is_taken_exactly_and_the_audio_is_rendered_up_to_the_frame_before_it_runs()
    {
        var loop = new FrameLoop(runtime, clock);
        for (var i = 0; i < 3; i++) loop.Step(1.0 / 60);
        // A step given by the caller passes unshortened, even at half a second.
        loop.Step(0.5);
        Assert.Equal(3.0 / 60 + 0.5, runtime.Time.UnscaledTime, 12);
        // The component of each frame already hears the audio clock at that frame's time.
        Assert.All(watcher.Frames, f => Assert.Equal(f.Time, f.Audio, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Step(-0.01));
        Assert.Throws<ArgumentOutOfRangeException>(() => loop.Step(double.NaN));
    }

    [Fact]
    public void The_runtime_ends_the_input_frame_itself()
    {
        var loop = new FrameLoop(runtime, clock);
        runtime.Input.KeyDown(Key.A);
        runtime.Input.Type("ž");
        loop.Step(1.0 / 60);
        loop.Step(1.0 / 60);
        runtime.Input.KeyUp(Key.A);
        loop.Step(1.0 / 60);
        // The press and the typed text last for one frame, while held lasts until KeyUp. No call
        // here ends the input frame; Step alone does it.
        Assert.Equal(["held pressedž", "held", ""], watcher.Frames.Select(f => f.Key));
        Assert.False(runtime.Input.WasKeyPressed(Key.A));
        Assert.Equal("", runtime.Input.TypedText);
    }

    [Fact]
    public void A_headless_host_over_a_runtime_made_elsewhere_keeps_no_record_and_leaves_the_runtime_to_its_maker()
    {
        runtime.Dispose();
        using var made = NewRuntime();
        using (var host = new HeadlessHost(made))
        {
            made.StartScene(0);
            host.Advance(0.5);
            Assert.Equal(0.5, made.Time.UnscaledTime, 9);
            Assert.Equal(0.5, made.Audio.Time, 4);
            Assert.Empty(host.Audio.Starts);
            // A host that did not create its runtime offers no captured log, and asking for it
            // throws.
            Assert.Throws<InvalidOperationException>(() => host.Captured);
        }
        // Disposing the host must leave the runtime usable; its scene can still be searched.
        Assert.NotNull(made.Find("watcher"));
    }

    [Fact]
    public void A_real_time_run_steps_by_the_clock_until_it_is_told_to_stop()
    {
        runtime.Dispose();
        // Each reading of this clock moves it on by 25 ms, so the loop advances without real
        // waiting.
        var ticking = new FakeTimeProvider { AutoAdvanceAmount = TimeSpan.FromMilliseconds(25) };
        using var host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [WatchedScene],
            AssetsRoot = Path.GetTempPath(),
            Clock = ticking,
        });
        host.Start(0);
        var frames = host.Runtime.FindFirst<Watcher>()!.Frames;
        host.RunRealTime(() => frames.Count == 5);
        Assert.Equal(5, frames.Count);
        // A frame may read the clock more than once, so a step is at least one reading of 25 ms
        // and at most 0.1 s, with a little room for rounding.
        Assert.All(frames.Zip(frames.Skip(1)), pair => Assert.InRange(pair.Second.Time - pair.First.Time, 0.025 - 1e-9, 0.1 + 1e-9));
        Assert.All(frames, f => Assert.Equal(f.Time, f.Audio, 4));
    }
}
