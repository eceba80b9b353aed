using Engine.Core;

/// <summary>
/// The controller of the "Floor" scene: sets the floor up, opens the cabin, asks the floor voice for its intro
/// one second later, counts every animal fed and closes the doors when the voice has ended, after which the
/// director loads the elevator. The scene creates the food canvas before this handler, so the five food items
/// exist when <see cref="InitLevel"/> runs.
/// Lifecycle: claims <see cref="Instance"/> and sets the level up when created; ends with its scene.
/// </summary>
public sealed class FloorHandler : Component
{
    /// <summary>The handler of the running floor.</summary>
    public static FloorHandler? Instance { get; private set; }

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
        if (Instance == this) Instance = null;
    }

    /// <summary>Sets the floor up: counter, food, room, open doors, and the intro after one second.</summary>
    public void InitLevel()
    {
        completed = false;
        feededAnimals = 0;
        var floorNum = FloorNum;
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
        counter.GetComponent<Counter>()?.StartCounter(feededAnimals, false);
        if (feededAnimals == FloorNum) completed = true;
    }

    /// <summary>Called when the voice has ended: stops every tween, closes the doors and loads the elevator one second later.</summary>
    public void CloseDoor() => LevelDoors.Close(this, elevator, DoorsClosed);

    /// <summary>Loads the elevator.</summary>
    public void DoorsClosed() => GameDirector.Instance?.LoadElevator();

    private static int FloorNum => GameDirector.Instance?.floorNum ?? 0;
}
