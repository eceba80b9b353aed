using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Turns the pointer and the touches of <see cref="InputState"/> into events on interface elements, once a frame: down on
/// the topmost element hit, drag start once the pointer has moved a few pixels, drag moves, and on
/// release the end of the drag (or a click when there was no drag) and a drop on the element below the
/// dragged one. Each event goes to every handler of its kind on the nearest object that has one. The hit
/// tests of a frame share one draw list, and one event object is filled for every call, so a frame of
/// pointer events allocates nothing.
/// Every finger is a pointer of its own (its <see cref="PointerEventData.PointerId"/> is the finger's id), so
/// several elements can be held at once; the mouse is <see cref="MousePointerId"/>. While the host's pointer
/// follows a finger, that finger's touch carries the events and the pointer itself sends none; while the
/// mouse button is held, touches send none (on desktops they echo the mouse).
/// </summary>
public sealed class PointerSystem
{
    /// <summary>How far, in screen pixels, the pointer must move before a press becomes a drag.</summary>
    public const float DragThreshold = 5f;

    /// <summary>The pointer id of the mouse (and of a host's pointer that no finger drives).</summary>
    public const int MousePointerId = -1;

    private readonly EngineRuntime runtime;
    private readonly PointerEventData data = new();
    private readonly Track mouse = new() { Id = MousePointerId };
    private readonly Dictionary<int, Track> fingers = new();
    private readonly Stack<Track> spare = new();
    private readonly List<int> lifted = new();

    internal PointerSystem(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>The text input that takes typing, if any.</summary>
    public UiTextInput? FocusedInput { get; set; }

    /// <summary>Whether a drag is in progress (of the mouse or of any finger).</summary>
    public bool IsDragging
    {
        get
        {
            if (mouse.Dragging) return true;
            foreach (var t in fingers.Values)
                if (t.Dragging) return true;
            return false;
        }
    }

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
        var followsTouch = input.PointerFollowsTouch;
        if (!followsTouch || mouse.Pressed is not null)
            Run(rendering, mouse, input.PointerPosition, input.PointerPressedThisFrame && !followsTouch, input.PointerHeld, input.PointerReleasedThisFrame, cancelled: false);

        var mouseHeld = input.PointerHeld && !followsTouch;
        var touches = input.Touches;
        for (var i = 0; i < touches.Count; i++)
        {
            var touch = touches[i];
            var known = fingers.TryGetValue(touch.FingerId, out var track);
            switch (touch.Phase)
            {
                case TouchPhase.Began:
                    if (mouseHeld) break;
                    if (known) Run(rendering, track!, track!.Last, down: false, held: false, up: true, cancelled: true);
                    else
                    {
                        track = spare.Count > 0 ? spare.Pop() : new Track();
                        track.Id = touch.FingerId;
                        fingers[touch.FingerId] = track;
                    }
                    Run(rendering, track!, touch.Position, down: true, held: true, up: false, cancelled: false);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (known) Run(rendering, track!, touch.Position, down: false, held: true, up: false, cancelled: false);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (!known) break;
                    Run(rendering, track!, touch.Position, down: false, held: false, up: true, cancelled: touch.Phase == TouchPhase.Canceled);
                    lifted.Add(touch.FingerId);
                    break;
            }
        }
        foreach (var id in lifted)
            if (fingers.Remove(id, out var gone)) spare.Push(gone);
        lifted.Clear();
    }

    // One pointer's frame: its press, its movement while held, its release. A cancelled release ends the
    // drag and lifts the pointer but neither drops nor clicks.
    private void Run(RenderWorld rendering, Track p, Vector2 pos, bool down, bool held, bool up, bool cancelled)
    {
        if (down) Press(rendering, p, pos);
        if (p.Pressed is not null && (held || up)) Move(p, pos);
        if (up && p.Pressed is not null) Release(rendering, p, pos, cancelled);
    }

    private void Press(RenderWorld rendering, Track p, Vector2 pos)
    {
        var hit = rendering.HitTest(pos);
        p.Pressed = hit?.GameObject;
        p.Dragging = false;
        p.DragTarget = null;
        p.PressPosition = p.Last = pos;
        if (FocusedInput is not null && (hit is null || hit != FocusedInput)) FocusedInput = null;
        Send<IPointerDownHandler>(p, p.Pressed, PointerEvent.Down, pos);
    }

    // Held: a drag begins past the threshold, and goes on wherever the pointer moves.
    private void Move(Track p, Vector2 pos)
    {
        if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
        {
            p.Dragging = true;
            p.DragTarget = (Handler<IBeginDragHandler>(p.Pressed!) as Component)?.GameObject ?? (Handler<IDragHandler>(p.Pressed!) as Component)?.GameObject;
            Send<IBeginDragHandler>(p, p.DragTarget, PointerEvent.BeginDrag, p.PressPosition);
        }
        if (p.Dragging && pos != p.Last) Send<IDragHandler>(p, p.DragTarget, PointerEvent.Drag, pos);
        p.Last = pos;
    }

    // Let go: a drag ends (and drops unless cancelled), the press ends, and a press not dragged clicks what it began on
    // when the pointer is still over it.
    private void Release(RenderWorld rendering, Track p, Vector2 pos, bool cancelled)
    {
        var source = p.Pressed!;
        if (p.Dragging)
        {
            Send<IEndDragHandler>(p, p.DragTarget, PointerEvent.EndDrag, pos);
            // The dragged element usually sits under the pointer itself: the drop goes to what lies below it.
            if (!cancelled)
            {
                var below = rendering.HitTest(pos, p.DragTarget)?.GameObject;
                Send<IDropHandler>(p, below, PointerEvent.Drop, pos);
            }
        }
        Send<IPointerUpHandler>(p, source, PointerEvent.Up, pos);
        if (!p.Dragging && !cancelled)
        {
            var below = rendering.HitTest(pos)?.GameObject;
            var clickTarget = Handler<IPointerClickHandler>(source);
            if (clickTarget is Component clicked && below is not null && IsSelfOrChild(below, clicked.GameObject))
            {
                try { clickTarget.OnPointerClick(Data(p, pos)); }
                catch (Exception e) when (runtime.ReportFailure(clicked, e)) { }
            }
        }
        p.Pressed = null;
        p.DragTarget = null;
        p.Dragging = false;
    }

    private static bool IsSelfOrChild(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    /// <summary>The one event object, filled for each call (handlers read it during the call).</summary>
    private PointerEventData Data(Track p, Vector2 pos)
    {
        data.PointerId = p.Id;
        data.Position = pos;
        data.Delta = pos - p.Last;
        data.PressedObject = p.Pressed;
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
    private void Send<T>(Track p, GameObject? target, PointerEvent kind, Vector2 pos) where T : class
    {
        if (Handler<T>(target) is not Component first) return;
        using var handlers = first.GameObject.SnapshotComponents();
        for (var i = 0; i < handlers.Count; i++)
        {
            var c = handlers[i];
            if (c is not T || !c.IsActiveAndEnabled) continue;
            var e = Data(p, pos);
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

    // What one pointer (the mouse or a finger) is doing; finger tracks are reused.
    private sealed class Track
    {
        public int Id { get; set; }
        public GameObject? Pressed { get; set; }
        public GameObject? DragTarget { get; set; }
        public bool Dragging { get; set; }
        public Vector2 PressPosition { get; set; }
        public Vector2 Last { get; set; }
    }
}
