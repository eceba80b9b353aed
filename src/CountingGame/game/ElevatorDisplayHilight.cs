using Engine.Animation;
using Engine.Core;

/// <summary>
/// The highlight of a display digit. Its animation player is disabled in the scene data; its default state takes
/// the highlight away and ends by calling <see cref="Disable"/>. Lifecycle: shown by its digit, taken away by
/// its animation, shown steady again by the next highlight.
/// </summary>
public sealed class ElevatorDisplayHilight : Component
{
    /// <summary>Enables the animation player, which plays the animation that takes the highlight away.</summary>
    public void Unhilight()
    {
        if (GetComponent<AnimationPlayer>() is { } player) player.Enabled = true;
    }

    /// <summary>Disables the animation player again and hides the highlight.</summary>
    public void Disable()
    {
        if (GetComponent<AnimationPlayer>() is { } player) player.Enabled = false;
        GameObject.SetActive(false);
    }
}
