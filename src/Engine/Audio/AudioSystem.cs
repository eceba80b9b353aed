namespace Engine.Audio;

/// <summary>The runtime's audio: the mixer, its clock as the main loop sees it, the master volume and the output.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioSource> speech = new();

    internal AudioSystem(AudioMixer mixer) => Mixer = mixer;

    public AudioMixer Mixer { get; }

    /// <summary>The output the host attached, if any.</summary>
    public IAudioOutput? Output { get; private set; }

    /// <summary>The audio clock in seconds (64-bit).</summary>
    public double Time => Mixer.Clock;

    /// <summary>The listener volume, 0 to 1.</summary>
    public float MasterVolume
    {
        get => Mixer.MasterVolume;
        set => Mixer.MasterVolume = value;
    }

    /// <summary>Whether a source marked as <see cref="AudioSource.Speech"/> is playing (or set to start) now.</summary>
    public bool SpeechPlaying
    {
        get
        {
            foreach (var source in speech)
                if (source.IsPlaying) return true;
            return false;
        }
    }

    internal void SpeechSource(AudioSource source, bool add)
    {
        if (!add) speech.Remove(source);
        else if (!speech.Contains(source)) speech.Add(source);
    }

    /// <summary>Silences the clips that are sounding for the rest of their length; what starts later sounds as usual.</summary>
    public void SilenceSounding() => Mixer.SilenceSounding();

    /// <summary>Attaches and starts an output.</summary>
    public void Attach(IAudioOutput output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (Output is not null) throw new InvalidOperationException("An audio output is attached already.");
        Output = output;
        output.Start(Mixer);
    }
}
