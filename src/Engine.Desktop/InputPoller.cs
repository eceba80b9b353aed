using System.Numerics;
using System.Text;
using Engine.Input;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>
/// Reads raylib's input once a frame into the engine's <see cref="InputState"/>: the mouse as the pointer,
/// the system's touches (which drive the pointer while no mouse button is held), keys and typed text.
/// Every press is counted however short: button presses come from <see cref="MouseButtonHook"/> where it is
/// installed (at most one press and its release a frame, the rest in the frames after), key presses from
/// raylib's queue of pressed keys. Lifecycle: one per window, <see cref="Poll"/> before each frame.
/// </summary>
public sealed class InputPoller
{
    private const int MaxFingers = 10;
    private readonly TouchTracker touches = new();
    private readonly (int Id, Vector2 Position)[] fingers = new (int, Vector2)[MaxFingers];
    private readonly StringBuilder typed = new();
    private bool touchDriven;

    /// <summary>Fills <paramref name="input"/> from raylib; tells whether the fullscreen switch (F11, Alt+Enter) was pressed.</summary>
    public bool Poll(InputState input)
    {
        ArgumentNullException.ThrowIfNull(input);
        var count = Math.Clamp(Raylib.GetTouchPointCount(), 0, MaxFingers);
        for (var i = 0; i < count; i++) fingers[i] = (Raylib.GetTouchPointId(i), Raylib.GetTouchPosition(i));
        var first = touches.Update(fingers.AsSpan(0, count), input);
        if (!ReplayButtonEvents(input))
            ApplyPointer(input, Raylib.IsMouseButtonDown(MouseButton.Left), Raylib.GetMousePosition(), first?.Position, ref touchDriven);
        else
            touchDriven = input.PointerFollowsTouch = false;

        foreach (var (key, natives) in KeyMap.ByKey)
        {
            bool down = false, pressed = false, repeated = false;
            foreach (var native in natives)
            {
                down |= Raylib.IsKeyDown(native);
                pressed |= Raylib.IsKeyPressed(native);
                repeated |= Raylib.IsKeyPressedRepeat(native);
            }
            if (pressed || (down && !input.IsKeyHeld(key))) input.KeyDown(key);
            else if (down && repeated && Repeats(key))
            {
                input.KeyUp(key); // a held editing key presses again at the system's repeat rate
                input.KeyDown(key);
            }
            if (!down && input.IsKeyHeld(key)) input.KeyUp(key);
        }
        // A key pressed and let go again since the last frame shows in neither state, only in raylib's
        // queue of presses: it counts as pressed in this frame and is not held.
        for (var native = Raylib.GetKeyPressed(); native != 0; native = Raylib.GetKeyPressed())
            TapQueued(input, (KeyboardKey)native);

        typed.Clear();
        for (var c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) AppendCodePoint(typed, c);
        // Ctrl+V pastes the clipboard's text as if it had been typed.
        if (input.ControlHeld && input.WasKeyPressed(Key.V)) AppendPasted(typed, Raylib.GetClipboardText_());
        if (typed.Length > 0) input.Type(typed.ToString());

        return input.WasKeyPressed(Key.F11) || (input.AltHeld && input.WasKeyPressed(Key.Enter));
    }

    /// <summary>
    /// Applies the button events that the hook queued: one press and its release at most in this frame, so that
    /// the pointer's press and release reach the scene in their order; the rest wait for the next frames.
    /// Tells whether the pointer changed (the button's state then need not be read).
    /// </summary>
    internal static bool ReplayButtonEvents(InputState input)
    {
        var changed = false;
        while (MouseButtonHook.TryPeek(out var down, out var position))
        {
            if (down)
            {
                if (input.PointerHeld)
                {
                    MouseButtonHook.Drop();
                    continue;
                }
                if (changed) break;
                input.PointerDown(position);
                changed = true;
                MouseButtonHook.Drop();
            }
            else
            {
                MouseButtonHook.Drop();
                if (!input.PointerHeld) continue;
                input.PointerUp(position);
                changed = true;
                break;
            }
        }
        return changed;
    }

    /// <summary>Counts a queued press of <paramref name="native"/> as a press of this frame, unless the key state already did.</summary>
    internal static void TapQueued(InputState input, KeyboardKey native)
    {
        if (!KeyMap.ByNative.TryGetValue(native, out var key) || input.WasKeyPressed(key)) return;
        if (input.IsKeyHeld(key))
        {
            input.KeyUp(key); // let go and pressed again within the frame: still held
            input.KeyDown(key);
        }
        else
        {
            input.KeyDown(key);
            input.KeyUp(key);
        }
    }

    /// <summary>The keys that repeat while held: the editing and arrow keys of text inputs.</summary>
    internal static bool Repeats(Key key) => key is Key.Backspace or Key.Delete or Key.Left or Key.Right or Key.Up or Key.Down;

    /// <summary>Appends a typed Unicode code point; control characters and invalid code points are dropped.</summary>
    internal static void AppendCodePoint(StringBuilder text, int codePoint)
    {
        if (codePoint < 0x20 || (codePoint >= 0x7F && codePoint < 0xA0) || codePoint > 0x10FFFF || (codePoint >= 0xD800 && codePoint <= 0xDFFF)) return;
        if (codePoint < 0x10000) text.Append((char)codePoint);
        else text.Append(char.ConvertFromUtf32(codePoint));
    }

    /// <summary>Appends pasted text as typed text, as one line: tabs become spaces; line breaks, other control characters and broken surrogates are dropped.</summary>
    internal static void AppendPasted(StringBuilder text, string? pasted)
    {
        if (string.IsNullOrEmpty(pasted)) return;
        for (var i = 0; i < pasted.Length; i++)
        {
            var ch = pasted[i];
            if (ch is '\t')
            {
                text.Append(' ');
                continue;
            }
            if (char.IsHighSurrogate(ch) && i + 1 < pasted.Length && char.IsLowSurrogate(pasted[i + 1]))
            {
                text.Append(ch).Append(pasted[++i]);
                continue;
            }
            if (char.IsControl(ch) || char.IsSurrogate(ch)) continue;
            text.Append(ch);
        }
    }

    /// <summary>
    /// Moves the pointer: the mouse while its button is held or no finger is down, else the first finger.
    /// A finger lifted releases the pointer where the finger was last.
    /// </summary>
    internal static void ApplyPointer(InputState input, bool mouseDown, Vector2 mouse, Vector2? finger, ref bool touchDriven)
    {
        bool down;
        Vector2 position;
        if (mouseDown || finger is null)
        {
            down = mouseDown;
            position = !mouseDown && touchDriven ? input.PointerPosition : mouse;
            touchDriven = false;
        }
        else
        {
            down = true;
            position = finger.Value;
            touchDriven = true;
        }
        if (down && !input.PointerHeld) input.PointerDown(position);
        else if (!down && input.PointerHeld) input.PointerUp(position);
        else input.PointerMove(position);
        input.PointerFollowsTouch = touchDriven;
    }
}
