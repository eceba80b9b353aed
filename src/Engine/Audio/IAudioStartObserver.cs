namespace Engine.Audio;

/// <summary>Told by the mixer, on the render thread, of the sample on which each clip started.</summary>
public interface IAudioStartObserver
{
    /// <summary>A clip started on a sample of the audio clock.</summary>
    void ClipStarted(AudioClip clip, int slot, long sample);
}
