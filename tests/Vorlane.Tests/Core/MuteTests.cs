using Engine.Input;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class MuteTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static void PressCtrlM(TemplateRun run)
    {
        run.Host.HoldKey(Key.LeftControl);
        run.Host.PressKey(Key.M);
        run.Host.ReleaseKey(Key.LeftControl);
    }

    [Fact]
    public void CtrlMTogglesAndTheStateHoldsAcrossRuns()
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
            Assert.Equal(0f, second.Host.Runtime.Audio.MasterVolume);
            PressCtrlM(second);
            Assert.Equal(1f, second.Host.Runtime.Audio.MasterVolume);
        }
        using (var third = new TemplateRun(folder.Path))
        {
            third.Host.Start(1);
            Assert.Equal(1f, third.Host.Runtime.Audio.MasterVolume);
        }
    }

    [Fact]
    public void MWithoutControlDoesNothing()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        run.Host.PressKey(Key.M);
        Assert.Equal(1f, run.Host.Runtime.Audio.MasterVolume);
        Assert.Null(run.Preferences.GetString(MuteSetting.PreferenceKey));
    }

    [Fact]
    public void TheStartupSceneTakesTheHostPagesMuteBeforeTheCoreExists()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(0);
        run.Host.Runtime.FindFirst<PlumoStartup>()!.SoundMute("true");
        Assert.Equal(0f, run.Host.Runtime.Audio.MasterVolume);
        Assert.Equal("true", run.Preferences.GetString(MuteSetting.PreferenceKey));
    }
}
