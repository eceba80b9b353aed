using System.Collections;
using Engine.Core;
using Engine.Progress;
using Engine.Timing;

/// <summary>
/// The controller of the "Roof" scene: chooses one addition or subtraction, fills the boxes, takes the moves of
/// the food items, detects the result, counts the items aloud and closes the doors when the voice has ended,
/// after which the director loads the elevator. The scene creates the food canvas before this handler, so the
/// roof's food kind is dealt when <see cref="InitLevel"/> runs. The exercise is raised as a <see cref="RoofExercised"/>
/// record when it is solved, or when the roof is left before that.
/// Lifecycle: claims <see cref="Instance"/> and sets the exercise up when created; ends with its scene.
/// </summary>
public sealed class RoofHandler : Component
{
    /// <summary>The kind of the exercise.</summary>
    public enum ExerciseType
    {
        /// <summary>An addition: items are moved into the boxes.</summary>
        Addiction = 0,

        /// <summary>A subtraction: items are moved out of the boxes onto the big box.</summary>
        Substraction = 1,
    }

    /// <summary>The handler of the running roof. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static RoofHandler? Instance
    {
        get => EngineRuntime.Running.Slot<RoofHandler>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>The cabin; carries the <see cref="Elevator"/>.</summary>
    public GameObject elevator = null!;

    /// <summary>Carries the <see cref="Cover"/>.</summary>
    public GameObject cover = null!;

    /// <summary>Carries the <see cref="Counter"/>.</summary>
    public GameObject counter = null!;

    /// <summary>The drawing surface that carries a food item while it is dragged.</summary>
    public GameObject dragCanvas = null!;

    /// <summary>Carries the <see cref="FoodRoofCanvas"/>.</summary>
    public GameObject foodCanvas = null!;

    /// <summary>Carries the <see cref="Boxes"/>.</summary>
    public GameObject boxes = null!;

    /// <summary>Carries the <see cref="Background"/>.</summary>
    public GameObject backgroundGO = null!;

    /// <summary>Carries the <see cref="ExerciseBoard"/> that shows the exercise written out; none leaves it unwritten.</summary>
    public GameObject? exerciseBoard;

    /// <summary>The kind of the exercise.</summary>
    public ExerciseType exerciseType;

    /// <summary>Number of food items in the boxes when the exercise starts.</summary>
    public int foodNum;

    /// <summary>The result: the number of items that must be in the boxes at the end.</summary>
    public int valueTarget;

    /// <summary>True once the result has been reached.</summary>
    public bool completed;

    /// <summary>True while the exercise is being spoken; no food can be dragged then.</summary>
    public bool intro;

    /// <summary>Items dropped where they did not count (they flew back) before the result was reached.</summary>
    public int wrongDrops;

    private double posedAt = -1;
    private bool recorded;

    /// <inheritdoc />
    protected override void Awake()
    {
        Instance = this;
        GameDirector.Instance?.LevelEntered(GameDirector.LevelType.Roof);
        elevator.SetActive(true);
        InitLevel();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        RecordExercise();
        if (Instance == this) Instance = null;
    }

    /// <summary>Chooses the exercise and sets the roof up.</summary>
    public void InitLevel()
    {
        var random = Runtime.Random;
        exerciseType = random.Range(0, 2) == 1 ? ExerciseType.Substraction : ExerciseType.Addiction;
        boxes.GetComponent<Boxes>()?.SetBoxes();
        var b = random.Range(2, HighestNumber + 1);
        if (exerciseType == ExerciseType.Substraction)
        {
            foodNum = b;
            valueTarget = random.Range(1, b - 1);
        }
        else
        {
            valueTarget = b;
            foodNum = random.Range(1, b - 1);
        }
        Log.Info("foodNum " + foodNum);
        Log.Info("valueTarget " + valueTarget);
        completed = false;
        intro = true;
        wrongDrops = 0;
        recorded = false;
        posedAt = -1;
        Board?.Write(exerciseType, foodNum, SecondNumber, valueTarget);
        var canvas = Canvas;
        canvas?.SetFoods();
        if (exerciseType == ExerciseType.Addiction) canvas?.CreateNewFood();
        backgroundGO.GetComponent<Background>()?.SetBackground();
        elevator.GetComponent<Elevator>()?.Open();
    }

    /// <summary>Called when the exercise has been spoken: the cover fades away and the food can be dragged.</summary>
    public void IntroCompleted()
    {
        cover.GetComponent<Cover>()?.FadeOut();
        intro = false;
        posedAt = Time.Time;
    }

    /// <summary>Called when an item was dropped where it does not count and flies back.</summary>
    public void FoodMissed()
    {
        if (!completed && !intro) wrongDrops++;
    }

    /// <summary>Called right after an item was dropped into a box or onto the big box: sounds the move and detects the result.</summary>
    public void FoodMoved(GameObject food)
    {
        var canvas = Canvas;
        if (canvas is null) return;
        counter.SetActive(false);
        SoundPlayerRoof.Instance?.Tone(canvas.activeFoods.Count);
        if (exerciseType == ExerciseType.Substraction) canvas.RemoveActiveFood(food);
        if (canvas.activeFoods.Count == valueTarget)
        {
            completed = true;
            RecordExercise();
            Board?.Solve();
            StartRoutine(Completion(canvas));
        }
        else if (exerciseType == ExerciseType.Addiction) canvas.CreateNewFood();
    }

    /// <summary>Called when the summary has ended: stops every tween, closes the doors and loads the elevator one second later.</summary>
    public void CloseDoor() => LevelDoors.Close(this, elevator, DoorsClosed);

    /// <summary>The doors are shut: the director goes on (to the elevator, or to the goodbye when the play time is over).</summary>
    public void DoorsClosed() => GameDirector.Instance?.LevelDone();

    /// <summary>The sum's second number: what is added or taken away.</summary>
    public int SecondNumber => exerciseType == ExerciseType.Substraction ? foodNum - valueTarget : valueTarget - foodNum;

    // Once an exercise: solved, or left unsolved when the roof ends first.
    private void RecordExercise()
    {
        if (recorded) return;
        recorded = true;
        var seconds = posedAt < 0 ? 0 : Time.Time - posedAt;
        Runtime.GetService<ProgressChannel>()?.Raise(
            new RoofExercised(exerciseType, foodNum, SecondNumber, valueTarget, completed, wrongDrops, seconds));
    }

    private int HighestNumber => Runtime.GetService<PlayRules>()?.HighestNumber ?? PlayRules.MaxNumber;

    private FoodRoofCanvas? Canvas => foodCanvas.GetComponent<FoodRoofCanvas>();

    private ExerciseBoard? Board => exerciseBoard?.GetComponent<ExerciseBoard>();

    private static float CountStep => GameDirector.Instance?.counterAnimDuration ?? 1f;

    private IEnumerator Completion(FoodRoofCanvas canvas)
    {
        canvas.SortFoods();
        for (var i = 0; i < valueTarget; i++) StartRoutine(Count(canvas, i));
        yield return new WaitForSeconds(CountStep * valueTarget);
        SoundPlayerRoof.Instance?.Summary();
    }

    private IEnumerator Count(FoodRoofCanvas canvas, int i)
    {
        yield return new WaitForSeconds(CountStep * i);
        counter.GetComponent<Counter>()?.StartCounter(i + 1, false);
        canvas.HilightFood(i);
        SoundPlayerRoof.Instance?.Counter(i);
    }
}
