namespace Engine.Audio;

/// <summary>One clip start as the offline output saw it: the clip, the source slot and the sample.</summary>
public readonly record struct AudioStart(string ClipName, int Slot, long Sample, AudioClip Clip)
{
    /// <summary>The start in seconds of the audio clock.</summary>
    public double Seconds => (double)Sample / AudioMixer.SampleRate;

    /// <summary>The sample just after the clip's last one.</summary>
    public long EndSample => Sample + Clip.Frames;
}
