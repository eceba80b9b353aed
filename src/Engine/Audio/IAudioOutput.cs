namespace Engine.Audio;

/// <summary>
/// Where the mixer's sound goes. Lifecycle: <see cref="Start"/> once with the mixer, <see cref="Pump"/>
/// once a frame from the main loop, <see cref="IDisposable.Dispose"/> at the end.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>Begins taking sound from the mixer.</summary>
    void Start(AudioMixer mixer);

    /// <summary>Called once a frame on the main loop; outputs without a thread of their own render here.</summary>
    void Pump();
}
