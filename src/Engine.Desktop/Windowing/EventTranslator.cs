using System.Numerics;
using Engine.Input;
using SDL;

namespace Engine.Desktop.Windowing;

/// <summary>
/// Turns SDL's input events into <see cref="InputEvent"/>s in the screen's pixels: the mouse's main
/// button and movement (SDL's window coordinates times the window's pixel density), each finger with a
/// small id of its own (SDL's touch coordinates 0..1 times the pixel size), keys with their modifiers,
/// and typed text. Mouse events SDL makes up from touches are left out: the finger reports itself.
/// Lifecycle: one per window; <see cref="Translate"/> for each event in the order SDL gives them.
/// </summary>
public sealed class EventTranslator
{
    private readonly Dictionary<(ulong Device, ulong Finger), int> fingers = new();
    private readonly Stack<int> freeIds = new();
    private int nextId;

    /// <summary>How many fingers are down.</summary>
    public int FingersDown => fingers.Count;

    /// <summary>
    /// The input event of <paramref name="e"/>, or null for an event that is not input (or input the game
    /// does not read, such as the mouse's other buttons). <paramref name="density"/>: pixels per window
    /// coordinate; <paramref name="pixels"/>: the window's size in pixels.
    /// </summary>
    public unsafe InputEvent? Translate(in SDL_Event e, float density, Vector2 pixels)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_MOUSE_MOTION:
                if (e.motion.which == SDL3.SDL_TOUCH_MOUSEID) return null;
                return InputEvent.MouseMove(new Vector2(e.motion.x, e.motion.y) * density);
            case SDL_EventType.SDL_EVENT_MOUSE_BUTTON_DOWN or SDL_EventType.SDL_EVENT_MOUSE_BUTTON_UP:
                if (e.button.which == SDL3.SDL_TOUCH_MOUSEID || e.button.Button != SDLButton.SDL_BUTTON_LEFT) return null;
                var at = new Vector2(e.button.x, e.button.y) * density;
                return e.button.down ? InputEvent.MouseDown(at) : InputEvent.MouseUp(at);
            case SDL_EventType.SDL_EVENT_FINGER_DOWN:
                return InputEvent.FingerEvent(InputEventKind.FingerDown, Claim(e.tfinger), FingerAt(e.tfinger, pixels));
            case SDL_EventType.SDL_EVENT_FINGER_MOTION:
                return fingers.TryGetValue(KeyOf(e.tfinger), out var moving)
                    ? InputEvent.FingerEvent(InputEventKind.FingerMove, moving, FingerAt(e.tfinger, pixels))
                    : null;
            case SDL_EventType.SDL_EVENT_FINGER_UP or SDL_EventType.SDL_EVENT_FINGER_CANCELED:
                if (!fingers.Remove(KeyOf(e.tfinger), out var lifted)) return null;
                freeIds.Push(lifted);
                return InputEvent.FingerEvent(e.Type == SDL_EventType.SDL_EVENT_FINGER_UP ? InputEventKind.FingerUp : InputEventKind.FingerCancel,
                    lifted, FingerAt(e.tfinger, pixels));
            case SDL_EventType.SDL_EVENT_KEY_DOWN or SDL_EventType.SDL_EVENT_KEY_UP:
                var key = KeyMap.ToKey(e.key.scancode, e.key.key);
                if (key == Key.None) return null;
                return e.key.down ? InputEvent.KeyPress(key, KeyMap.ToModifiers(e.key.mod), e.key.repeat) : InputEvent.KeyRelease(key);
            case SDL_EventType.SDL_EVENT_TEXT_INPUT:
                var text = TypedText.Clean(e.text.GetText());
                return text.Length > 0 ? InputEvent.Typed(text) : null;
            default:
                return null;
        }
    }

    /// <summary>Forgets every finger (the window lost the touches, for example when it lost focus).</summary>
    public void ForgetFingers()
    {
        fingers.Clear();
        freeIds.Clear();
        nextId = 0;
    }

    private int Claim(in SDL_TouchFingerEvent finger)
    {
        var key = KeyOf(finger);
        if (fingers.TryGetValue(key, out var known)) return known;
        var id = freeIds.Count > 0 ? freeIds.Pop() : nextId++;
        fingers[key] = id;
        return id;
    }

    private static (ulong, ulong) KeyOf(in SDL_TouchFingerEvent finger) => ((ulong)finger.touchID, (ulong)finger.fingerID);

    private static Vector2 FingerAt(in SDL_TouchFingerEvent finger, Vector2 pixels) =>
        new(Math.Clamp(finger.x, 0f, 1f) * pixels.X, Math.Clamp(finger.y, 0f, 1f) * pixels.Y);
}
