/*
 * Checks how a MixerFeed turns a mixer's output into blocks for a sound device: what it returns
 * when rendering throws, how failures are counted and logged, and what it gives outside the time
 * between Start and Stop. Render is called directly, so no device is needed.
 */
using Engine.Audio;
using Engine.Desktop.Audio;
using Engine.Diagnostics;

namespace Engine.Desktop.Tests.Audio;

public sealed class MixerFeedTests
{
    /// <summary>
    /// Its exception comes up through the mixer's rendering, which makes a block fail on demand.
    /// </summary>
    private sealed class FailingObserver : IAudioStartObserver
    {
        public void ClipStarted(AudioClip clip, int slot, long sample) => throw new InvalidOperationException("the observer broke");
    }

    // A clip that starts now: the mixer tells the (failing) observer of it in the next block.
    private static void PlayTone(AudioMixer mixer)
    {
        // The samples are all 0.5, so zeros in the output can only come from the failed block.
        var tone = new float[AudioMixer.SampleRate];
        Array.Fill(tone, 0.5f);
        mixer.Play(mixer.AllocateSlot(), AudioClip.FromInterleaved("tone", tone, 1, AudioMixer.SampleRate), 0, 1f, false);
    }

    [Fact]
    public void A_failed_block_is_silence_and_the_log_says_once_what_failed_for_that_output_alone()
    {
        using var failing = new MixerFeed();
        using var other = new MixerFeed();
        var mixer = new AudioMixer { StartObserver = new FailingObserver() };
        failing.Start(mixer);
        other.Start(new AudioMixer());
        var captured = new CapturedLog();
        var log = new Log();
        log.AddSink(captured);

        PlayTone(mixer);
        Assert.All(failing.Render(512).ToArray(), s => Assert.Equal(0f, s));
        PlayTone(mixer);
        failing.Render(512);
        // Three blocks are asked for but one is returned, with two samples to each frame.
        Assert.Equal(MixerFeed.BlockFrames * 2, other.Render(MixerFeed.BlockFrames * 3).Length);

        Assert.Equal(2, failing.Failures);
        Assert.Equal(0, other.Failures);
        other.Report(log);
        Assert.Empty(captured.Lines);
        failing.Report(log);
        // A third failure after the report must add no second line, and the logged line still says
        // 2 blocks, the count when it was written.
        PlayTone(mixer);
        failing.Render(512);
        failing.Report(log);
        var line = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Error, line.Level);
        Assert.Contains("InvalidOperationException: the observer broke", line.Message, StringComparison.Ordinal);
        Assert.Contains("2 block(s)", line.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Before_it_starts_and_after_it_stops_a_feed_renders_nothing()
    {
        using var feed = new MixerFeed();
        Assert.True(feed.Render(256).IsEmpty);
        feed.Start(new AudioMixer());
        // 256 frames of two channels make 512 samples.
        Assert.Equal(512, feed.Render(256).Length);
        feed.Stop();
        Assert.True(feed.Render(256).IsEmpty);
    }
}
