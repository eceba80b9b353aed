using System.Numerics;
using Engine.Animation;
using Engine.Core;

/// <summary>
/// The food items of the roof: the items given in the boxes at the start, the loose item of an addition, and the
/// list of the items in play in counting order at the end.
/// Lifecycle: when created it takes the roof's food kind from the director (before the roof handler sets the
/// exercise up); the handler drives it; ends with its scene. <see cref="foodIndex"/> is kept for the run.
/// </summary>
public sealed class FoodRoofCanvas : Component
{
    /// <summary>Where the loose item of an addition is made, world units.</summary>
    public static readonly Vector2 LoosePosition = new(5.2f, -2.8f);

    /// <summary>Two items within this height of each other stand in the same row, world units.</summary>
    public const float RowTolerance = 0.05f;

    /// <summary>One food item with an animation player, disabled in the template, whose default state highlights the item.</summary>
    public ObjectTemplate foodTemplate = null!;

    /// <summary>Carries the <see cref="Boxes"/>.</summary>
    public GameObject boxes = null!;

    /// <summary>The food kind of the current roof visit, 0 to 9. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static int foodIndex
    {
        get => EngineRuntime.Running.Slot<FoodKind>()?.Index ?? 0;
        private set => EngineRuntime.Running.SetSlot(new FoodKind(value));
    }

    // The run's slot for foodIndex.
    private sealed record FoodKind(int Index);

    /// <summary>The centres of the ten small boxes, index = box id: a pyramid of four, three, two and one, inside the doorway (x -6 to 6).</summary>
    public static readonly IReadOnlyList<Vector2> foodPositions =
    [
        new(-5.17f, -3.42f), new(-3.11f, -3.42f), new(-0.97f, -3.42f), new(1.13f, -3.42f),
        new(-4.3f, -1.78f), new(-2.3f, -1.78f), new(0f, -1.78f),
        new(-3.14f, -0.09f), new(-1.01f, -0.09f),
        new(-2.3f, 1.57f),
    ];

    /// <summary>Box centres still free while the exercise is set up.</summary>
    public List<Vector2> positionsTemp = new();

    /// <summary>The items in play: in the boxes, plus the loose item of an addition.</summary>
    public List<GameObject> activeFoods = new();

    /// <inheritdoc />
    protected override void Awake()
    {
        positionsTemp = new List<Vector2>(foodPositions);
        if (GameDirector.Instance is { } director) foodIndex = director.GetFoodNum();
    }

    /// <summary>Puts the exercise's starting items into random boxes and closes those boxes.</summary>
    public void SetFoods()
    {
        var handler = RoofHandler.Instance;
        if (handler is null) return;
        var group = boxes.GetComponent<Boxes>();
        for (var n = 0; n < handler.foodNum && positionsTemp.Count > 0; n++)
        {
            var r = Runtime.Random.Range(0, positionsTemp.Count);
            var p = positionsTemp[r];
            var item = CreateFood(p);
            group?.DisableBox(IndexOf(p));
            positionsTemp.RemoveAt(r);
            if (item.GetComponent<Food>() is { } food) food.Enabled = handler.exerciseType == RoofHandler.ExerciseType.Substraction;
        }
    }

    /// <summary>Makes the loose item of an addition.</summary>
    public void CreateNewFood() => CreateFood(LoosePosition);

    /// <summary>Takes an item out of play.</summary>
    public void RemoveActiveFood(GameObject food) => activeFoods.Remove(food);

    /// <summary>
    /// Puts the items in play into counting order: bottom row first, each row from left to right. Rows are formed
    /// first, from the bottom (an item within <see cref="RowTolerance"/> of its row's lowest stands in that row), so the
    /// order is the same whatever order the items came in.
    /// </summary>
    public void SortFoods()
    {
        var byHeight = activeFoods.OrderBy(item => item.Transform.Position.Y).ToList();
        var sorted = new List<GameObject>(byHeight.Count);
        var rowStart = 0;
        for (var i = 1; i <= byHeight.Count; i++)
        {
            if (i < byHeight.Count && byHeight[i].Transform.Position.Y - byHeight[rowStart].Transform.Position.Y <= RowTolerance) continue;
            sorted.AddRange(byHeight.GetRange(rowStart, i - rowStart).OrderBy(item => item.Transform.Position.X));
            rowStart = i;
        }
        activeFoods = sorted;
    }

    /// <summary>Plays the highlight of the item at a counting position.</summary>
    public void HilightFood(int index)
    {
        if (index < 0 || index >= activeFoods.Count) return;
        if (activeFoods[index].GetComponent<AnimationPlayer>() is { } player) player.Enabled = true;
    }

    private static int IndexOf(Vector2 position)
    {
        for (var i = 0; i < foodPositions.Count; i++) if (foodPositions[i] == position) return i;
        return -1;
    }

    private GameObject CreateFood(Vector2 position)
    {
        var item = Instantiate(foodTemplate, new Vector3(position, 0), Transform);
        activeFoods.Add(item);
        item.GetComponent<Food>()?.SetFood(foodIndex);
        return item;
    }
}
