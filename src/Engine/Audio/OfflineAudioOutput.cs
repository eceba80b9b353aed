namespace Engine.Audio;

/// <summary>
/// The output of tests and the headless host: renders only when told, in lockstep with a stepped clock,
/// records the sample on which each clip started and, if asked, keeps everything it rendered.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput, IAudioStartObserver
{
    private readonly float[] block = new float[1024 * 2];
    private readonly List<AudioStart> starts = new();
    private readonly List<float>? captured;
    private AudioMixer? mixer;

    /// <summary>Creates the output; with <paramref name="capture"/> every rendered sample is kept.</summary>
    public OfflineAudioOutput(bool capture = false) => captured = capture ? new List<float>() : null;

    /// <inheritdoc />
    public string Name => "offline";

    /// <summary>Each clip start with its sample, in order.</summary>
    public IReadOnlyList<AudioStart> Starts => starts;

    /// <summary>The rendered interleaved stereo samples, when capturing.</summary>
    public IReadOnlyList<float> Captured => (IReadOnlyList<float>?)captured ?? Array.Empty<float>();

    /// <summary>The time the rendering has reached, in seconds.</summary>
    public double Time => mixer is null ? 0 : mixer.Clock;

    /// <inheritdoc />
    public void Start(AudioMixer mixer)
    {
        this.mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        mixer.StartObserver = this;
    }

    /// <summary>Renders up to the given audio time.</summary>
    public void RenderUntil(double seconds)
    {
        if (mixer is null) throw new InvalidOperationException("The offline output has not been started.");
        var target = (long)Math.Round(seconds * AudioMixer.SampleRate);
        while (mixer.RenderedFrames < target)
        {
            var frames = (int)Math.Min(target - mixer.RenderedFrames, block.Length / 2);
            var span = block.AsSpan(0, frames * 2);
            mixer.Render(span);
            if (captured is not null) foreach (var s in span) captured.Add(s);
        }
    }

    /// <inheritdoc />
    public void Pump() { }

    void IAudioStartObserver.ClipStarted(AudioClip clip, int slot, long sample) => starts.Add(new AudioStart(clip.Name, slot, sample, clip));

    /// <inheritdoc />
    public void Dispose()
    {
        if (mixer is not null) mixer.StartObserver = null;
        mixer = null;
    }
}
