using System.Numerics;
using Engine.Animation;
using Engine.Core;
using Engine.Rendering;
using Vorlane.Profiles;

namespace Vorlane;

/// <summary>
/// The home scene's play control while the day's play time is over (<see cref="HomeRest"/>): it sleeps, faded and
/// still, with a sleeping "z z z" beside it, and its press does nothing (see <see cref="PlayButton"/>); awake again
/// when the rest ends. Lifecycle: sits on the play control; looks at the rest every frame; ends with its scene.
/// </summary>
public sealed class PlayRestView : Component
{
    /// <summary>The colour of the sleeping control.</summary>
    public static readonly Color Sleeping = Color.FromBytes(150, 150, 170, 150);

    /// <summary>The "z z z" beside the control, shown while it sleeps (scene data).</summary>
    public GameObject? sleep;

    private bool resting;

    /// <inheritdoc />
    protected override void Start() => Show(IsResting);

    /// <inheritdoc />
    protected override void Update()
    {
        var now = IsResting;
        if (now != resting) Show(now);
    }

    private bool IsResting => Runtime.GetService<HomeRest>() is { IsResting: true };

    private void Show(bool sleeping)
    {
        resting = sleeping;
        if (GetComponent<UiImage>() is { } image) image.Color = sleeping ? Sleeping : Color.White;
        if (GetComponent<AnimationPlayer>() is { } pulse)
        {
            pulse.Enabled = !sleeping;
            if (sleeping) Transform.LocalScale = Vector3.One;
        }
        sleep?.SetActive(sleeping);
    }
}
