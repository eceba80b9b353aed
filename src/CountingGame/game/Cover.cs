using Engine.Animation;
using Engine.Core;

/// <summary>
/// The cover that hides the roof's play area until the exercise has been spoken. Its animation player is
/// disabled in the scene data and its default state is the fade-out, which ends by calling <see cref="Disable"/>.
/// Lifecycle: finds its player when created; visible from the start of the roof until the fade-out has ended.
/// </summary>
public sealed class Cover : Component
{
    private AnimationPlayer? player;

    /// <inheritdoc />
    protected override void Awake() => player = GetComponent<AnimationPlayer>();

    /// <summary>Enables the animation player, which then plays the fade-out.</summary>
    public void FadeOut()
    {
        if (player is not null) player.Enabled = true;
    }

    /// <summary>Hides the cover; called by the end of the fade-out animation.</summary>
    public void Disable() => GameObject.SetActive(false);
}
