using Engine.Core;

namespace Engine.Audio;

/// <summary>
/// Plays one clip at a time: now, after a delay, or at an absolute time of the audio clock, exact to the
/// sample. A new start stops what was playing. Lifecycle: takes a mixer slot when created (Awake), falls
/// silent when disabled or deactivated, gives the slot back when its object is destroyed.
/// </summary>
public sealed class AudioSource : Component
{
    private int slot = -1;
    private long startSample;
    private long endSample;
    private bool playing;
    private float volume = 1f;
    private bool speech;

    /// <summary>The clip that the next start plays.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip repeats until stopped.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the source speaks the voice's lines: while one plays, the scanning highlight waits (<see cref="AudioSystem.SpeechPlaying"/>).</summary>
    public bool Speech
    {
        get => speech;
        set
        {
            speech = value;
            if (Awoken && !IsDestroyedInternal) Runtime.Audio.SpeechSource(this, value);
        }
    }

    /// <summary>The source's volume, 0 to 1.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            if (slot >= 0) Runtime.Audio.Mixer.SetVolume(slot, volume);
        }
    }

    /// <summary>True from a start (also a scheduled one) until the clip has ended or is stopped.</summary>
    public bool IsPlaying
    {
        get
        {
            if (!playing) return false;
            if (Loop) return true;
            return Runtime.Audio.Mixer.RenderedFrames < endSample;
        }
    }

    /// <summary>The sample of the audio clock on which the last start was set.</summary>
    public long ScheduledStartSample => startSample;

    /// <inheritdoc />
    protected override void Awake()
    {
        slot = Runtime.Audio.Mixer.AllocateSlot();
        if (speech) Runtime.Audio.SpeechSource(this, true);
    }

    /// <summary>A source that stops being enabled and active falls silent, like one that is stopped.</summary>
    protected override void OnDisable() => Stop();

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (slot >= 0) Runtime.Audio.Mixer.FreeSlot(slot);
        Runtime.Audio.SpeechSource(this, false);
        slot = -1;
        playing = false;
    }

    /// <summary>Starts the clip now.</summary>
    public void Play() => StartAt(Runtime.Audio.Mixer.RenderedFrames);

    /// <summary>Starts the clip after a delay in seconds of the audio clock.</summary>
    public void PlayDelayed(float delay) => PlayScheduled(Runtime.Audio.Time + Math.Max(0, delay));

    /// <summary>Starts the clip at an absolute time of the audio clock.</summary>
    public void PlayScheduled(double time) => StartAt((long)Math.Round(time * AudioMixer.SampleRate));

    /// <summary>Stops playback.</summary>
    public void Stop()
    {
        playing = false;
        if (slot >= 0) Runtime.Audio.Mixer.Stop(slot);
    }

    private void StartAt(long sample)
    {
        if (slot < 0) throw new InvalidOperationException($"The audio source on '{GameObject.Name}' is not active yet or was destroyed.");
        if (Clip is null)
        {
            // A new start stops what was playing, also when there is nothing new to play.
            Stop();
            Log.Warning($"The audio source on '{GameObject.Name}' has no clip to play.");
            return;
        }
        var now = Runtime.Audio.Mixer.RenderedFrames;
        startSample = Math.Max(sample, now);
        endSample = startSample + Clip.Frames;
        playing = true;
        Runtime.Audio.Mixer.Play(slot, Clip, startSample, volume, Loop);
    }
}
