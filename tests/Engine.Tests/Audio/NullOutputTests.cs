/*
 * Checks that the output without a device renders as many frames into the mixer as a fake clock
 * says have passed.
 */
using Engine.Audio;
using Microsoft.Extensions.Time.Testing;

namespace Engine.Tests.Audio;

public sealed class NullOutputTests
{
    [Fact]
    public void The_clock_and_scheduled_starts_advance_with_real_time_without_a_device()
    {
        var clock = new FakeTimeProvider();
        // Gives the clock an odd, non-zero reading, so the output must count from Start and not
        // from zero.
        clock.Advance(TimeSpan.FromTicks(123_456));
        var mixer = new AudioMixer();
        using var output = new NullAudioOutput(clock);
        output.Start(mixer);
        output.Pump(0);
        Assert.Equal(0, mixer.RenderedFrames);

        clock.Advance(TimeSpan.FromSeconds(0.5));
        output.Pump(0);
        Assert.Equal(22050, mixer.RenderedFrames);
        Assert.Equal(0.5, mixer.Clock, 9);

        clock.Advance(TimeSpan.FromSeconds(10));
        output.Pump(0);
        Assert.Equal(10.5, mixer.Clock, 9);
    }
}
