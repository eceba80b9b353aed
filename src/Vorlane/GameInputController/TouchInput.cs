using System.Numerics;
using Engine.Core;
using Engine.Input;
using Engine.Rendering;

namespace GameInputController;

/// <summary>
/// A touch area of the on-screen controls: it follows the one pointer (the mouse or a finger) that went
/// down on it, from the press to the release, and shows its picture (the image on child 0) at the press
/// point on request. Other pointers that come down on a held area are ignored, so one finger can hold
/// the joystick while another presses the button. Lifecycle: takes its picture when created; releases
/// itself when it is disabled or its object is switched off.
/// </summary>
public sealed class TouchInput : Component, IPointerDownHandler, IDragHandler, IPointerUpHandler
{
    /// <summary>Whether a pointer is down on the area.</summary>
    public bool active;

    /// <summary>Screen point (pixels, origin top left) where the pointer went down.</summary>
    public Vector2 origin;

    /// <summary>Current screen point of the pointer.</summary>
    public Vector2 position;

    /// <summary>The picture shown while the area is touched: the image on child 0.</summary>
    public UiImage? skin;

    private int pointerId;

    /// <inheritdoc />
    protected override void Awake()
    {
        skin = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject.GetComponent<UiImage>() : null;
        if (skin is null) Log.Error($"TouchInput on \"{GameObject.Name}\": child 0 carries no image; the area shows no picture.");
    }

    /// <inheritdoc />
    protected override void OnDisable() => active = false;

    /// <inheritdoc />
    public void OnPointerDown(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (active) return;
        pointerId = eventData.PointerId;
        origin = position = eventData.Position;
        active = true;
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (active && eventData.PointerId == pointerId) position = eventData.Position;
    }

    /// <inheritdoc />
    public void OnPointerUp(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (active && eventData.PointerId == pointerId) active = false;
    }

    /// <summary>Sets the picture's size and tint.</summary>
    public void SetScaleAndAlpha(Vector2 size, Color color)
    {
        if (skin is null) return;
        skin.Size = size;
        skin.Color = color;
    }

    /// <summary>Shows <paramref name="sprite"/> unturned at the press point.</summary>
    public void Show(Sprite? sprite) => Show(sprite, 0f);

    /// <summary>Shows <paramref name="sprite"/> turned counter-clockwise by <paramref name="rotation"/> degrees, at the press point.</summary>
    public void Show(Sprite? sprite, float rotation)
    {
        if (skin is null) return;
        skin.GameObject.SetActive(true);
        skin.Sprite = sprite;
        skin.Transform.LocalRotation = rotation;
        skin.Transform.Position = Runtime.Rendering.WorldPointAt(skin, origin);
    }

    /// <summary>Hides the picture.</summary>
    public void Hide() => skin?.GameObject.SetActive(false);
}
