/*
 * Declares a self-contained scene as a name and a build callback: a camera, an animated ball and a
 * title on an overlay canvas. The ball's looping clip drives its movement and, through an
 * animation event, calls the DemoChime on the same object, which plays that object's AudioSource.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;

namespace App.Scenes.Demo;

/// <summary>A small scene that shows the window working: a bouncing ball that chimes, and a Czech title.</summary>
public static class DemoScene
{
    /// <summary>The scene's name.</summary>
    public const string Name = "Demo";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(SceneBuilder scene)
    {
        scene.Object("Main Camera", null, 0, 0)
            .With<Camera>(c =>
            {
                c.OrthographicSize = 5.4f;
                c.BackgroundColor = Color.FromBytes(168, 216, 245);
            });

        scene.Object("Ball", null, 0, -0.5f)
            .With<SpriteRenderer>(r => r.Sprite = scene.Sprite("Demo/Ball"))
            .With<AudioSource>(a => a.Clip = scene.Clip("Demo/Chime"))
            .With<DemoChime>()
            .With<AnimationPlayer>(p =>
            {
                // Over the 2 s loop the ball rises from -0.5 to 1.5 at 0.5 s, is back down at 1 s,
                // when the chime event fires, and stays there until the end. Position and angle
                // match at both ends, so the loop restarts without a jump.
                p.AddState("Bounce", new AnimationClip("Bounce", 2f, loop: true,
                    new[]
                    {
                        AnimationTrack.Position("", (0f, 0f, -0.5f), (0.5f, 0f, 1.5f), (1f, 0f, -0.5f), (2f, 0f, -0.5f)),
                        AnimationTrack.Rotation("", (0f, 0f), (2f, 360f)),
                    },
                    new[] { new AnimationEvent(1f, nameof(DemoChime.Chime)) }));
                // Must equal the name given to AddState above.
                p.DefaultState = "Bounce";
            });

        var canvas = scene.Object("Canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
        scene.Object("Title", canvas, 0, -80)
            .With<UiText>(t =>
            {
                t.Anchor = new Vector2(0.5f, 1f);
                t.Size = new Vector2(1800, 120);
                // The many accented Czech letters make a glyph missing from the font easy to spot.
                t.Text = "Počítání s výtahem: příliš žluťoučký kůň úpěl ďábelské ódy";
                t.FontSize = 64;
                t.Color = Color.FromBytes(20, 40, 90);
            });
    }
}
