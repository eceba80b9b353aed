using System.Numerics;
using Engine.Core;

/// <summary>
/// One small box of the roof's pyramid. Lifecycle: takes its centre from the box table on its first frame;
/// lives with its scene.
/// </summary>
public sealed class Box : Component
{
    /// <summary>The box id 0 to 9.</summary>
    public int id;

    /// <summary>Where an item dropped into this box is put, world units.</summary>
    public Vector2 foodPosition;

    /// <inheritdoc />
    protected override void Start()
    {
        if (id >= 0 && id < FoodRoofCanvas.foodPositions.Count) foodPosition = FoodRoofCanvas.foodPositions[id];
    }
}
