using System.Numerics;
using Engine.Input;

namespace Engine.Desktop.Windowing;

/// <summary>
/// Holds the window's input events until the next frame and applies them to the engine's
/// <see cref="InputState"/>, so that no press is lost however short it was: a press and its release
/// within one frame reach the frame as one click; a second click, a second press of a key, or a finger's
/// second touch wait for the frames after, in their order. The mouse, the fingers and the keyboard are
/// three streams: one waiting does not hold up the others. The first finger down drives the pointer
/// while the mouse button is not held; every finger is also a touch of its own. A mouse press that no hand
/// can make, a second one at the same place less than <see cref="ImpossibleRepeat"/> after the one before,
/// is dropped with its release (see <see cref="Add"/>).
/// Lifecycle: one per window; <see cref="Add"/> as events arrive, <see cref="Apply"/> once before each frame.
/// </summary>
public sealed class InputQueue
{
    private readonly Queue<InputEvent> mouse = new();
    private readonly Queue<InputEvent> touches = new();
    private readonly Queue<InputEvent> keys = new();
    private readonly Dictionary<int, Vector2> fingersDown = new();
    private readonly HashSet<int> fingersSeen = new();
    private readonly HashSet<int> fingersEnded = new();
    private readonly List<int> stationary = new();
    private int? pointerFinger;
    private bool touchDriven;
    private InputEvent? lastPress;
    private bool dropRelease;
    private bool buttonDown;

    /// <summary>
    /// Two presses of the mouse button at one place closer together than this are one press reported twice. The
    /// fastest hands press again after 60 ms or more; a press reported twice comes at the same millisecond as the
    /// first (measured under openbox, fluxbox and xfwm4: 0 ms apart by the X server's clock, with the clicks
    /// of a test 5 ms apart kept).
    /// </summary>
    public static readonly TimeSpan ImpossibleRepeat = TimeSpan.FromMilliseconds(2);

    /// <summary>Events that wait for a frame.</summary>
    public int Pending => mouse.Count + touches.Count + keys.Count;

    /// <summary>How many mouse presses were dropped as reported twice.</summary>
    public int DroppedPresses { get; private set; }

