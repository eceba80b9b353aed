/*
 * Covers the mute setting from its ways in, Ctrl+M, MuteSetting.Set and the host page's SoundMute,
 * to its effects on master volume, the on-screen symbol and the stored preference. Runs that share
 * the temporary folder show that the setting outlives a run. One test leaves the template out and
 * captures mixed audio from a bare scene, to see what muting does to a clip already playing.
 */
using Engine.Audio;
using Engine.Core;
using Engine.Hosting;
using Engine.Input;
using Engine.Rendering;
using Engine.Scenes;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class MuteTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Control has to be held while M goes down, and it is released afterwards so that a later key
    /// press is not taken as a shortcut.
    /// </summary>
    private static void PressCtrlM(TemplateRun run)
    {
        run.Host.HoldKey(Key.LeftControl);
        run.Host.PressKey(Key.M);
        run.Host.ReleaseKey(Key.LeftControl);
    }

    [Fact]
    public void Ctrl_m_toggles_and_the_state_holds_across_runs()
    {
        using (var first = new TemplateRun(folder.Path))
        {
            first.Host.Start(0);
            Assert.Equal(1f, first.Host.Runtime.Audio.MasterVolume);
            PressCtrlM(first);
            Assert.Equal(0f, first.Host.Runtime.Audio.MasterVolume);
        }
        using (var second = new TemplateRun(folder.Path))
        {
            second.Host.Start(0);
            Assert.Equal(0f, second.Host.Runtime.Audio.MasterVolume);
            second.Host.ClickScreen(new System.Numerics.Vector2(10, 10));
            Assert.Equal(1, second.ActiveIndex);
            // Loading the home scene must not bring the sound back.
            Assert.Equal(0f, second.Host.Runtime.Audio.MasterVolume);
            PressCtrlM(second);
            Assert.Equal(1f, second.Host.Runtime.Audio.MasterVolume);
        }
        // The third run begins in the home scene, so the stored setting is seen to apply without
        // passing through the startup scene.
        using (var third = new TemplateRun(folder.Path))
        {
            third.Host.Start(1);
            Assert.Equal(1f, third.Host.Runtime.Audio.MasterVolume);
        }
    }

    /// <summary>
    /// Only a symbol active in the hierarchy counts, so one that exists but is hidden gives null,
    /// the same as none.
    /// </summary>
    private static GameObject? Symbol(TemplateRun run) =>
        run.Host.Runtime.Objects.FirstOrDefault(o => o.Name == "MutedSymbol" && o.ActiveInHierarchy);

    [Fact]
    public void The_mute_symbol_shows_in_every_scene_passes_clicks_through_and_goes_with_the_sound()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        run.Host.Step(1.0 / 60);
        Assert.Null(Symbol(run));
        PressCtrlM(run);
        run.Host.Step(1.0 / 60);
        var symbol = Symbol(run);
        Assert.NotNull(symbol);
        var image = symbol.GetComponent<UiImage>()!;
        // As no raycast target, the image lets a click in its corner reach what lies behind it.
        Assert.False(image.RaycastTarget);
        Assert.Equal("Muted", image.Sprite?.Name);
        // In the top right corner of the screen.
        Assert.Equal(new System.Numerics.Vector2(1, 1), image.Anchor);

        // A click still skips the jingle, and the home scene and the game show the symbol too.
        run.Host.ClickScreen(new System.Numerics.Vector2(run.Host.Runtime.Screen.Width - 40, 40));
        // Arriving at home proves that the click, 40 pixels in from the top right corner, passed
        // through the symbol.
        run.RunUntilScene(1);
        run.Host.Step(1.0 / 60);
        Assert.NotNull(Symbol(run));
        run.Host.Runtime.Scenes.LoadScene(2);
        run.RunUntilScene(2);
        run.Host.Step(1.0 / 60);
        Assert.NotNull(Symbol(run));
        PressCtrlM(run);
        run.Host.Step(1.0 / 60);
        Assert.Null(Symbol(run));
    }

    [Fact]
    public void Unmuting_in_the_middle_of_a_clip_leaves_its_rest_silent_and_the_next_clip_sounds_from_its_start()
    {
        // A scene with a lone audio source keeps jingles and effects out of the captured samples.
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = [new SceneDefinition("Voice", b => b.Object("Voice").With<AudioSource>())], CaptureAudio = true });
        host.Start(0);
        var source = host.Runtime.FindFirst<AudioSource>()!;
        // Each sample is 0.5, so sound that gets through at full volume reads exactly 0.5 and
        // silence reads 0.
        source.Clip = AudioClip.FromInterleaved("line", Enumerable.Repeat(0.5f, 44100).ToArray(), 1, AudioMixer.SampleRate);
        MuteSetting.Set(host.Runtime, true);
        source.Play();
        host.Advance(0.4);
        MuteSetting.Set(host.Runtime, false);
        host.Advance(0.8);
        // The capture interleaves two channels, so even positions are the left one. It takes in
        // both the muted 0.4 seconds and the 0.8 after unmuting, and all of it must be silent.
        var left = host.Audio.Captured.Where((_, i) => i % 2 == 0).ToArray();
        Assert.All(left, s => Assert.Equal(0f, s));

        source.Play();
        // Counts the sample pairs captured so far, which marks where the second playing begins.
        var next = host.Audio.Captured.Count / 2;
        host.Advance(0.1);
        // Looks 2000 pairs into the new playing, on the left channel, where the clip must sound at
        // full volume.
        Assert.Equal(0.5f, host.Audio.Captured[(next + 2000) * 2]);
    }

    [Fact]
    public void M_without_control_does_nothing()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        run.Host.PressKey(Key.M);
        Assert.Equal(1f, run.Host.Runtime.Audio.MasterVolume);
        // Null means that nothing was stored at all, not that "false" was.
        Assert.Null(run.Preferences.GetString(MuteSetting.PreferenceKey));
    }

    [Fact]
    public void The_startup_scene_takes_the_host_pages_mute_before_the_core_exists()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        // In the startup scene there is no Plumo.Instance yet, so the page's message is taken by
        // PlumoStartup, which both mutes and stores the choice.
        run.Host.Runtime.FindFirst<PlumoStartup>()!.SoundMute("true");
        Assert.Equal(0f, run.Host.Runtime.Audio.MasterVolume);
        Assert.Equal("true", run.Preferences.GetString(MuteSetting.PreferenceKey));
    }
}
