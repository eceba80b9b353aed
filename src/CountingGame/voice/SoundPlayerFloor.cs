using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;

/// <summary>
/// The voice of the "Floor" scene: introduces the animals (again after every pause of 10 to 20 s in which the child
/// did nothing, by any input, and nothing was said), counts
/// each animal fed, speaks the refusal and the fail signal, and after the last count speaks the closing line
/// with the summary exactly after it on the audio clock, then asks the floor handler to close the doors. On the
/// ground floor it speaks one line and closes the doors.
/// Lifecycle: claims <see cref="Instance"/>, adds its channels and loads its clips on its first frame; its waits
/// end with its scene.
/// </summary>
public sealed class SoundPlayerFloor : Component
{
    /// <summary>Folder of the animal lines.</summary>
    public const string AnimalsPath = "Sounds/standard/animals/";

    /// <summary>Folder of the summaries.</summary>
    public const string SummaryPath = "Sounds/standard/summary/";

    /// <summary>Shortest quiet pause before the intro is spoken again, seconds.</summary>
    public const float MinIntroPause = 10f;

    /// <summary>Longest quiet pause before the intro is spoken again, seconds.</summary>
    public const float MaxIntroPause = 20f;

    /// <summary>The player of the loaded floor scene. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static SoundPlayerFloor? Instance
    {
        get => EngineRuntime.Running.Slot<SoundPlayerFloor>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    private readonly WaitForSeconds introPause = new(0);

    /// <summary>The fail signal.</summary>
    public AudioClip fail = null!;

    /// <summary>The line of the ground floor.</summary>
    public AudioClip zero = null!;

    /// <summary>The pick-up sound of a food lifted by a tap; none leaves the lift silent.</summary>
    public AudioClip? pickUp;

    /// <summary>The introduction for one animal; loaded on the first frame.</summary>
    public AudioClip? introSingular;

    /// <summary>The introduction for several animals; loaded on the first frame.</summary>
    public AudioClip? introPlural;

    /// <summary>The refusal of wrong food; loaded on the first frame.</summary>
    public AudioClip? refuse;

    /// <summary>The closing line after the last animal was fed; loaded on the first frame.</summary>
    public AudioClip? finish;

    /// <summary>Count clips: index i - 1 is spoken when the i-th animal has been fed.</summary>
    public AudioClip[] counterAC = [];

    /// <summary>The file-name word of each animal kind, indexed by kind 0 to 9.</summary>
    public static readonly IReadOnlyList<string> names = ["gorila", "chameleon", "lenochod", "levhart", "mroz", "pav", "ponik", "pudl", "robot", "ufo"];

    /// <summary>Introduction, counts, refusal, closing line and the ground-floor line.</summary>
    public AudioSource speechAS = null!;

    /// <summary>The summary.</summary>
    public AudioSource? summaryAS;

    /// <summary>The fail signal.</summary>
    public AudioSource? failAS;

    /// <summary>The pick-up sound.</summary>
    public AudioSource? pickUpAS;

    private bool introGiven;

    private Routine? introCountdown;

    // Game time of the child's last input of any kind (keys, the pointer, touches).
    private double lastActivity = double.NegativeInfinity;

    // Game time at which the last line started through this player ends.
    private double linesEndAt;

    /// <summary>The path of an animal line: "Sounds/standard/animals/" + (kind + 1) + "_" + word + "_" + line.</summary>
    public static string AnimalClipPath(int kind, string line) => AnimalsPath + (kind + 1) + "_" + names[kind] + "_" + line;

    /// <summary>The path of the summary of a kind on a floor.</summary>
    public static string SummaryClipPath(int kind, int floor) => SummaryPath + (kind + 1) + "_" + names[kind] + "_krmeni_" + floor;

    /// <inheritdoc />
    protected override void Start()
    {
        Instance = this;
        speechAS = GameObject.AddComponent<AudioSource>();
        speechAS.Speech = true;
        var director = GameDirector.Instance;
        var floor = director?.floorNum ?? 0;
        if (floor == 0) return;
        summaryAS = GameObject.AddComponent<AudioSource>();
        summaryAS.Speech = true;
        failAS = GameObject.AddComponent<AudioSource>();
        var kind = Math.Clamp(director?.animalNum ?? 0, 0, names.Count - 1);
        var assets = Runtime.Assets;
        introSingular = assets.LoadClip(AnimalClipPath(kind, "intro_singular"));
        introPlural = assets.LoadClip(AnimalClipPath(kind, "intro_plural"));
        refuse = assets.LoadClip(AnimalClipPath(kind, "refuse"));
        finish = assets.LoadClip(AnimalClipPath(kind, "finish"));
        summaryAS.Clip = assets.LoadClip(SummaryClipPath(kind, floor));
        failAS.Clip = fail;
        pickUpAS = GameObject.AddComponent<AudioSource>();
        pickUpAS.Clip = pickUp;
        StartIntroRepeatCountdown();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>Notes the child's input of the frame: any of it puts the next introduction off.</summary>
    protected override void Update()
    {
        if (Runtime.Input.ActivityThisFrame) lastActivity = Time.Time;
    }

    /// <summary>Speaks the ground-floor line, then asks the floor handler to close the doors.</summary>
    public void Zero()
    {
        PlayAnimal(zero);
        StartRoutine(ThenCloseDoor(Voice.LengthOf(zero)));
    }

    /// <summary>Speaks the introduction (singular on floor 1, plural above); nothing once the floor is completed.</summary>
    public void Intro()
    {
        if (FloorHandler.Instance is { completed: true }) return;
        Log.Debug("Floor voice: the introduction.");
        introGiven = true;
        PlayAnimal((GameDirector.Instance?.floorNum ?? 0) < 2 ? introSingular : introPlural);
    }

    /// <summary>Whether a line of this player is being spoken now.</summary>
    public bool Speaking => speechAS is { IsPlaying: true } || summaryAS is { IsPlaying: true };

    /// <summary>
    /// The child asked to hear it again: speaks the introduction once more, and true; false, saying nothing,
    /// while a line is spoken, before the first introduction, on the ground floor and once the floor is completed.
    /// </summary>
    public bool SayAgain()
    {
        if (!introGiven || Speaking || FloorHandler.Instance is { completed: true })
        {
            Log.Debug("Floor voice: not said again now (a line is spoken, or there is nothing to say).");
            return false;
        }
        Intro();
        return true;
    }

    /// <summary>Sounds the pick-up of a food lifted by a tap, on its own channel.</summary>
    public void PickUp() => pickUpAS?.Play();

    /// <summary>Speaks the count of the animals fed; after the last one's count, the closing sentences follow.</summary>
    public void Counter()
    {
        var handler = FloorHandler.Instance;
        if (handler is null) return;
        var clip = Voice.ClipAt(counterAC, handler.feededAnimals - 1);
        PlayAnimal(clip);
        if (handler.completed) StartRoutine(WaitForLastCountAudio(Voice.LengthOf(clip)));
    }

    /// <summary>Speaks the refusal of wrong food.</summary>
    public void Refuse() => PlayAnimal(refuse);

    /// <summary>Sounds the fail signal on its own channel, over any speech.</summary>
    public void Fail() => failAS?.Play();

    /// <summary>Speaks the closing line, the summary right after it on the audio clock, then asks for the doors to close.</summary>
    public void Finish()
    {
        var a = Voice.LengthOf(finish);
        PlayAnimal(finish);
        PlaySummary(a);
        StartRoutine(ThenCloseDoor(a + Voice.LengthOf(summaryAS?.Clip)));
    }

    /// <summary>Starts the countdown to the next introduction afresh with a new pause, dropping the one that ran.</summary>
    public void StartIntroRepeatCountdown() => RestartIntroCountdown(0);

    /// <summary>
    /// The child picked up or dropped food: the pause before the introduction is spoken again starts anew. On the
    /// ground floor, where nothing is repeated, it does nothing.
    /// </summary>
    public void ChildActed()
    {
        if (introCountdown is not null) RestartIntroCountdown((float)Math.Max(0, linesEndAt - Time.Time));
    }

    private void PlayAnimal(AudioClip? clip)
    {
        speechAS.Clip = clip;
        speechAS.Play();
        // The pause is counted from the end of the line.
        LineStarted(Voice.LengthOf(clip));
    }

    private void PlaySummary(float delay)
    {
        summaryAS?.PlayScheduled(Runtime.Audio.Time + delay);
        LineStarted(delay + Voice.LengthOf(summaryAS?.Clip));
    }

    private void LineStarted(float endsIn)
    {
        linesEndAt = Time.Time + endsIn;
        if (introCountdown is not null) RestartIntroCountdown(endsIn);
    }

    /// <summary>Replaces the running countdown by one whose pause begins <paramref name="quietIn"/> seconds from now.</summary>
    private void RestartIntroCountdown(float quietIn)
    {
        StopRoutine(introCountdown);
        introCountdown = StartRoutine(IntroRepeatCountdown(quietIn));
    }

    private IEnumerator IntroRepeatCountdown(float quietIn)
    {
        while (true)
        {
            // One wait serves every pause.
            var pause = Runtime.Random.Range(MinIntroPause, MaxIntroPause);
            introPause.Seconds = quietIn + pause;
            yield return introPause;
            quietIn = 0;
            // Input in the meantime (keys, the pointer) puts the repeat off: the pause counts from the last of it.
            while (Time.Time - lastActivity < pause - 1e-4)
            {
                introPause.Seconds = (float)(lastActivity + pause - Time.Time);
                yield return introPause;
            }
            // A line still playing (one not started through this player) means a new pause, not a repeat.
            if (speechAS.IsPlaying || summaryAS is { IsPlaying: true }) continue;
            // Speaking the introduction replaces this countdown by one counted from the introduction's end.
            Intro();
        }
    }

    private IEnumerator WaitForLastCountAudio(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        Finish();
    }

    private IEnumerator ThenCloseDoor(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        FloorHandler.Instance?.CloseDoor();
    }
}
