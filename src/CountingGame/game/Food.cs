using System.Collections;
using System.Numerics;
using Engine.Access;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// One food item that the child moves: onto an animal on a floor, into a box (addition) or onto the big box
/// (subtraction) on the roof, by dragging it there, or by tapping it (it is lifted) and then tapping the place
/// (it flies there); keys and scanning choose it as a tap would. Owns the drag, the lift, what the item was
/// dropped on, the drop animations and the calls into the level controllers and the floor voice.
/// Lifecycle: made by a food canvas and prepared by <see cref="SetFood"/>; at rest → dragged, or lifted and
/// sent → dropped → animating → at rest again, or on the roof placed in a box for good or removed; ends with its scene.
/// </summary>
public sealed class Food : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ITriggerHandler, IPointerClickHandler, IChooseHandler
{
    /// <summary>How much larger a lifted item shows.</summary>
    public const float LiftedScale = 1.2f;

    /// <summary>How long the grow or shrink of a lift takes, seconds.</summary>
    public const float LiftTime = 0.12f;

    /// <summary>How long a tapped item's flight to its place takes, seconds.</summary>
    public const float FlightTime = 0.35f;

    /// <summary>The scanning group of an item at rest: the foods come first.</summary>
    public const int RestGroup = 0;

    /// <summary>The scanning group of the lifted item: after the places it can go to, so that choosing it again puts it back.</summary>
    public const int LiftedGroup = 2;

    /// <summary>Asset path of the food pictures, followed by the kind.</summary>
    public const string SpritePath = "Sprites/Food/F-Food000";

    /// <summary>Depth in front of the camera at which the pointer is turned into a world point.</summary>
    public const float PointerDepth = 10f;

    /// <summary>The food kind 0 to 9.</summary>
    public int id;

    /// <summary>Where the item rests, world units; set by <see cref="SetFood"/>.</summary>
    public Vector3 startPosition;

    /// <summary>The item's parent at rest (the level's food canvas).</summary>
    public Transform? parentTransform;

    /// <summary>The level's drag surface, the parent during a drag and a flight (the handler's, found when the item moves).</summary>
    public Transform? parentDragTransform => OnFloor ? FloorHandler.Instance?.dragCanvas.Transform : RoofHandler.Instance?.dragCanvas.Transform;

    /// <summary>True while the item may be picked up.</summary>
    public bool dragable;

    /// <summary>The animal or box whose trigger area the item entered last, or none.</summary>
    public GameObject? collidingGO;

    /// <summary>The length of the drop animations, seconds.</summary>
    public float animTime = 0.5f;

    /// <summary>Prepares the item at rest with a kind: its picture, its parents and its resting place.</summary>
    public void SetFood(int id)
    {
        this.id = id;
        if (GetComponent<UiImage>() is { } image)
        {
            image.Sprite = Runtime.Assets.LoadSprite(SpritePath + id);
            image.SetNativeSize();
        }
        parentTransform = Transform.Parent;
        startPosition = Transform.Position;
        ResetTransform();
        dragable = true;
    }

    /// <summary>On a floor: while it is not completed; on the roof: while it is neither completed nor speaking its exercise.</summary>
    public bool CanDrag()
    {
        if (OnFloor) return FloorHandler.Instance is { completed: false };
        return RoofHandler.Instance is { completed: false, intro: false };
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (GetComponent<UiImage>() is { } image) image.RaycastTarget = true;
    }

    /// <summary>An item that cannot be moved (in a box for good) lets taps through to what is behind it.</summary>
    protected override void OnDisable()
    {
        if (GetComponent<UiImage>() is { } image) image.RaycastTarget = false;
    }

    /// <summary>Whether the item is on its flight to the place a tap or a key sent it to.</summary>
    public bool InFlight { get; private set; }

    /// <summary>Whether a lifted item held by the <see cref="FoodPicker"/> is this one.</summary>
    public bool Lifted => FoodPicker.Instance?.Held == this;

