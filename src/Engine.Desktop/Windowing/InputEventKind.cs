namespace Engine.Desktop.Windowing;

/// <summary>What one input event from the window says.</summary>
public enum InputEventKind
{
    /// <summary>The mouse moved to <see cref="InputEvent.Position"/>.</summary>
    MouseMove,
    /// <summary>The mouse's main button went down at <see cref="InputEvent.Position"/>.</summary>
    MouseDown,
    /// <summary>The mouse's main button went up at <see cref="InputEvent.Position"/>.</summary>
    MouseUp,
    /// <summary>A finger touched the screen.</summary>
    FingerDown,
    /// <summary>A finger moved on the screen.</summary>
    FingerMove,
    /// <summary>A finger was lifted.</summary>
    FingerUp,
    /// <summary>The system took a finger away (a gesture of its own): no click, no drop.</summary>
    FingerCancel,
    /// <summary>A key went down (or repeats while held, see <see cref="InputEvent.Repeat"/>).</summary>
    KeyDown,
    /// <summary>A key went up.</summary>
    KeyUp,
    /// <summary>Text was typed or composed by an input method (<see cref="InputEvent.Text"/>).</summary>
    Text,
}
