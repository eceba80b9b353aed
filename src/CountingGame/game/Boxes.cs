using Engine.Core;
using Engine.Physics2D;
using Engine.Rendering;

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

    /// <summary>
    /// The big box's pictures: index 0 for an addition (its arrow points out, the items come out of it), index 1 for a
    /// subtraction (its arrow points in, the items go into it). Shown on the big box's own sprite renderer.
    /// </summary>
    public List<Sprite> bigBoxSprites = new();

    /// <summary>Opens the big box in a subtraction and the small boxes in an addition, and shows the big box's picture of the exercise.</summary>
    public void SetBoxes()
    {
        var subtraction = RoofHandler.Instance?.exerciseType == RoofHandler.ExerciseType.Substraction;
        var picture = subtraction ? 1 : 0;
        if (picture < bigBoxSprites.Count && bigBox.GetComponent<SpriteRenderer>() is { } renderer) renderer.Sprite = bigBoxSprites[picture];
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
