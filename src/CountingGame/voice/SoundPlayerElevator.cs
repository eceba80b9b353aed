using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;

/// <summary>
/// The voice of the "Elevator" scene: the intro on the first visit, the name of every floor passed during a
/// ride, and the arrival followed by the bell exactly on the audio clock, after which the handler loads the
/// next level. Every callback comes from a wait of the sentence's length, never from the audio side.
/// Lifecycle: claims <see cref="Instance"/> and adds its two channels when created; ends with its scene.
/// </summary>
public sealed class SoundPlayerElevator : Component
{
    /// <summary>The player of the loaded elevator scene. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static SoundPlayerElevator? Instance
    {
        get => EngineRuntime.Running.Slot<SoundPlayerElevator>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>Carries the <see cref="ElevatorHandler"/>.</summary>
    public GameObject elevatorHandler = null!;

    /// <summary>Passing announcements: index n - 1 names floor n (1 to 10).</summary>
    public AudioClip[] floorClips = [];

    /// <summary>Arrival announcements: index n announces floor n (0 to 11).</summary>
    public AudioClip[] floorReachedClips = [];

    /// <summary>The bell after an arrival announcement.</summary>
    public AudioClip ring = null!;

    /// <summary>The intro of the first visit.</summary>
    public AudioClip intro = null!;

    /// <summary>All speech of the scene.</summary>
    public AudioSource speech = null!;

    /// <summary>The bell.</summary>
    public AudioSource eventSound = null!;

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance = this;
        speech = GameObject.AddComponent<AudioSource>();
        speech.Speech = true;
        eventSound = GameObject.AddComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    private bool introGiven;

    /// <summary>Speaks the intro; the panel is shown when it has ended.</summary>
    public void PlayIntro()
    {
        introGiven = true;
        PlaySpeech(intro);
        StartRoutine(WaitForIntro(Voice.LengthOf(intro)));
    }

    /// <summary>
    /// The child asked to hear it again: while the panel waits for a choice, says the greeting again (in the
    /// visit that began with it) or the floor the cabin stands on, and true; false, saying nothing, while a
    /// line is spoken or the cabin is on its way.
    /// </summary>
    public bool SayAgain()
    {
        var handler = ElevatorHandler.Instance;
        if (speech.IsPlaying || handler is null || !handler.panel.ActiveSelf || handler.panel.GetComponent<ElevatorPanel>() is { leaving: true })
        {
            Log.Debug("Elevator voice: not said again now (a line is spoken, or the cabin is on its way).");
            return false;
        }
        PlaySpeech(introGiven ? intro : Voice.ClipAt(floorReachedClips, GameDirector.Instance?.cabinFloorNum ?? 0));
        return true;
    }

    /// <summary>Names a floor passed during a ride (1 to 10).</summary>
    public void Floor(int index) => PlaySpeech(Voice.ClipAt(floorClips, index - 1));

    /// <summary>Announces the arrival at a floor (0 to 11), rings the bell when the announcement ends, then loads the level.</summary>
    public void FloorReached(int index)
    {
        var clip = Voice.ClipAt(floorReachedClips, index);
        var a = Voice.LengthOf(clip);
        PlaySpeech(clip);
        PlayEventSound(ring, a);
        StartRoutine(FloorReachedAudiosDuration(a + Voice.LengthOf(ring)));
    }

    private void PlaySpeech(AudioClip? clip)
    {
        speech.Clip = clip;
        speech.Play();
    }

    private void PlayEventSound(AudioClip? clip, float delay)
    {
        eventSound.Clip = clip;
        eventSound.PlayScheduled(Runtime.Audio.Time + delay);
    }

    private IEnumerator WaitForIntro(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        elevatorHandler.GetComponent<ElevatorHandler>()?.IntroCompleted();
    }

    private IEnumerator FloorReachedAudiosDuration(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        elevatorHandler.GetComponent<ElevatorHandler>()?.LoadLevel();
    }
}
