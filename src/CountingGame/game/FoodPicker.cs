using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;

/// <summary>
/// Tap to pick, tap to place: holds the food item a tap lifted, and takes the taps that land beside every
/// food item (it sits on a clear surface over the whole view, under the food). A tap on an animal, an open
/// box or the open big box sends the held item there along a short flight, where it is judged as a drop
/// there would be; a tap anywhere else puts it back. Dragging goes on beside it unchanged.
/// Lifecycle: claims <see cref="Instance"/> when created; ends with its scene.
/// </summary>
public sealed class FoodPicker : Component, IPointerClickHandler
{
    /// <summary>The picker of the running floor or roof. Kept by the runtime that runs the frame, as <see cref="GameDirector.Instance"/> is.</summary>
    public static FoodPicker? Instance
    {
        get => EngineRuntime.Running.Slot<FoodPicker>();
        private set => EngineRuntime.Running.SetSlot(value);
    }

    /// <summary>The item lifted by a tap, or none.</summary>
    public Food? Held { get; private set; }

    /// <summary>The item being dragged now, or none: while one is, no item can be lifted by a key.</summary>
    public Food? Dragging { get; private set; }

    /// <inheritdoc />
    protected override void Awake() => Instance = this;

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
    }

    /// <summary>A tap on an item: lifts it, or puts it back when it is the one held (another held one goes back first).</summary>
    public void Tapped(Food food)
    {
        ArgumentNullException.ThrowIfNull(food);
        if (!food.dragable || !food.CanDrag() || Dragging == food) return;
        if (Held == food)
        {
            PutBack();
            return;
        }
        PutBack();
        Held = food;
        food.Lift();
    }

    /// <summary>Puts the held item back, if there is one.</summary>
    public void PutBack()
    {
        var held = Held;
        Held = null;
        held?.Lower();
    }

    /// <summary>Sends the held item onto a target (an animal or a box), to be judged there when it lands.</summary>
    public void PlaceOn(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        var held = Held;
        if (held is null) return;
        Held = null;
        held.FlyTo(target);
    }

    /// <summary>The drag of <paramref name="food"/> begins: a held item is no longer held (another one goes back).</summary>
    public void Dragged(Food food)
    {
        ArgumentNullException.ThrowIfNull(food);
        Dragging = food;
        if (Held == food)
        {
            Held = null;
            food.Lower();
        }
        else PutBack();
    }

    /// <summary>The drag of <paramref name="food"/> ended: it is neither dragged nor held any longer.</summary>
    public void DragEnded(Food food)
    {
        ArgumentNullException.ThrowIfNull(food);
        if (Dragging == food) Dragging = null;
        if (Held != food) return;
        Held = null;
        food.Lower();
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (Held is null) return;
        var camera = Runtime.MainCamera;
        if (camera is null) return;
        var world = camera.ScreenToWorld(new Vector3(eventData.Position.X, eventData.Position.Y, Food.PointerDepth));
        var target = TargetAt(new Vector2(world.X, world.Y), Held.DropRadius);
        if (target is null) PutBack();
        else PlaceOn(target);
    }

    /// <summary>
    /// The animal or box that an item dropped at a world point would land on: an enabled target area that
    /// the item's own area would overlap there, the nearest if several would.
    /// </summary>
    public GameObject? TargetAt(Vector2 point, float radius)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var target in Runtime.FindAll<FoodTarget>())
        {
            if (target.GetComponent<TriggerArea2D>() is not { IsActiveAndEnabled: true } area || !area.OverlapsCircle(point, radius)) continue;
            var d = Vector2.DistanceSquared(point, area.WorldCenter);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = target.GameObject;
            }
        }
        return best;
    }
}
