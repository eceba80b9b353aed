using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Timing;

/// <summary>
/// The voice of the "Roof" scene: speaks the exercise in up to three parts chosen by Czech numeral grammar
/// (the gender of the food word, the forms of one and two, "jsou" for two to four, "je jich" otherwise), sounds
/// a tone for every move, speaks the counts and the summary, then asks the roof handler to close the doors.
/// Lifecycle: claims <see cref="Instance"/> and adds its six channels when created; composes its clips from
/// the exercise and speaks it on its first frame; its waits end with its scene.
/// </summary>
public sealed class SoundPlayerRoof : Component
{
    /// <summary>The grammatical gender of a food word.</summary>
    public enum Gender
    {
        /// <summary>Masculine.</summary>
        HE = 0,

        /// <summary>Feminine.</summary>
        SHE = 1,

        /// <summary>Neuter.</summary>
        IT = 2,
    }

    /// <summary>Folder of the summaries.</summary>
    public const string SummaryPath = "Sounds/bonus/summary_action/";

    /// <summary>Folder of the first intro parts (which food, how many).</summary>
    public const string FoodPath = "Sounds/bonus/intro_01_food/";

    /// <summary>Folder of the second intro parts (the verb with the number).</summary>
    public const string VerbsPath = "Sounds/bonus/intro_02_verbs/";

    /// <summary>Folder of the third intro parts (plus or minus how many).</summary>
    public const string ActionPath = "Sounds/bonus/intro_03_action/";

    /// <summary>The player of the loaded roof scene. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static SoundPlayerRoof? Instance
    {
        get => EngineRuntime.Running.Slot<SoundPlayerRoof>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>Tones for moves: index n - 1 is played when n items are in play.</summary>
    public AudioClip[] tones = [];

    /// <summary>Count clips: index i is spoken for the (i + 1)-th counted item.</summary>
    public AudioClip[] counter = [];

    /// <summary>The pick-up sound of a food lifted by a tap; none leaves the lift silent.</summary>
    public AudioClip? pickUp;

    /// <summary>The pick-up sound.</summary>
    public AudioSource pickUpAS = null!;

    /// <summary>First part of the intro.</summary>
    public AudioSource introFood1 = null!;

    /// <summary>Second part of the intro.</summary>
    public AudioSource introVerbs2 = null!;

    /// <summary>Third part of the intro.</summary>
    public AudioSource introAction3 = null!;

    /// <summary>Count clips.</summary>
    public AudioSource counterAS = null!;

    /// <summary>The closing summary.</summary>
    public AudioSource summary = null!;

    /// <summary>Tones.</summary>
    public AudioSource eventAS = null!;

    /// <summary>The gender of each food kind 0 to 9.</summary>
    public readonly IReadOnlyList<Gender> genderArray =
        [Gender.HE, Gender.SHE, Gender.SHE, Gender.IT, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE, Gender.SHE];

    /// <summary>The gender of the food of the current exercise.</summary>
    public Gender gender;

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance = this;
        introFood1 = GameObject.AddComponent<AudioSource>();
        introVerbs2 = GameObject.AddComponent<AudioSource>();
        introAction3 = GameObject.AddComponent<AudioSource>();
        counterAS = GameObject.AddComponent<AudioSource>();
        summary = GameObject.AddComponent<AudioSource>();
        // The voice's lines: scanning waits while they are spoken.
        foreach (var line in new[] { introFood1, introVerbs2, introAction3, counterAS, summary }) line.Speech = true;
        eventAS = GameObject.AddComponent<AudioSource>();
        pickUpAS = GameObject.AddComponent<AudioSource>();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var handler = RoofHandler.Instance;
        var v = handler?.valueTarget ?? 1;
        var m = handler?.foodNum ?? 1;
        var type = handler?.exerciseType ?? RoofHandler.ExerciseType.Addiction;
        var k = Math.Clamp(FoodRoofCanvas.foodIndex, 0, genderArray.Count - 1);
        gender = genderArray[k];
        var assets = Runtime.Assets;
        summary.Clip = assets.LoadClip(SummaryPath + SummaryText(v, gender));
        introFood1.Clip = assets.LoadClip(FoodPath + FoodText(k, m));
        if (m != 1) introVerbs2.Clip = assets.LoadClip(VerbsPath + VerbsText(m, gender));
        introAction3.Clip = assets.LoadClip(ActionPath + ActionText(Math.Abs(v - m), type, gender));
        pickUpAS.Clip = pickUp;
        PlayIntro(m);
    }

