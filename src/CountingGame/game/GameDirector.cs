using System.Collections;
using Engine.Audio;
using Engine.Core;
using Engine.Progress;
using Engine.Timing;

/// <summary>
/// The one game object that survives every scene load: it holds the level sequence (which level runs, the
/// floor chosen last, the species of the current floor, the two timing settings) and deals species and food
/// kinds from two shuffled bags of ten, and it is the only game code that moves between the game scenes. It
/// raises <see cref="PlayStarted"/> when the child comes into the game and <see cref="PlayEnded"/> when a scene
/// outside the game loads, the run ends, or the day's play time is over (<see cref="PlayRules.TimeUp"/>): then,
/// once the floor or roof being played is done, it says goodbye and leaves the rest to the program.
/// Lifecycle: the first director to be created claims <see cref="Instance"/>, survives scene loads and lives
/// for the rest of the run; a director created while one is live removes its own object at once.
/// </summary>
public sealed class GameDirector : Component
{
    /// <summary>The kind of the running game scene.</summary>
    public enum LevelType
    {
        /// <summary>The "Elevator" scene.</summary>
        Elevator = 0,

        /// <summary>The "Floor" scene.</summary>
        Floor = 1,

        /// <summary>The "Roof" scene.</summary>
        Roof = 2,
    }

    /// <summary>Name of the elevator scene.</summary>
    public const string ElevatorScene = "Elevator";

    /// <summary>Name of the floor scene.</summary>
    public const string FloorScene = "Floor";

    /// <summary>Name of the roof scene.</summary>
    public const string RoofScene = "Roof";

    /// <summary>The floor number of the roof; the floors below it are 0 (the ground floor) to 10.</summary>
    public const int RoofFloor = 11;

