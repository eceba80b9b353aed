using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Physics2D;
using Engine.Rendering;

/// <summary>
/// One food item that the child drags: onto an animal on a floor, into a box (addition) or onto the big box
/// (subtraction) on the roof. Owns the drag, what the item was dropped on, the drop animations and the calls
/// into the level controllers and the floor voice.
/// Lifecycle: made by a food canvas and prepared by <see cref="SetFood"/>; at rest → dragged → dropped →
/// animating → at rest again, or on the roof placed in a box for good or removed; ends with its scene.
/// </summary>
public sealed class Food : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, ITriggerHandler
{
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

    /// <summary>The level's drag surface, the parent during a drag.</summary>
    public Transform? parentDragTransform;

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
        parentDragTransform = OnFloor ? FloorHandler.Instance?.dragCanvas.Transform : RoofHandler.Instance?.dragCanvas.Transform;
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
    public void OnBeginDrag(PointerEventData eventData)
    {
        if (!dragable || !CanDrag()) return;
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
    public void OnEndDrag(PointerEventData eventData) => Drop();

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
        if (!dragable || !CanDrag()) return;
        dragable = false;
        if (OnFloor) SoundPlayerFloor.Instance?.ChildActed();
        if (collidingGO is null)
        {
            if (!OnFloor) RoofHandler.Instance?.FoodMissed();
            BackToBox();
            return;
        }
        if (OnFloor) DropOnAnimal(collidingGO);
        else DropOnRoof(collidingGO);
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
        if (handler is null) return;
        if (handler.exerciseType == RoofHandler.ExerciseType.Substraction) DestroyAnimation();
        else
        {
            Transform.SetParent(parentTransform, true);
            var box = target.GetComponent<Box>();
            if (box is not null) Transform.Position = new Vector3(box.foodPosition, 0);
            Enabled = false;
            if (target.GetComponent<TriggerArea2D>() is { } area) area.Enabled = false;
        }
        handler.FoodMoved(GameObject);
    }

    /// <summary>An accepted food: shrinks away, shows again in its place and grows back to full size.</summary>
    public void NewFoodAnimation()
    {
        var half = animTime * 0.5f;
        Runtime.Tweens.ScaleTo(GameObject, Vector3.Zero, half).OnComplete(ResetTransform);
        Runtime.Tweens.ScaleTo(GameObject, Vector3.One, half).SetDelay(half).OnComplete(TweenCompleted);
    }

    /// <summary>Flies back to the resting place.</summary>
    public void BackToBox() => Runtime.Tweens.MoveTo(GameObject, startPosition, animTime).OnComplete(TweenCompleted);

    /// <summary>Shrinks away and is hidden for good.</summary>
    public void DestroyAnimation() => Runtime.Tweens.ScaleTo(GameObject, Vector3.Zero, animTime * 0.5f).OnComplete(DestroyFood);

    /// <summary>Hides the item for good.</summary>
    public void DestroyFood() => GameObject.SetActive(false);

    /// <summary>Puts the item at its resting place.</summary>
    public void ResetTransform() => Transform.Position = startPosition;

    /// <summary>At rest again: draggable, back under its resting parent.</summary>
    public void TweenCompleted()
    {
        dragable = true;
        Transform.SetParent(parentTransform, true);
    }

    private static bool OnFloor => GameDirector.Instance?.levelType == GameDirector.LevelType.Floor;
}
