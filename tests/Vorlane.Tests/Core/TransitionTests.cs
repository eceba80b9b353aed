/*
 * Checks the timing of the Transition fader frame by frame: when the overlay becomes opaque or
 * clear, when it blocks taps, and when the completion event is raised. Each test builds its own
 * headless host from two scenes of the same layout, starts one, and moves time on by hand with
 * Step and Advance. Listeners are static registrations, so they are added only after the scene
 * with its fader has started.
 */
using Engine.Rendering;
using Engine.Scenes;
using Engine.Hosting;

namespace Vorlane.Tests.Core;

public sealed class TransitionTests
{
    private const double Frame = 1.0 / 60;

    /// <summary>
    /// The overlay is a child of the fader object and as large as the canvas reference resolution;
    /// Fader(host) later finds it by the name used here.
    /// </summary>
    private static SceneDefinition FaderScene(string name) => new(name, b =>
    {
        var fader = b.Object("Fader").With<Canvas>(c => c.Mode = CanvasMode.ScreenOverlay).With<Transition>();
        b.Object("Overlay", fader).With<UiImage>(i => i.Size = Canvas.ReferenceResolution);
    });

    private static HeadlessHost Host() => new(new HeadlessOptions { Scenes = [FaderScene("A"), FaderScene("B")] });

    private static (Transition Fader, UiImage Overlay) Fader(HeadlessHost host)
    {
        var fader = host.Runtime.FindFirst<Transition>()!;
        return (fader, host.Runtime.Find("Overlay")!.GetComponent<UiImage>()!);
    }

    [Fact]
    public void Starts_transparent_and_lets_taps_through()
    {
        using var host = Host();
        host.Start("A");
        var (_, overlay) = Fader(host);
        Assert.Equal(Color.Black.WithAlpha(0), overlay.Color);
        Assert.False(overlay.RaycastTarget);
    }

    [Fact]
    public void Fade_in_is_opaque_on_the_19_th_frame_and_reports_a_tenth_of_a_second_later()
    {
        using var host = Host();
        host.Start("A");
        var (fader, overlay) = Fader(host);
        var completed = new List<double>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => completed.Add(host.Runtime.Time.Time));
        // A fade-out event raised by mistake would add a second entry, -1, and make the
        // Assert.Single below fail.
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => completed.Add(-1));

        fader.Fade(Transition.Type.FADE_IN, false);
        // Runs frames 1 to 18, after which the overlay must still be short of opaque; the single
        // step below is the 19th, about 0.317 s into the fade.
        for (var frame = 1; frame < 19; frame++) host.Step(Frame);
        Assert.True(overlay.Color.A < 1f);
        host.Step(Frame);
        Assert.Equal(1f, overlay.Color.A);
        Assert.True(overlay.RaycastTarget);
        var opaqueAt = host.Runtime.Time.FrameTime;

        host.Advance(0.2);
        var at = Assert.Single(completed);
        Assert.Equal(opaqueAt + 0.1, at, 6);
    }

    [Fact]
    public void Fade_out_with_pre_delay_shows_black_at_once_and_clears_on_the_33_rd_step()
    {
        using var host = Host();
        host.Start("A");
        var (fader, overlay) = Fader(host);
        var completed = new List<double>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_OUT_COMPLETE, _ => completed.Add(host.Runtime.Time.Time));

        var start = host.Runtime.Time.FrameTime;
        fader.Fade(Transition.Type.FADE_OUT, true);
        Assert.Equal(1f, overlay.Color.A);

        // Stops half a frame short of the 0.5 s pre-delay, at about 0.492 s, so that the next full
        // step lands clearly beyond it, at about 0.508 s, without depending on rounding.
        host.Advance(0.5 - Frame / 2);
        Assert.Equal(1f, overlay.Color.A);
        Assert.False(fader.progress);
        host.Step(Frame);
        Assert.True(fader.progress);

        var steps = 0;
        while (overlay.Color.A > 0f)
        {
            host.Step(Frame);
            steps++;
        }
        Assert.Equal(33, steps);
        var clearAt = host.Runtime.Time.FrameTime;
        Assert.False(overlay.RaycastTarget);
        host.Advance(0.2);
        Assert.Equal(clearAt + 0.1, Assert.Single(completed), 6);
        Assert.True(clearAt - start > 0.5);
    }

    [Fact]
    public void Listeners_go_with_the_scene_of_their_fader()
    {
        using var host = Host();
        host.Start("A");
        var heard = new List<string>();
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => heard.Add("A"));

        host.Runtime.Scenes.LoadScene("B");
        // The step lets the scene change happen, so that the next listener and Fader(host) meet
        // the fader of scene B.
        host.Step(Frame);
        TransitionEvent.AddEventListener(TransitionEvent.Type.FADE_IN_COMPLETE, _ => heard.Add("B"));
        Fader(host).Fader.Fade(Transition.Type.FADE_IN, false);
        host.Advance(1);

        Assert.Equal(["B"], heard);
    }
}
