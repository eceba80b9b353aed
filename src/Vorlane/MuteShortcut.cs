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
        // The Ctrl held when M went down, as the key's event says: a quick chord whose Ctrl is let go in the same frame counts.
        if (!Runtime.Input.WasKeyPressed(Key.M, KeyModifiers.Control)) return;
        MuteSetting.Toggle(Runtime);
        Runtime.Log.Info(MuteSetting.IsMuted(Runtime) ? "Ctrl+M: sound off." : "Ctrl+M: sound on.");
    }
}
