using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Vorlane;
using Vorlane.Animation;

namespace Vorlane.Scenes;

/// <summary>
/// The start-up scene (build index 0): the template's start-up object and the intro jingle, a logo that
/// pops up, wiggles and fades with its tune, skipped by a click or a tap; then the next scene in build order.
/// </summary>
public static class StartupScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Startup";

    /// <summary>Length of the jingle animation in seconds; its closing event sits at the end.</summary>
    public const float JingleLength = 3.6f;

    /// <summary>The scene as the build plays it.</summary>
    public static SceneDefinition Definition { get; } = Create();

    /// <summary>The scene, with the jingle's playback mode.</summary>
    public static SceneDefinition Create(Jingle.Playback playback = Jingle.Playback.DEFAULT) => new(Name, b =>
    {
        b.Object("Main Camera").With<Camera>(c => c.BackgroundColor = Color.FromBytes(255, 248, 231));

        b.Object("PlumoStartup").With<PlumoStartup>();
        ShortcutsObject.Create(b);

        var jingle = b.Object("Jingle")
            .With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay)
            .With<Jingle>(j => j.playback = playback);

        var logo = b.Object("Logo", jingle, 0, 40);
        logo.Transform.LocalScale = Vector3.Zero;
        logo.With<UiImage>(i =>
            {
                i.Sprite = b.Sprite("Sprites/Jingle/Logo");
                i.Size = new Vector2(600, 600);
                i.RaycastTarget = false;
            })
            .With<AnimationPlayer>(p => p.AddState(Jingle.StateName, JingleClip()))
            .With<JingleAnimation>();

        b.Object("Tune", jingle).With<AudioSource>(s => s.Clip = b.Clip("Sounds/jingle/tune"));
    });

    // Pops up with an overshoot, wiggles twice, holds, and fades out; the closing event ends the jingle.
    private static AnimationClip JingleClip() => new(
        Jingle.StateName,
        JingleLength,
        loop: false,
        tracks:
        [
            AnimationTrack.Scale("", (0f, 0f), (0.45f, 1.12f), (0.65f, 0.96f), (0.8f, 1f), (3.0f, 1f), (3.6f, 1.08f)),
            AnimationTrack.Rotation("", (0f, -12f), (0.45f, 4f), (0.8f, 0f), (1.2f, -5f), (1.5f, 5f), (1.8f, 0f), (3.6f, 0f)),
            AnimationTrack.Alpha("", (0f, 1f), (3.0f, 1f), (3.6f, 0f)),
        ],
        events: [new AnimationEvent(JingleLength, nameof(JingleAnimation.Anim_JingleComplete))]);
}
