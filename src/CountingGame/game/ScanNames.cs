using Engine.Access;
using Engine.Audio;
using Engine.Core;

/// <summary>
/// Spoken scanning: while <see cref="AccessSettings.SpokenScanning"/> is on, the voice names the food or the
/// animal the scanning frame comes to ("mrkev", "gorila" …), unless a line of the voice is being spoken.
/// Lifecycle: listens to the selection service while enabled; its clips come with the scene data; ends with its scene.
/// </summary>
public sealed class ScanNames : Component
{
    /// <summary>The food names, indexed by food kind 0 to 9.</summary>
    public AudioClip[] foodNames = [];

    /// <summary>The animal names, indexed by species 0 to 9.</summary>
    public AudioClip[] animalNames = [];

    private AudioSource? source;

    /// <summary>The name clip path of a food kind.</summary>
    public static string FoodPath(int kind) => $"Sounds/names/food_{kind:00}";

    /// <summary>The name clip path of a species.</summary>
    public static string AnimalPath(int species) => $"Sounds/names/animal_{species:00}";

    /// <inheritdoc />
    protected override void Awake() => source = GameObject.AddComponent<AudioSource>();

    /// <inheritdoc />
    protected override void OnEnable() => Runtime.Selection.Arrived += Arrived;

    /// <inheritdoc />
    protected override void OnDisable() => Runtime.Selection.Arrived -= Arrived;

    private void Arrived(Selectable selectable)
    {
        if (!Runtime.Access.SpokenScanning || source is null || Runtime.Audio.SpeechPlaying) return;
        var clip = selectable.GetComponent<Food>() is { } food ? Voice.ClipAt(foodNames, food.id)
            : selectable.GetComponent<Animal>() is not null ? Voice.ClipAt(animalNames, GameDirector.Instance?.animalNum ?? -1)
            : null;
        if (clip is null) return;
        source.Clip = clip;
        source.Play();
    }
}