    /// <summary>
    /// Keeps an event for the next frame; false when it is dropped. Under a window manager that grabs the button
    /// to focus windows on a click (openbox, fluxbox, xfwm4), SDL's X11 driver reports a short press twice: the
    /// window gets the press and its release, then the same press and release once more, at the same place and
    /// time (SDL's XInput2 handling sees the press from the pointer and from its device, before and after the
    /// window manager replays it; see SDL pull requests 15358 and 15660, XInput2 sending several events for
    /// one press). A child's tap must not count twice, so that second press and its release are dropped here.
    /// </summary>
    public bool Add(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.MouseDown:
                if (lastPress is { } before && before.Position == e.Position && IsRepeatNoHandMakes(before.Time, e.Time))
                {
                    // Its release goes too, unless the first press is still held: then the release that comes is that one's.
                    dropRelease = !buttonDown;
                    DroppedPresses++;
                    return false;
                }
                lastPress = e;
                buttonDown = true;
                dropRelease = false;
                mouse.Enqueue(e);
                break;
            case InputEventKind.MouseUp when dropRelease:
                dropRelease = false;
                return false;
            case InputEventKind.MouseUp:
                buttonDown = false;
                mouse.Enqueue(e);
                break;
            case InputEventKind.MouseMove: mouse.Enqueue(e); break;
            case InputEventKind.FingerDown or InputEventKind.FingerMove or InputEventKind.FingerUp or InputEventKind.FingerCancel: touches.Enqueue(e); break;
            default: keys.Enqueue(e); break;
        }
        return true;
    }

    // Times not known (zero) never count as too close.
    private static bool IsRepeatNoHandMakes(TimeSpan first, TimeSpan second) =>
        first != TimeSpan.Zero && second != TimeSpan.Zero && second >= first && second - first < ImpossibleRepeat;

    /// <summary>
    /// Applies this frame's share of the waiting events to <paramref name="input"/>. Ctrl+V (Command+V) types the text
    /// <paramref name="clipboard"/> gives. Tells whether the fullscreen switch (F11, Alt+Enter) was pressed.
    /// </summary>
    public bool Apply(InputState input, Func<string?> clipboard)
    {
        ArgumentNullException.ThrowIfNull(input);
        ArgumentNullException.ThrowIfNull(clipboard);
        ApplyTouches(input);
        ApplyMouse(input);
        input.PointerFollowsTouch = touchDriven;
        return ApplyKeys(input, clipboard);
    }

    /// <summary>Lets go of every held key (the window lost the keyboard's focus and will not see their release).</summary>
    public void ReleaseKeys(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        foreach (var key in Enum.GetValues<Key>())
            if (input.IsKeyHeld(key)) input.KeyUp(key);
    }

    private void ApplyMouse(InputState input)
    {
        var changed = false;
        Vector2? pressedAt = null;
        while (mouse.TryPeek(out var e))
        {
            if (touchDriven && fingersDown.Count > 0)
            {
                mouse.Dequeue(); // the pointer follows a finger: the mouse waits until the fingers are lifted
                continue;
            }
            switch (e.Kind)
            {
                case InputEventKind.MouseMove:
                    // After a press, a move to elsewhere waits, so the press is hit where it was made.
                    if (pressedAt is { } at && at != e.Position) return;
                    input.PointerMove(e.Position);
                    touchDriven = false;
                    break;
                case InputEventKind.MouseDown:
                    if (changed) return;
                    if (!input.PointerHeld)
                    {
                        touchDriven = false;
                        input.PointerDown(e.Position);
                        pressedAt = e.Position;
                        changed = true;
                    }
                    break;
                case InputEventKind.MouseUp:
                    mouse.Dequeue();
                    if (!input.PointerHeld) continue;
                    input.PointerUp(e.Position);
                    return; // the frame's click is complete: what follows is the next frame's
            }
            mouse.Dequeue();
        }
    }

    private void ApplyTouches(InputState input)
    {
        fingersSeen.Clear();
        fingersEnded.Clear();
        while (touches.TryPeek(out var e))
        {
            var id = e.Finger;
            // The same finger touches again: in the next frame.
            if (fingersEnded.Contains(id) || (e.Kind == InputEventKind.FingerDown && fingersSeen.Contains(id))) break;
            switch (e.Kind)
            {
                case InputEventKind.FingerDown:
                    fingersDown[id] = e.Position;
                    input.AddTouch(new Touch(id, e.Position, TouchPhase.Began));
                    if (pointerFinger is null && !input.PointerHeld)
                    {
                        pointerFinger = id;
                        touchDriven = true;
                        input.PointerDown(e.Position);
                    }
                    break;
                case InputEventKind.FingerMove:
                    if (!fingersDown.ContainsKey(id)) break;
                    fingersDown[id] = e.Position;
                    input.AddTouch(new Touch(id, e.Position, TouchPhase.Moved));
                    if (pointerFinger == id) input.PointerMove(e.Position);
                    break;
                case InputEventKind.FingerUp or InputEventKind.FingerCancel:
                    if (!fingersDown.Remove(id)) break;
                    input.AddTouch(new Touch(id, e.Position, e.Kind == InputEventKind.FingerUp ? TouchPhase.Ended : TouchPhase.Canceled));
                    fingersEnded.Add(id);
                    if (pointerFinger == id)
                    {
                        pointerFinger = null;
                        input.PointerUp(e.Position);
                    }
                    break;
            }
            fingersSeen.Add(id);
            touches.Dequeue();
        }
        // A finger held still is reported every frame, as the system's touches are.
        stationary.Clear();
        foreach (var id in fingersDown.Keys)
            if (!fingersSeen.Contains(id)) stationary.Add(id);
        foreach (var id in stationary) input.AddTouch(new Touch(id, fingersDown[id], TouchPhase.Stationary));
    }

    // A frame reads its typed text before its keys, and a text input acts on one editing key a frame: so text
    // typed after an editing key (Tab, Enter, Backspace, …), and a second editing key, wait for the next frame,
    // and what was typed fast, or arrived late from a loaded machine, keeps its order.
    private bool ApplyKeys(InputState input, Func<string?> clipboard)
    {
        var fullscreen = false;
        var edited = false;
        while (keys.TryPeek(out var e))
        {
            if (edited && (e.Kind == InputEventKind.Text || (e.Kind == InputEventKind.KeyDown && (Edits(e.Key) || Pastes(e))))) return fullscreen;
            switch (e.Kind)
            {
                case InputEventKind.KeyDown when e.Repeat:
                    if (!Repeats(e.Key) || !input.IsKeyHeld(e.Key)) break;
                    if (input.WasKeyPressed(e.Key)) return fullscreen;
                    edited = true;
                    input.KeyUp(e.Key); // a held editing key presses again at the system's repeat rate
                    input.KeyDown(e.Key, e.Modifiers);
                    break;
                case InputEventKind.KeyDown:
                    if (input.WasKeyPressed(e.Key)) return fullscreen; // pressed twice since the last frame: once a frame
                    if (input.IsKeyHeld(e.Key)) input.KeyUp(e.Key); // its release was not seen
                    input.KeyDown(e.Key, e.Modifiers); // as the key's own event tells them, whatever is held at the frame's end
                    edited |= Edits(e.Key);
                    if (Pastes(e) && TypedText.Clean(clipboard()) is { Length: > 0 } pasted) input.Type(pasted);
                    if (e.Key == Key.F11 || (e.Key == Key.Enter && (e.Modifiers & KeyModifiers.Alt) != 0)) fullscreen = true;
                    break;
                case InputEventKind.KeyUp:
                    input.KeyUp(e.Key);
                    break;
                case InputEventKind.Text:
                    input.Type(e.Text ?? "");
                    break;
            }
            keys.Dequeue();
        }
        return fullscreen;
    }

    // Ctrl+V pastes, and Command+V as a Mac's keyboard has it.
    private static bool Pastes(in InputEvent e) =>
        e.Kind == InputEventKind.KeyDown && !e.Repeat && e.Key == Key.V
        && (e.Modifiers & (KeyModifiers.Control | KeyModifiers.Command)) != 0 && (e.Modifiers & KeyModifiers.Alt) == 0;

    /// <summary>The keys that act on typed text or move on from it (a text input's editing keys, Tab, Enter, Esc).</summary>
    internal static bool Edits(Key key) => Repeats(key) || key is Key.Tab or Key.Enter or Key.Home or Key.End or Key.Escape;

    /// <summary>The keys that repeat while held: the editing and arrow keys of text inputs.</summary>
    internal static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;
}
