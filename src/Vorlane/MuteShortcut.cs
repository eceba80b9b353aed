using Engine.Core;
using Engine.Input;

namespace Vorlane;

/// <summary>
/// Ctrl+M mutes and unmutes all sound (<see cref="MuteSetting"/>). Lifecycle: when created it applies the
/// stored mute state; every frame it watches for the shortcut; it ends with its object (the run's
/// persistent shortcuts object, <see cref="Scenes.ShortcutsObject"/>).
/// </summary>
public sealed class MuteShortcut : Component
{
    /// <inheritdoc />
    protected override void Awake() => MuteSetting.ApplyStored(Runtime);

    /// <inheritdoc />
    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.ControlHeld && input.WasKeyPressed(Key.M)) MuteSetting.Toggle(Runtime);
    }
}
