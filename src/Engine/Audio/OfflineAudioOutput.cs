namespace Engine.Audio;

/// <summary>
/// The output of tests and the headless host: renders only when pumped or told, in lockstep with the
/// frames' steps; if asked, records the sample on which each clip started and keeps everything it rendered.
/// </summary>
public sealed class OfflineAudioOutput : IAudioOutput, IAudioStartObserver
{
    private readonly float[] block = new float[1024 * 2];
    private readonly List<AudioStart> starts = new();
    private readonly List<float>? captured;
    private readonly bool recordStarts;
    private AudioMixer? mixer;

    /// <summary>
    /// Creates the output; with <paramref name="capture"/> every rendered sample is kept, and with
    /// <paramref name="recordStarts"/> every clip start (a long run without a reader of them leaves it off).
    /// </summary>
    public OfflineAudioOutput(bool capture = false, bool recordStarts = true)
    {
        captured = capture ? new List<float>() : null;
        this.recordStarts = recordStarts;
    }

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
        if (recordStarts) mixer.StartObserver = this;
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

    /// <summary>Renders up to the loop's run time.</summary>
    public void Pump(double runTime) => RenderUntil(runTime);

    void IAudioStartObserver.ClipStarted(AudioClip clip, int slot, long sample) => starts.Add(new AudioStart(clip.Name, slot, sample, clip));

    /// <inheritdoc />
    public void Dispose()
    {
        if (mixer is not null && mixer.StartObserver == this) mixer.StartObserver = null;
        mixer = null;
    }
}
