using System.Numerics;

namespace Engine.Input;

/// <summary>
/// This frame's input as the host saw it: the pointer (mouse, or the first finger), touches, keys held and
/// pressed this frame, and text typed this frame. The host fills it before each frame; the runtime's frame
/// clears the per-frame parts at its end. Screen positions are in pixels, origin top left.
/// </summary>
public sealed class InputState
{
    private readonly HashSet<Key> held = new();
    private readonly Dictionary<Key, KeyModifiers> pressed = new();
    private readonly List<Touch> touches = new();

    /// <summary>The pointer's position on the screen.</summary>
    public Vector2 PointerPosition { get; set; }

    /// <summary>Whether the pointer button is held.</summary>
    public bool PointerHeld { get; private set; }

    /// <summary>Whether the pointer button went down in this frame.</summary>
    public bool PointerPressedThisFrame { get; private set; }

    /// <summary>Whether the pointer button went up in this frame.</summary>
    public bool PointerReleasedThisFrame { get; private set; }

    /// <summary>
    /// Host: whether the pointer follows a finger rather than the mouse. The finger's touch then carries
    /// the pointer events, so that each finger is a pointer of its own.
    /// </summary>
    public bool PointerFollowsTouch { get; set; }

    /// <summary>The touches of this frame.</summary>
    public IReadOnlyList<Touch> Touches => touches;

    /// <summary>Whether the child did anything in this frame: a key or the pointer pressed or let go, the pointer moved, a touch, text typed.</summary>
    public bool ActivityThisFrame { get; private set; }

    /// <summary>Text typed in this frame.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Whether a key is held.</summary>
    public bool IsKeyHeld(Key key) => held.Contains(key);

    /// <summary>Whether a key went down in this frame.</summary>
    public bool WasKeyPressed(Key key) => pressed.ContainsKey(key);

    /// <summary>
    /// Whether <paramref name="key"/> went down in this frame with at least <paramref name="modifiers"/> held at
    /// that moment (as the key's own event told them), so that a quick Ctrl+M whose Ctrl is let go before the
    /// frame ends still counts.
    /// </summary>
    public bool WasKeyPressed(Key key, KeyModifiers modifiers) => pressed.TryGetValue(key, out var held) && (held & modifiers) == modifiers;

    /// <summary>The modifiers held when <paramref name="key"/> went down in this frame (none when it did not).</summary>
    public KeyModifiers ModifiersOf(Key key) => pressed.GetValueOrDefault(key);

    /// <summary>
    /// Takes this frame's press of <paramref name="key"/> for one reader: true when the key went down in
    /// this frame, after which later readers in the frame see it as not pressed (it stays held).
    /// </summary>
    public bool ConsumeKeyPress(Key key) => pressed.Remove(key);

    /// <summary>Whether a letter, a digit or Backspace went down in this frame (other than the keys given).</summary>
    public bool KeyTypedThisFrame(Key except1 = Key.None, Key except2 = Key.None)
    {
        foreach (var key in pressed.Keys)
        {
            if (key == except1 || key == except2) continue;
            if (key is >= Key.A and <= Key.Digit9 or Key.Backspace) return true;
        }
        return false;
    }

    /// <summary>A key that went down in this frame, other than the modifier keys; false when none did.</summary>
    public bool TryGetPressedKey(out Key key)
    {
        foreach (var k in pressed.Keys)
        {
            if (k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt) continue;
            key = k;
            return true;
        }
        key = Key.None;
        return false;
    }

    /// <summary>Whether either Control key is held.</summary>
    public bool ControlHeld => held.Contains(Key.LeftControl) || held.Contains(Key.RightControl);

    /// <summary>Whether either Alt key is held.</summary>
    public bool AltHeld => held.Contains(Key.LeftAlt) || held.Contains(Key.RightAlt);

    /// <summary>Host: the pointer button went down.</summary>
    public void PointerDown(Vector2 position)
    {
        PointerPosition = position;
        ActivityThisFrame = true;
        if (!PointerHeld) PointerPressedThisFrame = true;
        PointerHeld = true;
    }

    /// <summary>Host: the pointer moved.</summary>
    public void PointerMove(Vector2 position)
    {
        if (position != PointerPosition) ActivityThisFrame = true;
        PointerPosition = position;
    }

    /// <summary>Host: the pointer button went up.</summary>
    public void PointerUp(Vector2 position)
    {
        PointerPosition = position;
        ActivityThisFrame = true;
        if (PointerHeld) PointerReleasedThisFrame = true;
        PointerHeld = false;
    }

    /// <summary>Host: a key went down, with the modifier keys held now.</summary>
    public void KeyDown(Key key) => KeyDown(key, HeldModifiers);

    /// <summary>Host: a key went down with the modifiers its event reported.</summary>
    public void KeyDown(Key key, KeyModifiers modifiers)
    {
        if (!held.Add(key)) return;
        pressed[key] = modifiers;
        ActivityThisFrame = true;
    }

    /// <summary>The modifiers among the keys held now (the engine has no Command key of its own).</summary>
    public KeyModifiers HeldModifiers =>
        (held.Contains(Key.LeftShift) || held.Contains(Key.RightShift) ? KeyModifiers.Shift : KeyModifiers.None)
        | (ControlHeld ? KeyModifiers.Control : KeyModifiers.None)
        | (AltHeld ? KeyModifiers.Alt : KeyModifiers.None);

    /// <summary>Host: a key went up.</summary>
    public void KeyUp(Key key) => held.Remove(key);

    /// <summary>Host: text was typed.</summary>
    public void Type(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        TypedText += text;
        ActivityThisFrame = true;
    }

    /// <summary>Host: a touch of this frame.</summary>
    public void AddTouch(Touch touch)
    {
        touches.Add(touch);
        ActivityThisFrame = true;
    }

    /// <summary>Forgets what happened in this frame (keys stay held); the runtime calls it at the end of each frame.</summary>
    public void EndFrame()
    {
        pressed.Clear();
        touches.Clear();
        TypedText = "";
        ActivityThisFrame = false;
        PointerPressedThisFrame = false;
        PointerReleasedThisFrame = false;
    }
}
