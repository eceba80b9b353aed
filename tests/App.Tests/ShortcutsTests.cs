/*
 * Starts the composed program without a window, in a named scene or with none named, and checks
 * the shortcuts by the state they leave in the runtime. Keys enter through the headless host,
 * which also moves time on step by step.
 */
using App.Hosting;
using App.Scenes;
using Engine.Hosting;
using Engine.Input;
using Vorlane;

namespace App.Tests;

/// <summary>Esc and Ctrl+M in a run, whichever scene it starts in, through the program's own start.</summary>
public sealed class ShortcutsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(null, false)]
    [InlineData("Elevator", true)]
    [InlineData("Floor", true)]
    [InlineData("Roof", true)]
    public void Ctrl_M_and_Esc_work_in_a_run_started_in_any_scene(string? scene, bool escGoesHome)
    {
        using var composition = new AppComposition(new AppSettings { Data = new DataOptions { Folder = temp.File("data") } }, TimeProvider.System);
        using var runtime = composition.CreateRuntime(BuildList.Scenes);
        using var host = new HeadlessHost(runtime);
        AppLauncher.StartFirstScene(runtime, scene);
        host.Step(1.0 / 60);
        // Kept for the run started without a scene name, where Esc must leave the active scene as
        // it was.
        var first = runtime.Scenes.ActiveSceneIndex;

        host.HoldKey(Key.LeftControl);
        host.PressKey(Key.M);
        host.ReleaseKey(Key.LeftControl);
        Assert.True(MuteSetting.IsMuted(runtime));
        Assert.Contains(runtime.Objects, o => o.Name == "MutedSymbol" && o.ActiveInHierarchy);
        // The same keys again must undo the mute, which shows that the shortcut toggles.
        host.HoldKey(Key.LeftControl);
        host.PressKey(Key.M);
        host.ReleaseKey(Key.LeftControl);
        Assert.False(MuteSetting.IsMuted(runtime));

        host.PressKey(Key.Escape);
        host.Step(1.0 / 60);
        // From the elevator, floor and roof, Esc must lead to the scene with index 1.
        Assert.Equal(escGoesHome ? 1 : first, runtime.Scenes.ActiveSceneIndex);
        // However the run began, it has one set of shortcuts: one Ctrl+M is one toggle.
        Assert.Single(runtime.FindAll<MuteShortcut>(includeInactive: true));
    }
}
