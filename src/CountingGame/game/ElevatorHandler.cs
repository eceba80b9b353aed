using Engine.Core;

/// <summary>
/// The controller of the "Elevator" scene: shows the floor panel (after the intro on the first visit), starts
/// the ride once the panel has left, and hands over to the director when the arrival has been announced.
/// When the day's play time is over before a floor was chosen, the panel goes and the director says goodbye.
/// Lifecycle: claims <see cref="Instance"/> when created; acts on its first frame, on the callbacks of the
/// panel and the elevator voice, and every frame while the panel waits; ends with its scene.
/// </summary>
public sealed class ElevatorHandler : Component
{
    /// <summary>The handler of the running elevator scene. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static ElevatorHandler? Instance
    {
        get => EngineRuntime.Running.Slot<ElevatorHandler>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>The floor panel; hidden in the scene data until this handler shows it.</summary>
    public GameObject panel = null!;

    /// <summary>Carries the <see cref="ElevatorDisplay"/>.</summary>
    public GameObject display = null!;

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance = this;
        GameDirector.Instance?.ElevatorEntered();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <inheritdoc />
    protected override void Start()
    {
        var director = GameDirector.Instance;
        if (director is { TimeUp: true })
        {
            director.SayGoodbye();
            return;
        }
        if (director is null || !director.firstTimeElevator)
        {
            panel.SetActive(true);
            return;
        }
        director.firstTimeElevator = false;
        if (SoundPlayerElevator.Instance is { } voice) voice.PlayIntro();
        else panel.SetActive(true);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        // Only a panel that waits for a choice goes; a floor already chosen is ridden to and played.
        if (!panel.ActiveSelf || GameDirector.Instance is not { TimeUp: true, IsSayingGoodbye: false } director) return;
        if (panel.GetComponent<ElevatorPanel>() is { leaving: true }) return;
        panel.SetActive(false);
        director.SayGoodbye();
    }

    /// <summary>Shows the panel; called when the intro has ended.</summary>
    public void IntroCompleted() => panel.SetActive(true);

    /// <summary>Called when the panel has left: announces the arrival at once when no ride is needed, else starts the ride.</summary>
    public void PanelClosed()
    {
        var floorNum = GameDirector.Instance?.floorNum ?? 0;
        var elevatorDisplay = display.GetComponent<ElevatorDisplay>();
        if (elevatorDisplay is null || elevatorDisplay.startFloorNum == floorNum) SoundPlayerElevator.Instance?.FloorReached(floorNum);
        else elevatorDisplay.ElevatorRide();
    }

    /// <summary>Called when the arrival and the bell have ended: loads the roof for floor 11, else a floor.</summary>
    public void LoadLevel()
    {
        var director = GameDirector.Instance;
        if (director is null) return;
        if (director.floorNum == GameDirector.RoofFloor) director.LoadRoof();
        else director.LoadFloor();
    }
}
