using Engine.Core;
using Engine.Input;

namespace Vorlane.Settings;

/// <summary>
/// A button that knows how long it has been held: pressed by the pointer, held until the pointer is
/// released anywhere. Lifecycle: lives on its interface element; letting go, or the element being
/// hidden, ends the hold.
/// </summary>
public sealed class HoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>Whether the pointer holds the button now.</summary>
    public bool IsHeld { get; private set; }

    /// <summary>When the current hold began, in unscaled run time.</summary>
    public double PressedAt { get; private set; }

    /// <summary>How long the current hold has lasted in seconds; 0 while the button is not held.</summary>
    public double HeldFor => IsHeld ? Math.Max(0, Runtime.Time.UnscaledTime - PressedAt) : 0;

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData)
    {
        IsHeld = true;
        PressedAt = Runtime.Time.UnscaledTime;
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => IsHeld = false;

    /// <inheritdoc />
    protected override void Update()
    {
        if (IsHeld && !Runtime.Input.PointerHeld) IsHeld = false;
    }

    /// <inheritdoc />
    protected override void OnDisable() => IsHeld = false;
}
