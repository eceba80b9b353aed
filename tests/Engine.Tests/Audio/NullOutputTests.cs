using Engine.Audio;

namespace Engine.Tests.Audio;

public sealed class NullOutputTests
{
    /// <summary>A clock whose timestamps move only when the test says so.</summary>
    private sealed class SteppedClock : TimeProvider
    {
        public long Ticks;
        public override long TimestampFrequency => 1_000_000;
        public override long GetTimestamp() => Ticks;
        public void Advance(double seconds) => Ticks += (long)Math.Round(seconds * TimestampFrequency);
    }

    [Fact]
    public void TheClockAndScheduledStartsAdvanceWithRealTimeWithoutADevice()
    {
        var clock = new SteppedClock { Ticks = 123_456 };
        var mixer = new AudioMixer();
        using var output = new NullAudioOutput(clock);
        output.Start(mixer);
        output.Pump();
        Assert.Equal(0, mixer.RenderedFrames);

        clock.Advance(0.5);
        output.Pump();
        Assert.Equal(22050, mixer.RenderedFrames);
        Assert.Equal(0.5, mixer.Clock, 9);

        clock.Advance(10);
        output.Pump();
        Assert.Equal(10.5, mixer.Clock, 9);
    }
}
