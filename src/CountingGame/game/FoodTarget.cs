using Engine.Access;
using Engine.Core;
using Engine.Physics2D;

/// <summary>
/// Marks an animal, a small box or the big box as a place for food: a tap there, or choosing it by keys or
/// scanning, sends the item held by the <see cref="FoodPicker"/> onto it. It can be chosen while an item is
/// held, its area is open (a drop there would count) and, for an animal, while it is hungry (a fed animal is
/// not offered: a tap or a drag there still says so).
/// Lifecycle: lives with its object.
/// </summary>
public sealed class FoodTarget : Component, IChooseHandler
{
    /// <inheritdoc />
    public bool CanChoose =>
        FoodPicker.Instance is { Held: not null }
        && GetComponent<TriggerArea2D>() is { IsActiveAndEnabled: true }
        && GetComponent<Animal>() is not { hungry: false };

    /// <inheritdoc />
    public void OnChoose() => FoodPicker.Instance?.PlaceOn(GameObject);
}
