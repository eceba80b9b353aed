namespace Engine.Audio;

/// <summary>
/// Where the mixer's sound goes. Lifecycle: <see cref="Start"/> once with the mixer, <see cref="Pump"/>
/// once a frame from the frame loop, <see cref="IDisposable.Dispose"/> at the end.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>A short name for the log.</summary>
    string Name { get; }

    /// <summary>Begins taking sound from the mixer.</summary>
    void Start(AudioMixer mixer);

    /// <summary>
    /// Called once a frame on the main loop, before the frame runs, with the seconds the loop has stepped
    /// so far including this frame. Outputs without a thread of their own render here: in step with the
    /// loop up to <paramref name="runTime"/>, or up to the time of a clock of their own.
    /// </summary>
    void Pump(double runTime);
}
