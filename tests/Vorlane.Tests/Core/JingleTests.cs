/*
 * Checks when the startup scene plays its jingle, when it gives way to the home scene, and what
 * cuts it short. Each test makes a run with a platform and a playback mode, starts scene 0 and
 * moves the headless clock on, then looks at the active scene and at the recorded audio starts.
 * Scene 0 is the startup scene and scene 1 is home.
 */
using System.Numerics;
using Engine.Platform.Device;
using Engine.Input;
using Vorlane.Animation;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class JingleTests : IDisposable
{
    private const double Frame = 1.0 / 60;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static bool TuneStarted(TemplateRun run) => run.Host.Audio.Starts.Any(s => s.ClipName.Contains("tune", StringComparison.Ordinal));

    [Fact]
    public void Plays_after_a_tenth_of_a_second_then_loads_the_home_scene()
    {
        using var run = new TemplateRun(folder.Path, playback: Jingle.Playback.DEFAULT);
        // A slowed clock is set before Start to show that the startup scene puts the scale back to
        // 1. At a quarter speed the tune would not be due until 0.4 seconds.
        run.Host.Runtime.Time.TimeScale = 0.25f;
        run.Host.Start(0);
        run.Host.Advance(0.08);
        Assert.Equal(1f, run.Host.Runtime.Time.TimeScale);
        Assert.False(TuneStarted(run));
        run.Host.Advance(0.12);
        var tune = Assert.Single(run.Host.Audio.Starts);
        // The start can only fall on a frame, so up to two frames, about 0.033 seconds, are
        // allowed after the tenth of a second.
        Assert.InRange(tune.Seconds, 0.1, 0.1 + 2 * Frame);
        Assert.Equal(0, run.ActiveIndex);

        run.RunUntilScene(1, limitSeconds: 5);
        // The scene changes one jingle length after the tune is due, with 0.05 seconds, three
        // frames, to spare.
        Assert.InRange(run.Host.Time, 0.1 + Vorlane.Scenes.StartupScene.JingleLength, 0.1 + Vorlane.Scenes.StartupScene.JingleLength + 0.05);
        Assert.Equal("Home", run.ActiveScene);
        Assert.Single(run.Events("HomeOpen"));
    }

    /// <summary>
    /// The moments fall on the first frame, before the tune is due at 0.1 seconds, and while it
    /// plays.
    /// </summary>
    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(1.5)]
    public void A_click_skips_the_jingle_at_any_moment(double after)
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        if (after > 0) run.Host.Advance(after);
        var startedBefore = TuneStarted(run);

        run.Host.ClickScreen(new Vector2(300, 200));

        Assert.Equal(1, run.ActiveIndex);
        Assert.Equal(after >= 0.1, startedBefore);
        // A click at 0.05 seconds must also keep the tune from starting later.
        Assert.Equal(startedBefore, TuneStarted(run));
        // A further second shows that no leftover timer loads another scene.
        run.Host.Advance(1);
        Assert.Equal(1, run.ActiveIndex);
    }

    /// <summary>
    /// A finger already resting or sliding does not count, so a touch held since before the start
    /// cannot skip the jingle.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatformKind.Android, TouchPhase.Began, 1)]
    [InlineData(RuntimePlatformKind.IPhone, TouchPhase.Began, 1)]
    [InlineData(RuntimePlatformKind.Android, TouchPhase.Stationary, 0)]
    [InlineData(RuntimePlatformKind.Android, TouchPhase.Moved, 0)]
    public void On_a_phone_only_a_finger_coming_down_skips(RuntimePlatformKind platform, TouchPhase phase, int sceneAfter)
    {
        using var run = new TemplateRun(folder.Path, platform: platform);
        run.Host.Start(0);
        run.Host.Advance(0.5);
        run.Host.Runtime.Input.AddTouch(new Touch(0, new Vector2(500, 500), phase));
        run.Host.Step(Frame);
        Assert.Equal(sceneAfter, run.ActiveIndex);
    }

    /// <summary>
    /// DEFAULT plays on a desktop but not in the editor, and DISABLED plays nowhere tested here.
    /// ALWAYS, in the next test, overrides the editor's silence.
    /// </summary>
    [Theory]
    [InlineData(Jingle.Playback.DISABLED, RuntimePlatformKind.Desktop)]
    [InlineData(Jingle.Playback.DEFAULT, RuntimePlatformKind.Editor)]
    public void When_not_played_the_next_scene_loads_on_the_first_frame(Jingle.Playback playback, RuntimePlatformKind platform)
    {
        using var run = new TemplateRun(folder.Path, platform: platform, playback: playback);
        run.Host.Start(0);
        run.Host.Step(Frame);
        Assert.Equal(1, run.ActiveIndex);
        Assert.False(TuneStarted(run));
    }

    [Fact]
    public void Always_plays_even_in_the_editor()
    {
        using var run = new TemplateRun(folder.Path, platform: RuntimePlatformKind.Editor, playback: Jingle.Playback.ALWAYS);
        run.Host.Start(0);
        // 0.2 seconds is past the tune's start at 0.1 and well before the end.
        run.Host.Advance(0.2);
        Assert.True(TuneStarted(run));
        Assert.Equal(0, run.ActiveIndex);
    }
}
