using Engine.Core;

namespace Vorlane;

/// <summary>
/// Shows a small muted-speaker symbol while all sound is muted (<see cref="MuteSetting"/>), so that a silent game
/// reads as muted, not broken. The symbol takes no pointer input. Lifecycle: from its first frame on it shows or
/// hides <see cref="symbolEditor"/> every frame by the mute state; it ends with its object (a child of the run's
/// persistent shortcuts object, which shows it in every scene).
/// </summary>
public sealed class MuteIndicator : Component
{
    /// <summary>The symbol's object; hidden while the sound plays.</summary>
    public GameObject? symbolEditor;

    /// <inheritdoc />
    protected override void Start() => Show();

    /// <inheritdoc />
    protected override void Update() => Show();

    private void Show()
    {
        var muted = MuteSetting.IsMuted(Runtime);
        if (symbolEditor is not null && symbolEditor.ActiveSelf != muted) symbolEditor.SetActive(muted);
    }
}
