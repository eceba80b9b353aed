using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Turns the pointer of <see cref="InputState"/> into events on interface elements, once a frame: down on
/// the topmost element hit, drag start once the pointer has moved a few pixels, drag moves, and on
/// release the end of the drag (or a click when there was no drag) and a drop on the element below the
/// dragged one. Each event goes to every handler of its kind on the nearest object that has one. The hit
/// tests of a frame share one draw list, and one event object is filled for every call, so a frame of
/// pointer events allocates nothing.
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
    private readonly PointerEventData data = new();

    internal PointerSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The text input that takes typing, if any.</summary>
    public UiTextInput? FocusedInput { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool IsDragging => dragging;

    private enum PointerEvent { Down, BeginDrag, Drag, EndDrag, Drop, Up }

    internal void Dispatch()
    {
        var rendering = runtime.Rendering;
        rendering.BeginHitTests();
        try { DispatchEvents(rendering); }
        finally { rendering.EndHitTests(); }
    }

    private void DispatchEvents(RenderWorld rendering)
    {
        var input = runtime.Input;
        var pos = input.PointerPosition;
        if (input.PointerPressedThisFrame)
        {
            var hit = rendering.HitTest(pos);
            pressed = hit?.GameObject;
            dragging = false;
            dragTarget = null;
            pressPosition = lastPosition = pos;
            if (FocusedInput is not null && (hit is null || hit != FocusedInput)) FocusedInput = null;
            Send<IPointerDownHandler>(pressed, PointerEvent.Down, pos);
        }
        if (pressed is not null && (input.PointerHeld || input.PointerReleasedThisFrame))
        {
            if (!dragging && Vector2.Distance(pos, pressPosition) >= DragThreshold)
            {
                dragging = true;
                dragTarget = (Handler<IBeginDragHandler>(pressed) as Component)?.GameObject ?? (Handler<IDragHandler>(pressed) as Component)?.GameObject;
                Send<IBeginDragHandler>(dragTarget, PointerEvent.BeginDrag, pressPosition);
            }
            if (dragging && pos != lastPosition) Send<IDragHandler>(dragTarget, PointerEvent.Drag, pos);
            lastPosition = pos;
        }
        if (input.PointerReleasedThisFrame && pressed is not null)
        {
            var source = pressed;
            if (dragging)
            {
                Send<IEndDragHandler>(dragTarget, PointerEvent.EndDrag, pos);
                // The dragged element usually sits under the pointer itself: the drop goes to what lies below it.
                var below = rendering.HitTest(pos, dragTarget)?.GameObject;
                Send<IDropHandler>(below, PointerEvent.Drop, pos);
            }
            Send<IPointerUpHandler>(source, PointerEvent.Up, pos);
            if (!dragging)
            {
                var below = rendering.HitTest(pos)?.GameObject;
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

    /// <summary>The one event object, filled for each call (handlers read it during the call).</summary>
    private PointerEventData Data(Vector2 pos)
    {
        data.Position = pos;
        data.Delta = pos - lastPosition;
        data.PressedObject = pressed;
        return data;
    }

    private static T? Handler<T>(GameObject? start) where T : class
    {
        for (var t = start?.Transform; t is not null; t = t.Parent)
        {
            foreach (var c in t.GameObject.ComponentList)
                if (c is T handler && c.IsActiveAndEnabled) return handler;
        }
        return null;
    }

    /// <summary>Tells every handler of the kind on the nearest object (the target or a parent) that has one.</summary>
    private void Send<T>(GameObject? target, PointerEvent kind, Vector2 pos) where T : class
    {
        if (Handler<T>(target) is not Component first) return;
        using var handlers = first.GameObject.SnapshotComponents();
        for (var i = 0; i < handlers.Count; i++)
        {
            var c = handlers[i];
            if (c is not T || !c.IsActiveAndEnabled) continue;
            var e = Data(pos);
            try
            {
                switch (kind)
                {
                    case PointerEvent.Down: ((IPointerDownHandler)c).OnPointerDown(e); break;
                    case PointerEvent.BeginDrag: ((IBeginDragHandler)c).OnBeginDrag(e); break;
                    case PointerEvent.Drag: ((IDragHandler)c).OnDrag(e); break;
                    case PointerEvent.EndDrag: ((IEndDragHandler)c).OnEndDrag(e); break;
                    case PointerEvent.Drop: ((IDropHandler)c).OnDrop(e); break;
                    default: ((IPointerUpHandler)c).OnPointerUp(e); break;
                }
            }
            catch (Exception x) when (runtime.ReportFailure(c, x)) { }
        }
    }
}
