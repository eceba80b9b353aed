using Engine.Core;
using Engine.Rendering;
using GameInputController;

namespace Game;

/// <summary>
/// Shows what a <see cref="GameController"/> reads in this frame (directions, action, the joystick's
/// angle) and writes a debug line whenever that changes. Lifecycle: reads in every frame.
/// </summary>
public sealed class InputReadout : Component
{
    /// <summary>The controller it reads (scene data).</summary>
    public GameController? controllerEditor;

    /// <summary>The text it writes into (scene data).</summary>
    public UiText? textEditor;

    private string last = "";

    /// <summary>The readout as last shown.</summary>
    public string Shown => last;

    /// <inheritdoc />
    protected override void Update()
    {
        if (controllerEditor is null) return;
        var angle = controllerEditor.touchController?.angle ?? -1f;
        var text = controllerEditor.active
            ? $"horizontal: {controllerEditor.horizontal}   vertical: {controllerEditor.vertical}   action: {controllerEditor.action}   joystick: {(angle < 0 ? "-" : $"{angle:0}°")}"
            : "watch how to play…";
        if (textEditor is not null) textEditor.Text = text;
        if (text == last) return;
        last = text;
        Log.Debug($"InputExample: {text}");
    }
}
