using Engine.Core;
using Engine.Progress;

/// <summary>
/// The controller of the "Floor" scene: sets the floor up, opens the cabin, asks the floor voice for its intro
/// one second later, counts every animal fed and closes the doors when the voice has ended, after which the
/// director loads the elevator. The scene creates the food canvas before this handler, so the five food items
/// exist when <see cref="InitLevel"/> runs. The visit is raised as a <see cref="FloorVisited"/> record when the last
/// animal is fed, or when the floor is left before that.
/// Lifecycle: claims <see cref="Instance"/> and sets the level up when created; ends with its scene.
/// </summary>
public sealed class FloorHandler : Component
{
    /// <summary>The handler of the running floor. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static FloorHandler? Instance
    {
        get => EngineRuntime.Running.Slot<FloorHandler>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>The cabin; carries the <see cref="Elevator"/>.</summary>
    public GameObject elevator = null!;

    /// <summary>Carries the <see cref="Counter"/>.</summary>
    public GameObject counter = null!;

    /// <summary>The drawing surface that carries a food item while it is dragged.</summary>
    public GameObject dragCanvas = null!;

    /// <summary>Carries the <see cref="FoodFloorCanvas"/>.</summary>
    public GameObject foodCanvas = null!;

    /// <summary>Carries the <see cref="Background"/>.</summary>
    public GameObject backgroundGO = null!;

    /// <summary>Number of animals fed so far on this floor.</summary>
    public int feededAnimals;

    /// <summary>True once every animal of the floor has been fed.</summary>
    public bool completed;

    /// <summary>How many times a hungry animal was offered a food it does not eat.</summary>
    public int wrongFoods;

    private double arrivedAt;
    private double lastFedAt;
    private int visitFloor;
    private int visitSpecies;
    private bool recorded;

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance = this;
        GameDirector.Instance?.LevelEntered(GameDirector.LevelType.Floor);
        elevator.SetActive(true);
        InitLevel();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RecordVisit();
        if (Instance == this) Instance = null;
    }

    /// <summary>Sets the floor up: counter, food, room, open doors, and the intro after one second.</summary>
    public void InitLevel()
    {
        completed = false;
        feededAnimals = 0;
        wrongFoods = 0;
        recorded = false;
        arrivedAt = Time.Time;
        var floorNum = FloorNum;
        visitFloor = floorNum;
        visitSpecies = GameDirector.Instance?.animalNum ?? 0;
        if (floorNum > 10) counter.SetActive(false);
        else counter.GetComponent<Counter>()?.SetSprite(floorNum);
        if (floorNum != 0) foodCanvas.GetComponent<FoodFloorCanvas>()?.SetFoods();
        backgroundGO.GetComponent<Background>()?.SetBackground();
        elevator.GetComponent<Elevator>()?.Open();
        StartRoutine(LevelDoors.After(DoorsOpen));
    }

    /// <summary>Called when the doors have opened: the intro on floors 1 to 10, the ground-floor line on floor 0.</summary>
    public void DoorsOpen()
    {
        var voice = SoundPlayerFloor.Instance;
        if (voice is null) return;
        if (FloorNum != 0) voice.Intro();
        else voice.Zero();
    }

    /// <summary>Called by an animal that accepted its food: counts it and shows the count; completes the floor with the last one.</summary>
    public void AnimalFeeded()
    {
        counter.SetActive(false);
        feededAnimals++;
        lastFedAt = Time.Time;
        counter.GetComponent<Counter>()?.StartCounter(feededAnimals, false);
        if (feededAnimals == FloorNum)
        {
            completed = true;
            Log.Debug("Floor: every animal fed.");
            RecordVisit();
        }
    }

    /// <summary>Called when a hungry animal refused a food: counted for the visit's record.</summary>
    public void WrongFood() => wrongFoods++;

    /// <summary>Called when the voice has ended: stops every tween, closes the doors and loads the elevator one second later.</summary>
    public void CloseDoor() => LevelDoors.Close(this, elevator, DoorsClosed);

    /// <summary>The doors are shut: the director goes on (to the elevator, or to the goodbye when the play time is over).</summary>
    public void DoorsClosed() => GameDirector.Instance?.LevelDone();

    // Once a visit, for the animal floors only (nobody lives on the ground floor).
    private void RecordVisit()
    {
        if (recorded || visitFloor is < 1 or > 10) return;
        recorded = true;
        var seconds = feededAnimals > 0 ? lastFedAt - arrivedAt : 0;
        Runtime.GetService<ProgressChannel>()?.Raise(new FloorVisited(visitFloor, visitSpecies, feededAnimals, wrongFoods, seconds));
    }

    private static int FloorNum => GameDirector.Instance?.floorNum ?? 0;
}
