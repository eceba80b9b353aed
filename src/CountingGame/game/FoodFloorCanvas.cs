using System.Numerics;
using Engine.Access;
using Engine.Core;

/// <summary>
/// The five food items of a floor, at the sides of the screen; exactly one of them is the food of the floor's
/// species. Lifecycle: makes the items when created (none on the ground floor); the floor handler gives them
/// their kinds; ends with its scene.
/// </summary>
public sealed class FoodFloorCanvas : Component
{
    /// <summary>One food item, carrying a <see cref="Food"/> and an interface image.</summary>
    public ObjectTemplate foodTemplate = null!;

    /// <summary>The five food items.</summary>
    public GameObject[] foodGOs = new GameObject[5];

    /// <summary>The places of the five items, world units: in the middle of the cabin's side panels (x -9.25 to -6.35 and 6.35 to 9.25).</summary>
    public readonly IReadOnlyList<Vector2> foodPositions = [new(-7.8f, -1.7f), new(-7.8f, -3.4f), new(7.8f, -3.4f), new(7.8f, -1.72f), new(7.8f, -0.04f)];

    /// <inheritdoc />
    protected override void Awake()
    {
        if ((GameDirector.Instance?.floorNum ?? 0) == 0) return;
        for (var i = 0; i < foodGOs.Length; i++)
        {
            foodGOs[i] = Instantiate(foodTemplate, new Vector3(foodPositions[i], 0), Transform);
            // Scanning goes down the left panel, then down the right one.
            if (foodGOs[i].GetComponent<Selectable>() is { } selectable) selectable.Order = foodPositions[i].X < 0 ? 0 : 1;
        }
    }

    /// <summary>Gives the five items five different kinds, one of them the species' food, in random order.</summary>
    public void SetFoods()
    {
        var kinds = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        var slots = new int[foodGOs.Length];
        var species = GameDirector.Instance?.animalNum ?? 0;
        slots[0] = species;
        kinds.Remove(species);
        var random = Runtime.Random;
        for (var s = 1; s < slots.Length; s++)
        {
            var r = random.Range(0, kinds.Count);
            slots[s] = kinds[r];
            kinds.RemoveAt(r);
        }
        for (var i = 0; i < slots.Length; i++)
        {
            var r = random.Range(0, slots.Length);
            (slots[i], slots[r]) = (slots[r], slots[i]);
        }
        for (var i = 0; i < slots.Length; i++) foodGOs[i]?.GetComponent<Food>()?.SetFood(slots[i]);
    }
}
