using Engine.Core;
using Engine.Physics2D;

/// <summary>
/// The pyramid of ten small boxes and the big box of the roof: opens the boxes that the exercise uses.
/// Lifecycle: set up by the roof handler; lives with its scene.
/// </summary>
public sealed class Boxes : Component
{
    /// <summary>The small boxes, index = box id; each carries a <see cref="Box"/> and a trigger area.</summary>
    public List<GameObject> boxes = new();

    /// <summary>The big box that takes the items removed in a subtraction; carries a trigger area.</summary>
    public GameObject bigBox = null!;

    /// <summary>Opens the big box in a subtraction and the small boxes in an addition.</summary>
    public void SetBoxes()
    {
        var subtraction = RoofHandler.Instance?.exerciseType == RoofHandler.ExerciseType.Substraction;
        SetArea(bigBox, subtraction);
        foreach (var box in boxes) SetArea(box, !subtraction);
    }

    /// <summary>Closes one small box: nothing can be dropped into it any more.</summary>
    public void DisableBox(int index)
    {
        if (index >= 0 && index < boxes.Count) SetArea(boxes[index], false);
    }

    private static void SetArea(GameObject box, bool enabled)
    {
        if (box.GetComponent<TriggerArea2D>() is { } area) area.Enabled = enabled;
    }
}
