using Engine.Core;

namespace Vorlane.Animation;

/// <summary>
/// Sits on the jingle's animated child and forwards the end of the animation to the <see cref="Jingle"/>
/// among its parents. Lifecycle: finds the jingle when created; ends with its object.
/// </summary>
public sealed class JingleAnimation : Component
{
    /// <summary>The jingle among the object's parents, found when created.</summary>
    public Jingle? jingle;

    /// <summary>Called by the closing event of the jingle animation.</summary>
    public void Anim_JingleComplete() => jingle?.JingleComplete_AnimCallback();

    /// <inheritdoc />
    protected override void Awake() => jingle = GameObject.GetComponentInParent<Jingle>();
}