    /// <summary>Whether a line of this player (a part of the exercise, a count, the summary) is being spoken now.</summary>
    public bool Speaking =>
        introFood1.IsPlaying || introVerbs2.IsPlaying || introAction3.IsPlaying || counterAS.IsPlaying || summary.IsPlaying
        || Runtime.Audio.Time < exerciseEndsAt;

    /// <summary>
    /// The child asked to hear it again: speaks the exercise once more, and true; false, saying nothing, while a
    /// line is spoken (the exercise itself included) and once the exercise is solved.
    /// </summary>
    public bool SayAgain()
    {
        if (Speaking || RoofHandler.Instance is not { completed: false, intro: false }) return false;
        SpeakExercise(RoofHandler.Instance.foodNum);
        return true;
    }

    /// <summary>Sounds the pick-up of a food lifted by a tap, on its own channel.</summary>
    public void PickUp() => pickUpAS.Play();

    /// <summary>Sounds the tone of a move, with the number of items in play (from 1).</summary>
    public void Tone(int toneIndex)
    {
        eventAS.Clip = Voice.ClipAt(tones, toneIndex - 1);
        eventAS.Play();
    }

    /// <summary>Speaks the count of a counted item (from 0).</summary>
    public void Counter(int index)
    {
        counterAS.Clip = Voice.ClipAt(counter, index);
        counterAS.Play();
    }

    /// <summary>Speaks the summary, then asks the roof handler to close the doors.</summary>
    public void Summary()
    {
        summary.Play();
        StartRoutine(WaiForSummaryAudio(Voice.LengthOf(summary.Clip)));
    }

    /// <summary>The summary's name for the result <paramref name="v"/>: "Je_1_jedna", "jsou_2_dve", "jsou_3", "je_jich_5".</summary>
    public static string SummaryText(int v, Gender g) => v switch
    {
        1 => "Je_1_" + CzechNumerals.One(g),
        2 => "jsou_2_" + CzechNumerals.Ascii(CzechNumerals.Two(g)),
        3 or 4 => "jsou_" + v,
        _ => "je_jich_" + v,
    };

    /// <summary>The first intro part's name: the kind's food word, singular for one item, plural otherwise.</summary>
    public static string FoodText(int kind, int m) =>
        (kind + 1) + "_" + SoundPlayerFloor.names[kind] + (m == 1 ? "_intro_singular" : "_intro_plural");

    /// <summary>The second intro part's name for <paramref name="m"/> starting items (not used for one item).</summary>
    public static string VerbsText(int m, Gender g) => m switch
    {
        2 => "jsou_2_" + CzechNumerals.Ascii(CzechNumerals.Two(g)),
        3 or 4 => "jsou_" + m,
        _ => "je_jich_" + m,
    };

    /// <summary>The third intro part's name: plus or minus the difference <paramref name="d"/> (at least 1).</summary>
    public static string ActionText(int d, RoofHandler.ExerciseType type, Gender g)
    {
        var w = type == RoofHandler.ExerciseType.Substraction ? "minus" : "plus";
        return d switch
        {
            >= 3 => w + "_" + d,
            2 => w + "_2_" + CzechNumerals.Ascii(CzechNumerals.Two(g)),
            _ => w + "_1_" + CzechNumerals.One(g, accusative: true),
        };
    }

    private void PlayIntro(int m) => StartRoutine(WaitForIntro(SpeakExercise(m)));

    // The exercise's parts one after the other; answers how long they take.
    private float SpeakExercise(int m)
    {
        introFood1.Play();
        var a = Voice.LengthOf(introFood1.Clip);
        var b = 0f;
        if (m != 1)
        {
            introVerbs2.PlayDelayed(a);
            b = Voice.LengthOf(introVerbs2.Clip);
        }
        introAction3.PlayDelayed(a + b);
        var length = a + b + Voice.LengthOf(introAction3.Clip);
        exerciseEndsAt = Runtime.Audio.Time + length;
        return length;
    }

    // The audio clock's time at which the exercise last spoken ends (its later parts wait, not yet playing, until then).
    private double exerciseEndsAt;

    private IEnumerator WaitForIntro(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RoofHandler.Instance?.IntroCompleted();
    }

    private IEnumerator WaiForSummaryAudio(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        RoofHandler.Instance?.CloseDoor();
    }
}