    /// <summary>The radius of the item's own area in the world, which decides where a drop lands.</summary>
    public float DropRadius => GetComponent<TriggerArea2D>() is { } area ? area.WorldHalfExtents.X : 0f;

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData) => FoodPicker.Instance?.Tapped(this);

    /// <inheritdoc />
    public bool CanChoose => dragable && CanDrag() && FoodPicker.Instance is { Dragging: null } picker && (picker.Held is null || picker.Held == this);

    /// <inheritdoc />
    public void OnChoose()
    {
        var picker = FoodPicker.Instance;
        if (picker is null) return;
        picker.Tapped(this);
        // Lifted: on to the places it can go; put back: the highlight stays on it.
        if (Lifted) Runtime.Selection.FocusFirst();
        else Runtime.Selection.Focus(GetComponent<Selectable>());
    }

    /// <summary>Lifted by a tap: grows a little and the voice sounds the pick-up.</summary>
    public void Lift()
    {
        Log.Debug($"Food {id} lifted.");
        if (GetComponent<Selectable>() is { } selectable) selectable.Group = LiftedGroup;
        Runtime.Tweens.ScaleTo(GameObject, new Vector3(LiftedScale, LiftedScale, 1), LiftTime);
        if (OnFloor)
        {
            SoundPlayerFloor.Instance?.ChildActed();
            SoundPlayerFloor.Instance?.PickUp();
        }
        else SoundPlayerRoof.Instance?.PickUp();
    }

    /// <summary>Put back where it rests: its own size again.</summary>
    public void Lower()
    {
        if (GetComponent<Selectable>() is { } selectable) selectable.Group = RestGroup;
        Runtime.Tweens.ScaleTo(GameObject, Vector3.One, LiftTime);
    }

    /// <summary>Sent by a tap onto a target: flies there over the drag surface and is judged there as a drop.</summary>
    public void FlyTo(GameObject target)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!dragable || !CanDrag())
        {
            Lower();
            return;
        }
        Lower();
        dragable = false;
        if (OnFloor) SoundPlayerFloor.Instance?.ChildActed();
        Transform.SetParent(parentDragTransform, true);
        InFlight = true;
        var p = target.Transform.Position;
        Runtime.Tweens.MoveTo(GameObject, new Vector3(p.X, p.Y, Transform.Position.Z), FlightTime).OnComplete(() => Landed(target));
        // The highlight waits for this item where it comes to rest again.
        Runtime.Selection.Focus(GetComponent<Selectable>());
    }

    private void Landed(GameObject target)
    {
        InFlight = false;
        if (target.IsDestroyed || !CanDrag())
        {
            BackToBox();
            return;
        }
        Judge(target);
    }

    /// <inheritdoc />
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!dragable || !CanDrag()) return;
        FoodPicker.Instance?.Dragged(this);
        if (OnFloor) SoundPlayerFloor.Instance?.ChildActed();
        Transform.SetParent(parentDragTransform, true);
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!dragable || !CanDrag()) return;
        var camera = Runtime.MainCamera;
        if (camera is null) return;
        Transform.Position = camera.ScreenToWorld(new Vector3(eventData.Position.X, eventData.Position.Y, PointerDepth));
    }

    /// <inheritdoc />
    public void OnEndDrag(PointerEventData eventData)
    {
        FoodPicker.Instance?.DragEnded(this);
        Drop();
    }

    /// <inheritdoc />
    public void OnTriggerEnter2D(TriggerArea2D other)
    {
        ArgumentNullException.ThrowIfNull(other);
        collidingGO = other.GameObject;
    }

    /// <inheritdoc />
    public void OnTriggerExit2D(TriggerArea2D other) => collidingGO = null;

    private void Drop()
    {
        if (!dragable) return;
        if (!CanDrag())
        {
            // The level ended (or has no handler) during the drag: the item goes back to rest, draggable again.
            if (Transform.Parent != parentTransform) BackToBox();
            return;
        }
        dragable = false;
        if (OnFloor) SoundPlayerFloor.Instance?.ChildActed();
        Judge(collidingGO);
    }

    // Where a drop lands: nowhere, on an animal, or into a box or the big box.
    private void Judge(GameObject? target)
    {
        Log.Debug($"Food {id} dropped on {target?.Name ?? "nothing"}.");
        if (target is null)
        {
            if (!OnFloor) RoofHandler.Instance?.FoodMissed();
            BackToBox();
            return;
        }
        if (OnFloor) DropOnAnimal(target);
        else DropOnRoof(target);
    }

    private void DropOnAnimal(GameObject target)
    {
        var animal = target.GetComponent<Animal>();
        if (animal is null)
        {
            BackToBox();
            return;
        }
        if (animal.GetFood(id))
        {
            NewFoodAnimation();
            SoundPlayerFloor.Instance?.Counter();
            return;
        }
        BackToBox();
        if (!animal.hungry) SoundPlayerFloor.Instance?.Fail();
        else
        {
            FloorHandler.Instance?.WrongFood();
            SoundPlayerFloor.Instance?.Refuse();
        }
    }

    private void DropOnRoof(GameObject target)
    {
        var handler = RoofHandler.Instance;
        if (handler is null)
        {
            BackToBox();
            return;
        }
        if (handler.exerciseType == RoofHandler.ExerciseType.Substraction) DestroyAnimation();
        else
        {
            Transform.SetParent(parentTransform, true);
            var box = target.GetComponent<Box>();
            if (box is not null) Transform.Position = new Vector3(box.foodPosition, 0);
            Enabled = false;
            if (target.GetComponent<TriggerArea2D>() is { } area) area.Enabled = false;
        }
        // In a box for good, or on its way out: no longer a thing to choose.
        if (GetComponent<Selectable>() is { } selectable) selectable.Enabled = false;
        handler.FoodMoved(GameObject);
    }

    /// <summary>An accepted food: shrinks away, shows again in its place and grows back to full size (with less motion: fades out and in).</summary>
    public void NewFoodAnimation()
    {
        var half = animTime * 0.5f;
        if (Runtime.Access.LessMotion)
        {
            StartRoutine(Fade(1f, 0f, half, ResetTransform));
            StartRoutine(Fade(0f, 1f, half, TweenCompleted, delay: half));
            return;
        }
        Runtime.Tweens.ScaleTo(GameObject, Vector3.Zero, half).OnComplete(ResetTransform);
        Runtime.Tweens.ScaleTo(GameObject, Vector3.One, half).SetDelay(half).OnComplete(TweenCompleted);
    }

    /// <summary>Flies back to the resting place.</summary>
    public void BackToBox() => Runtime.Tweens.MoveTo(GameObject, startPosition, animTime).OnComplete(TweenCompleted);

    /// <summary>Shrinks away (with less motion: fades away) and is hidden for good.</summary>
    public void DestroyAnimation()
    {
        if (Runtime.Access.LessMotion) StartRoutine(Fade(1f, 0f, animTime * 0.5f, DestroyFood));
        else Runtime.Tweens.ScaleTo(GameObject, Vector3.Zero, animTime * 0.5f).OnComplete(DestroyFood);
    }

    // The picture's alpha from one value to another over a time, after a delay, then a call.
    private IEnumerator Fade(float from, float to, float seconds, Action then, float delay = 0f)
    {
        var image = GetComponent<UiImage>();
        var elapsed = -delay;
        while (elapsed < seconds)
        {
            if (elapsed >= 0 && image is not null) image.Color = image.Color.WithAlpha(from + (to - from) * (elapsed / seconds));
            yield return null;
            elapsed += Time.DeltaTime;
        }
        if (image is not null) image.Color = image.Color.WithAlpha(to);
        then();
    }

    /// <summary>Hides the item for good.</summary>
    public void DestroyFood() => GameObject.SetActive(false);

    /// <summary>Puts the item at its resting place.</summary>
    public void ResetTransform() => Transform.Position = startPosition;

    /// <summary>At rest again: draggable, back under its resting parent.</summary>
    public void TweenCompleted()
    {
        Log.Debug($"Food {id} at rest.");
        dragable = true;
        Transform.SetParent(parentTransform, true);
    }

    private static bool OnFloor => GameDirector.Instance?.levelType == GameDirector.LevelType.Floor;
}
