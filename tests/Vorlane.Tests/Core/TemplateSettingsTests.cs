/*
 * Checks that values given as configuration keys reach the static state of Plumo and RestAPI once
 * the home scene has started, and that the build list opens with the start-up scene. Configuration
 * is built, bound to settings and handed to the composition, which puts its services on the
 * headless runtime before the scene starts.
 */
using App;
using App.Hosting;
using App.Scenes;
using Engine.Hosting;
using Vorlane.Network;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class TemplateSettingsTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_home_scenes_core_takes_its_scene_data_from_the_builds_settings()
    {
        // The data folder and the base directory both point at the temporary folder, so the test
        // does not depend on a settings file elsewhere.
        var configuration = AppConfiguration.Build([], new Dictionary<string, string?>
        {
            ["Data:Folder"] = folder.Path,
            ["Portal:ApplicationUuid"] = TemplateRun.ValidUuid,
            ["Portal:NetworkServicesEnabled"] = "true",
            ["Portal:ProductionHost"] = "portal.example",
            ["Portal:TestHost"] = "test.portal.example",
            ["Template:GameVersion"] = "2.4.0",
            ["Template:Server"] = "TEST",
        }, baseDirectory: folder.Path);
        var settings = AppConfiguration.Bind(configuration);
        using var composition = new AppComposition(settings, TimeProvider.System);
        using var host = new HeadlessHost(new HeadlessOptions { Scenes = BuildList.Scenes });
        composition.AddServices(host.Runtime);

        // The services must be registered by now, because the home scene's core reads its version,
        // platform and server from them as it starts.
        host.Start(Plumo.HomeBuildIndex);

        var core = Plumo.Instance!;
        Assert.Equal("Home", host.Runtime.Scenes.ActiveSceneName);
        Assert.Equal("2.4.0", core.gameVersion);
        Assert.Equal(Plumo.TargetPlatform.MOBILE, Plumo.Platform);
        Assert.Equal(Plumo.NetworkServicesStatus.ENABLED, Plumo.NetworkServices);
        Assert.Equal(TemplateRun.ValidUuid, RestAPI.Uuid);
        Assert.Equal(RestAPI.TargetServer.TEST, RestAPI.ServerMobile);
        // With Template:Server set to TEST, the address is built on Portal:TestHost rather than
        // Portal:ProductionHost; the setting holds a bare host name, so the scheme is added on the
        // way.
        Assert.StartsWith("https://test.portal.example/", RestAPI.Url, StringComparison.Ordinal);
    }

    [Fact]
    public void The_build_starts_with_the_startup_scene_and_then_home()
    {
        Assert.Equal(Vorlane.Scenes.StartupScene.Name, BuildList.Scenes[0].Name);
        Assert.Contains("Home", BuildList.Scenes[Plumo.HomeBuildIndex].Name, StringComparison.Ordinal);
    }
}
