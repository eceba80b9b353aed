using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Turns the pointer of <see cref="InputState"/> into events on interface elements, once a frame: down on
/// the topmost element hit, drag start once the pointer has moved a few pixels, drag moves, and on
/// release the end of the drag (or a click when there was no drag) and a drop on the element below the
/// dragged one. Each event goes to every handler of its kind on the nearest object that has one.
/// </summary>
public sealed class PointerSystem
{
    /// <summary>How far, in screen pixels, the pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 5f;

    private readonly EngineRuntime runtime;
    private GameObject? pressed;
    private GameObject? dragTarget;
    private bool dragging;
    private Vector2 pressPosition;
    private Vector2 lastPosition;

    internal PointerSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The text input that takes typing, if any.</summary>
    public UiTextInput? FocusedInput { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging => dragging;

    internal void Dispatch()
    {
        var input = runtime.Input;
        var pos = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            var hit = runtime.Rendering.HitTest(pos);
            pressed = hit?.GameObject;
            dragging = false;
            dragTarget = null;
            pressPosition = lastPosition = pos;
            if (FocusedInput is not null && (hit is null || hit != FocusedInput)) FocusedInput = null;
            Send<IPointerDownHandler>(pressed, h => h.OnPointerDown(Data(pos)));
        }
        if (pressed is not null && (input.PointerHeld || input.PointerReleasedThisFrame))
        {
            if (!dragging && Vector2.Distance(pos, pressPosition) >= DragThreshold)
            {
                dragging = true;
                dragTarget = (Handler<IBeginDragHandler>(pressed) as Component)?.GameObject ?? (Handler<IDragHandler>(pressed) as Component)?.GameObject;
                Send<IBeginDragHandler>(dragTarget, h => h.OnBeginDrag(Data(pressPosition)));
            }
            if (dragging && pos != lastPosition) Send<IDragHandler>(dragTarget, h => h.OnDrag(Data(pos)));
            lastPosition = pos;
        }
        if (input.PointerReleasedThisFrame && pressed is not null)
        {
            var source = pressed;
            if (dragging)
            {
                Send<IEndDragHandler>(dragTarget, h => h.OnEndDrag(Data(pos)));
                // The dragged element usually sits under the pointer itself: the drop goes to what lies below it.
                var below = runtime.Rendering.HitTest(pos, dragTarget)?.GameObject;
                Send<IDropHandler>(below, h => h.OnDrop(Data(pos)));
            }
            Send<IPointerUpHandler>(source, h => h.OnPointerUp(Data(pos)));
            if (!dragging)
            {
                var below = runtime.Rendering.HitTest(pos)?.GameObject;
                var clickTarget = Handler<IPointerClickHandler>(source);
                if (clickTarget is Component clicked && below is not null && IsSelfOrChild(below, clicked.GameObject))
                {
                    try { clickTarget.OnPointerClick(Data(pos)); }
                    catch (Exception e) when (runtime.ReportFailure(clicked, e)) { }
                }
            }
            pressed = null;
            dragTarget = null;
            dragging = false;
        }
    }

    private static bool IsSelfOrChild(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private PointerEventData Data(Vector2 pos)
    {
        var d = new PointerEventData { Position = pos, Delta = pos - lastPosition, PressedObject = pressed };
        return d;
    }

    private static T? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.Components)
                if (c is T handler && c.IsActiveAndEnabled) return handler;
        }
        return null;
    }

    /// <summary>Tells every handler of the kind on the nearest object (the target or a parent) that has one.</summary>
    private static void Send<T>(GameObject? target, Action<T> call) where T : class
    {
        if (Handler<T>(target) is not Component first) return;
        foreach (var c in first.GameObject.Components.ToArray())
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            try { call(handler); }
            catch (Exception e) when (c.Runtime.ReportFailure(c, e)) { }
        }
    }
}
