/*
 * Checks two access settings on scenes built in a headless host. High contrast is read from the
 * draw list that rendering builds, less motion from the scale and alpha that an animation leaves
 * on its object. Each test builds its own scene, changes the setting on Runtime.Access afterwards
 * and only then draws or plays, so the settings have to work on a scene that already exists.
 */
using System.Numerics;
using Engine.Animation;
using Engine.Rendering;
using Engine.Tests.Support;

namespace Engine.Tests.Access;

/// <summary>High contrast draws the outlines; less motion plays the calm variant of a state.</summary>
public sealed class AccessLookTests
{
    private static readonly Sprite Picture = new("picture", 40, 40, new byte[40 * 40 * 4]);

    /// <summary>
    /// The first two rows take an outline kept for high contrast with the setting off and on; the
    /// last shows that an outline without that limit is drawn with the setting off.
    /// </summary>
    [Theory]
    [InlineData(false, true, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    public void An_outline_is_a_dark_larger_copy_drawn_right_behind_its_picture(bool highContrast, bool highContrastOnly, bool drawn)
    {
        using var host = Hosts.Scene(s =>
        {
            s.Object("camera", null, new Vector3(0, 0, -10)).With<Camera>();
            s.Object("sprite", null, 1, 0).With<SpriteRenderer>(r => r.Sprite = Picture).With<Outline>(o => o.HighContrastOnly = highContrastOnly);
            var canvas = s.Object("canvas").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay);
            s.Object("button", canvas, 300, 0).With<UiImage>(i =>
            {
                i.Sprite = Picture;
                i.Size = new Vector2(100, 60);
                // Half transparent so that the alpha check below has something to tell: the
                // outline must take over 0.5, not be drawn opaque.
                i.Color = new Color(1, 1, 1, 0.5f);
            }).With<Outline>(o => o.HighContrastOnly = highContrastOnly);
            s.Object("plain button", canvas, -300, 0).With<UiImage>(i => i.Sprite = Picture).With<UiButton>();
        });
        host.Runtime.Access.HighContrast = highContrast;
        var list = host.Runtime.Rendering.BuildDrawList();
        // A button of no outline of its own is outlined in high contrast alike.
        Assert.Equal(highContrast ? 2 : 1, list.Count(i => i.Source?.Name == "plain button"));
        foreach (var name in new[] { "sprite", "button" })
        {
            // The index is kept because the place in the list matters: the outline has to come
            // directly before its picture, with no other item between them.
            var items = list.Select((item, index) => (item, index)).Where(x => x.item.Source?.Name == name).ToList();
            Assert.Equal(drawn ? 2 : 1, items.Count);
            if (!drawn) continue;
            var (outline, at) = items[0];
            var (picture, pictureAt) = items[1];
            Assert.Equal(pictureAt - 1, at);
            Assert.Same(picture.Sprite, outline.Sprite);
            Assert.Equal(picture.Center, outline.Center);
            // The margin is 14 in both directions, so 7 on each side of an unchanged centre, and
            // it is the same for the world sprite and the canvas image.
            Assert.Equal(picture.Size + new Vector2(14), outline.Size);
            Assert.True(outline.Color.R < 0.2f && outline.Color.G < 0.2f && outline.Color.B < 0.3f);
            Assert.Equal(picture.Color.A, outline.Color.A, 3);
            Assert.Null(outline.HitElement);
        }
    }

    [Theory]
    [InlineData(false, "hop")]
    [InlineData(true, "fade")]
    public void Less_motion_plays_a_states_calm_variant_under_its_own_name(bool lessMotion, string clipPlayed)
    {
        AnimationPlayer? player = null;
        using var host = Hosts.Scene(s => s.Object("thing").With<SpriteRenderer>().With<AnimationPlayer>(p =>
        {
            // Only the hop touches scale and only the fade touches alpha, so the values at 0.5 s
            // tell which one ran: the hop is at its peak of 2, while the fade leaves scale at 1
            // and has alpha near 0.5.
            p.AddState("Show", new AnimationClip("hop", 1f, false, [AnimationTrack.Scale("", (0f, 1f), (0.5f, 2f), (1f, 1f))]));
            p.AddState("Show" + AnimationPlayer.CalmSuffix, new AnimationClip("fade", 1f, false, [AnimationTrack.Alpha("", (0f, 0f), (1f, 1f))]));
            p.AddState("Plain", new AnimationClip("plain", 1f, false, [AnimationTrack.Scale("", (0f, 1f), (1f, 3f))]));
            player = p;
        }));
        host.Runtime.Access.LessMotion = lessMotion;
        player!.Play("Show");
        host.Advance(0.5);
        var thing = player.GameObject;
        Assert.Equal("Show", player.CurrentState);
        if (clipPlayed == "hop") Assert.True(thing.Transform.LocalScale.X > 1.5f);
        else
        {
            Assert.Equal(1f, thing.Transform.LocalScale.X);
            Assert.InRange(thing.GetComponent<SpriteRenderer>()!.Color.A, 0.3f, 0.7f);
        }
        // A state without a calm variant plays as it is.
        player.Play("Plain");
        // 1.1 s runs past the end of the one-second clip, which does not loop and so holds its
        // last scale of 3.
        host.Advance(1.1);
        Assert.Equal(3f, thing.Transform.LocalScale.X, 3);
    }
}
