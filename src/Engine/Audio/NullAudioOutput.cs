namespace Engine.Audio;

/// <summary>
/// The output used when no sound device can be opened: renders into nothing, in step with real time
/// read from an injected clock, so the audio clock and every scheduled start still advance.
/// </summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly TimeProvider clock;
    private readonly float[] scratch = new float[2048 * 2];
    private AudioMixer? mixer;
    private long startTimestamp;

    /// <summary>Creates the output over a clock.</summary>
    public NullAudioOutput(TimeProvider clock) => this.clock = clock ?? throw new ArgumentNullException(nameof(clock));

    /// <inheritdoc />
    public string Name => "silent";

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        startTimestamp = clock.GetTimestamp();
    }

    /// <summary>Renders up to the time its clock has moved since <see cref="Start"/>; the loop's run time is not used.</summary>
    public void Pump(double runTime)
    {
        if (mixer is null) return;
        var elapsed = clock.GetElapsedTime(startTimestamp).TotalSeconds;
        var target = (long)(elapsed * AudioMixer.SampleRate);
        while (mixer.RenderedFrames < target)
        {
            var frames = (int)Math.Min(target - mixer.RenderedFrames, scratch.Length / 2);
            mixer.Render(scratch.AsSpan(0, frames * 2));
        }
    }

    /// <inheritdoc />
    public void Dispose() => mixer = null;
}
