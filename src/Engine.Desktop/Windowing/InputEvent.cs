using System.Numerics;
using Engine.Input;

namespace Engine.Desktop.Windowing;

/// <summary>
/// One input event as the window reported it, in the screen's pixels: a mouse button or movement, a
/// finger (each with an id of its own), a key with its modifiers, or typed text. <see cref="Time"/> is when
/// it happened by the window system's clock (zero where that is not known).
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position = default, int Finger = 0, Key Key = Key.None,
    bool Repeat = false, KeyModifiers Modifiers = KeyModifiers.None, string? Text = null, TimeSpan Time = default)
{
    /// <summary>The same event, stamped with when it happened.</summary>
    public InputEvent At(TimeSpan time) => this with { Time = time };

    /// <summary>The mouse moved.</summary>
    public static InputEvent MouseMove(Vector2 at) => new(InputEventKind.MouseMove, at);

    /// <summary>The mouse's main button went down.</summary>
    public static InputEvent MouseDown(Vector2 at) => new(InputEventKind.MouseDown, at);

    /// <summary>The mouse's main button went up.</summary>
    public static InputEvent MouseUp(Vector2 at) => new(InputEventKind.MouseUp, at);

    public static InputEvent FingerEvent(InputEventKind kind, int finger, Vector2 at) => new(kind, at, finger);

    /// <summary>A key went down.</summary>
    public static InputEvent KeyPress(Key key, KeyModifiers modifiers = KeyModifiers.None, bool repeat = false) =>
        new(InputEventKind.KeyDown, Key: key, Repeat: repeat, Modifiers: modifiers);

    /// <summary>A key went up.</summary>
    public static InputEvent KeyRelease(Key key) => new(InputEventKind.KeyUp, Key: key);

    /// <summary>Text was typed.</summary>
    public static InputEvent Typed(string text) => new(InputEventKind.Text, Text: text);
}
