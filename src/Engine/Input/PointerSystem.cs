using System.Numerics;
using Engine.Core;
using Engine.Rendering;

namespace Engine.Input;

/// <summary>
/// Turns the pointer and the touches of <see cref="InputState"/> into events on interface elements, once a
/// frame: down on the topmost element hit, drag start once the pointer has moved a few pixels, drag moves,
/// and on release the end of the drag (or a click when there was no drag) and a drop on the element below
/// the dragged one. Each event goes to every handler of its kind on the nearest object that has one.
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
    private readonly Track mouse = new(MousePointerId);
    private readonly Dictionary<int, Track> fingers = new();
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

    internal void Dispatch()
    {
        var input = runtime.Input;
        var followsTouch = input.PointerFollowsTouch;
        if (!followsTouch || mouse.Pressed is not null)
            Run(mouse, input.PointerPosition, input.PointerPressedThisFrame && !followsTouch, input.PointerHeld, input.PointerReleasedThisFrame, cancelled: false);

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
                    if (known) Run(track!, track!.Last, down: false, held: false, up: true, cancelled: true);
                    track = new Track(touch.FingerId);
                    fingers[touch.FingerId] = track;
                    Run(track, touch.Position, down: true, held: true, up: false, cancelled: false);
                    break;
                case TouchPhase.Moved or TouchPhase.Stationary:
                    if (known) Run(track!, touch.Position, down: false, held: true, up: false, cancelled: false);
                    break;
                case TouchPhase.Ended or TouchPhase.Canceled:
                    if (!known) break;
                    Run(track!, touch.Position, down: false, held: false, up: true, cancelled: touch.Phase == TouchPhase.Canceled);
                    lifted.Add(touch.FingerId);
                    break;
            }
        }
        foreach (var id in lifted) fingers.Remove(id);
        lifted.Clear();
    }

    // One pointer's frame: its press, its movement while held, its release. A cancelled release ends the
    // drag and lifts the pointer but neither drops nor clicks.
    private void Run(Track p, Vector2 pos, bool down, bool held, bool up, bool cancelled)
    {
        if (down)
        {
            var hit = runtime.Rendering.HitTest(pos);
            p.Pressed = hit?.GameObject;
            p.Dragging = false;
            p.DragTarget = null;
            p.PressPosition = p.Last = pos;
            if (FocusedInput is not null && (hit is null || hit != FocusedInput)) FocusedInput = null;
            Send<IPointerDownHandler>(p.Pressed, h => h.OnPointerDown(Data(p, pos)));
        }
        if (p.Pressed is not null && (held || up))
        {
            if (!p.Dragging && Vector2.Distance(pos, p.PressPosition) >= DragThreshold)
            {
                p.Dragging = true;
                p.DragTarget = (Handler<IBeginDragHandler>(p.Pressed) as Component)?.GameObject ?? (Handler<IDragHandler>(p.Pressed) as Component)?.GameObject;
                Send<IBeginDragHandler>(p.DragTarget, h => h.OnBeginDrag(Data(p, p.PressPosition)));
            }
            if (p.Dragging && pos != p.Last) Send<IDragHandler>(p.DragTarget, h => h.OnDrag(Data(p, pos)));
            p.Last = pos;
        }
        if (up && p.Pressed is not null)
        {
            var source = p.Pressed;
            if (p.Dragging)
            {
                Send<IEndDragHandler>(p.DragTarget, h => h.OnEndDrag(Data(p, pos)));
                // The dragged element usually sits under the pointer itself: the drop goes to what lies below it.
                if (!cancelled)
                {
                    var below = runtime.Rendering.HitTest(pos, p.DragTarget)?.GameObject;
                    Send<IDropHandler>(below, h => h.OnDrop(Data(p, pos)));
                }
            }
            Send<IPointerUpHandler>(source, h => h.OnPointerUp(Data(p, pos)));
            if (!p.Dragging && !cancelled)
            {
                var below = runtime.Rendering.HitTest(pos)?.GameObject;
                var clickTarget = Handler<IPointerClickHandler>(source);
                if (clickTarget is not null && below is not null && IsSelfOrChild(below, ((Component)clickTarget).GameObject))
                    clickTarget.OnPointerClick(Data(p, pos));
            }
            p.Pressed = null;
            p.DragTarget = null;
            p.Dragging = false;
        }
    }

    private static bool IsSelfOrChild(GameObject candidate, GameObject ancestor)
    {
        for (var t = candidate.Transform; t is not null; t = t.Parent)
            if (t.GameObject == ancestor) return true;
        return false;
    }

    private static PointerEventData Data(Track p, Vector2 pos) =>
        new() { PointerId = p.Id, Position = pos, Delta = pos - p.Last, PressedObject = p.Pressed };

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
            if (c is T handler && c.IsActiveAndEnabled) call(handler);
    }

    // What one pointer (the mouse or a finger) is doing.
    private sealed class Track(int id)
    {
        public int Id { get; } = id;
        public GameObject? Pressed { get; set; }
        public GameObject? DragTarget { get; set; }
        public bool Dragging { get; set; }
        public Vector2 PressPosition { get; set; }
        public Vector2 Last { get; set; }
    }
}