    /// <summary>
    /// The one live director, or null before the first one is created. Kept by the runtime that runs the frame
    /// (<see cref="EngineRuntime.Running"/>), so each runtime (a test host beside another) has its own, and so do
    /// the other scene controllers' <c>Instance</c> slots; read off the frame thread it throws.
    /// </summary>
    public static GameDirector? Instance
    {
        get => EngineRuntime.Running.Slot<GameDirector>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>True until the first visit of the elevator has spoken its intro.</summary>
    public bool firstTimeElevator = true;

    /// <summary>Seconds from one count to the next in the roof's final count.</summary>
    public float counterAnimDuration = 1.0f;

    /// <summary>Seconds the elevator takes from one floor to the next during a ride.</summary>
    public float floorRideDuration = 1.0f;

    /// <summary>The kind of the scene that runs.</summary>
    public LevelType levelType = LevelType.Elevator;

    /// <summary>The floor chosen last on the panel (0 ground floor, 1 to 10 animal floors, 11 roof); the next ride starts from it.</summary>
    public int floorNum;

    /// <summary>
    /// The floor the cabin reached last: a floor passed or arrived at during a ride, or the floor or roof being
    /// played. A ride left half-way (Esc) leaves the cabin here, not at the floor that was chosen.
    /// </summary>
    public int cabinFloorNum;

    /// <summary>The species of the current floor, 0 to 9; also the food kind these animals eat.</summary>
    public int animalNum;

    /// <summary>Source of the food bag.</summary>
    public readonly int[] foodNums = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>Food kinds still to be dealt in the current cycle.</summary>
    public List<int> shuffledFoodNums = new();

    /// <summary>The goodbye spoken when the day's play time is over.</summary>
    public AudioClip? goodbye;

    /// <summary>True from the child's coming into the game until leaving it.</summary>
    public bool IsPlaying { get; private set; }

    /// <summary>True from the goodbye until the child comes into the game again.</summary>
    public bool IsSayingGoodbye { get; private set; }

    private AudioSource? goodbyeSource;

    /// <summary>Source of the species bag.</summary>
    public readonly int[] animalNums = [0, 1, 2, 3, 4, 5, 6, 7, 8, 9];

    /// <summary>Species still to be dealt in the current cycle.</summary>
    public List<int> shuffledAnimalNums = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Instance is { } live && live != this && !live.GameObject.IsDestroyed)
        {
            Destroy(GameObject);
            return;
        }
        Instance = this;
        DontDestroyOnLoad(GameObject);
        goodbyeSource = GameObject.AddComponent<AudioSource>();
        goodbyeSource.Speech = true;
        Runtime.Scenes.SceneLoaded += SceneLoaded;
        cabinFloorNum = floorNum;
        shuffledAnimalNums = ShuffleList(animalNums);
        shuffledFoodNums = ShuffleList(foodNums);
        levelType = Runtime.Scenes.ActiveSceneName switch
        {
            RoofScene => LevelType.Roof,
            FloorScene => LevelType.Floor,
            _ => LevelType.Elevator,
        };
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance != this) return;
        Runtime.Scenes.SceneLoaded -= SceneLoaded;
        EndPlay(timeUp: false);
        Instance = null;
    }

    /// <summary>The rules the program set for the child playing now, or null (numbers up to 10, no limit).</summary>
    public PlayRules? Rules => Runtime.GetService<PlayRules>();

    /// <summary>True when the day's play time is over.</summary>
    public bool TimeUp => Rules is { TimeUp: true };

    /// <summary>
    /// Called by a floor or the roof when its doors have shut: the elevator loads, or when the play time is
    /// over, the goodbye is said and the game ends there.
    /// </summary>
    public void LevelDone()
    {
        if (TimeUp) SayGoodbye();
        else LoadElevator();
    }

    /// <summary>Says goodbye once and then raises <see cref="PlayEnded"/> with <c>TimeUp</c>; the program takes the child home.</summary>
    public void SayGoodbye()
    {
        if (IsSayingGoodbye) return;
        IsSayingGoodbye = true;
        Log.Info("The day's play time is over: the goodbye is said.");
        if (goodbyeSource is not null)
        {
            goodbyeSource.Clip = goodbye;
            goodbyeSource.Play();
        }
        StartRoutine(AfterGoodbye(Voice.LengthOf(goodbye)));
    }

    private IEnumerator AfterGoodbye(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EndPlay(timeUp: true);
    }

    // Coming into the game: its first scene was created after a scene outside it (or as the run's first scene).
    private void BeginPlay()
    {
        IsSayingGoodbye = false;
        if (IsPlaying) return;
        IsPlaying = true;
        Runtime.GetService<ProgressChannel>()?.Raise(new PlayStarted());
    }

    private void EndPlay(bool timeUp)
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        if (Runtime.GetService<PlayRules>() is { } rules) rules.CabinFloor = cabinFloorNum;
        Runtime.GetService<ProgressChannel>()?.Raise(new PlayEnded(timeUp));
    }

    private void SceneLoaded(string name, int index)
    {
        if (name is not (ElevatorScene or FloorScene or RoofScene)) EndPlay(timeUp: false);
    }

    /// <summary>Deals the next food kind (0 to 9); called once per roof visit.</summary>
    public int GetFoodNum() => Deal(ref shuffledFoodNums, foodNums);

    /// <summary>
    /// Called by the elevator scene when it is created, however it was loaded (by this director, or from outside the
    /// game after a level was left half-way): the level is the elevator, and the next ride starts from the floor the
    /// cabin reached last.
    /// </summary>
    public void ElevatorEntered()
    {
        var coming = !IsPlaying;
        BeginPlay();
        levelType = LevelType.Elevator;
        // A child coming into the game finds the elevator where they left it, not where another child did.
        if (coming && Runtime.GetService<PlayRules>() is { StartFloor: { } own } rules)
            cabinFloorNum = own is RoofFloor || (own >= 0 && own <= rules.HighestNumber) ? own : 0;
        floorNum = cabinFloorNum;
    }

    /// <summary>Called by a floor or the roof when it is created: the cabin stands at the chosen floor.</summary>
    public void LevelEntered(LevelType level)
    {
        BeginPlay();
        levelType = level;
        cabinFloorNum = floorNum;
    }

    /// <summary>Requests the elevator scene.</summary>
    public void LoadElevator()
    {
        Runtime.Scenes.LoadScene(ElevatorScene);
        levelType = LevelType.Elevator;
    }

    /// <summary>Deals the next species into <see cref="animalNum"/> and requests the floor scene.</summary>
    public void LoadFloor()
    {
        SetAnimalNum();
        Runtime.Scenes.LoadScene(FloorScene);
        levelType = LevelType.Floor;
    }

    /// <summary>Requests the roof scene; the species stays as it is.</summary>
    public void LoadRoof()
    {
        Runtime.Scenes.LoadScene(RoofScene);
        levelType = LevelType.Roof;
    }

    private void SetAnimalNum() => animalNum = Deal(ref shuffledAnimalNums, animalNums);

    /// <summary>
    /// Asks for the pictures of the level on <see cref="floorNum"/> ahead, while the cabin rides there: a
    /// floor's wallpaper, its species' frames and the foods; the roof's scenery, cover and boxes. The
    /// species that the floor will deal is the next in the bag (the bag is filled now if it is empty).
    /// </summary>
    public void PrefetchLevel()
    {
        var assets = Runtime.Assets;
        if (floorNum is >= 1 and <= 10)
        {
            if (shuffledAnimalNums.Count == 0) shuffledAnimalNums = ShuffleList(animalNums);
            var species = shuffledAnimalNums[0];
            assets.PrefetchSprite(Background.PatternPath + Background.PatternNumber(floorNum, species));
            var table = Animal.allSpritesTemp ?? Animal.SpriteTable(assets);
            if (species < table.Count)
                foreach (var frame in table[species]) assets.PrefetchSprite(frame);
            for (var food = 0; food < 10; food++) assets.PrefetchSprite(Food.SpritePath + food);
        }
        else if (floorNum == 11)
        {
            assets.PrefetchSprite(Background.PatternPath + Background.PatternNumber(floorNum, animalNum));
            foreach (var sprite in assets.LoadAllSprites(RoofFolder)) assets.PrefetchSprite(sprite);
        }
    }

    /// <summary>The folder of the roof's own pictures (scenery, cover, boxes, exercise panel).</summary>
    private const string RoofFolder = "Sprites/Roof";

    private int Deal(ref List<int> bag, int[] source)
    {
        if (bag.Count == 0) bag = ShuffleList(source);
        var value = bag[0];
        bag.RemoveAt(0);
        return value;
    }

    /// <summary>A uniformly shuffled copy of the source (Fisher–Yates).</summary>
    private List<int> ShuffleList(int[] source)
    {
        var list = new List<int>(source);
        for (var i = 0; i < list.Count; i++)
        {
            var j = Runtime.Random.Range(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
        return list;
    }
}
