/*
 * Checks the life of the core object: absent at startup, made once on entering home, kept through
 * trips into the game, and inert in other scenes. It also checks what the core does with network
 * services off, with Escape, with the contest form and with mute messages from the page. Most
 * tests make a run, start a scene by index and read the static members of Plumo. Calls to the
 * logged event HomeOpen count the entries into home.
 */
using Engine.Platform.Device;
using Engine.Input;
using Engine.Rendering;
using Vorlane.Events;
using Vorlane.Network;
using Vorlane.Network.Events;
using Vorlane.Scenes;
using Tests.Shared;

namespace Vorlane.Tests.Core;

public sealed class PlumoTests : IDisposable
{
    /// <summary>
    /// These are places in the run's scene list, compared with ActiveIndex, so they have to follow
    /// its order.
    /// </summary>
    private const int Startup = 0;
    private const int Home = 1;
    private const int Game = 2;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Calls the button's Click directly instead of clicking the screen, then runs a frame so that
    /// the game scene is in place when the caller looks. It fails if there is no PlayButton in the
    /// current scene.
    /// </summary>
    private static void PressPlay(TemplateRun run)
    {
        var play = run.Host.Runtime.Find("PlayButton")!.GetComponent<UiButton>()!;
        play.Click();
        run.Host.Step(1.0 / 60);
    }

    [Fact]
    public void Settings_hold_their_zero_values_before_the_home_scene()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Startup);
        // The values below are what the static settings give without a core: WEBGL and DISABLED,
        // where the home scene sets MOBILE and ENABLED.
        Assert.Null(Plumo.Instance);
        Assert.Equal(Plumo.TargetPlatform.WEBGL, Plumo.Platform);
        Assert.Equal(Plumo.NetworkServicesStatus.DISABLED, Plumo.NetworkServices);
    }

    [Fact]
    public void Every_entry_into_home_is_counted_and_the_core_starts_once()
    {
        using var run = new TemplateRun(folder.Path);
        var host = run.Host;
        host.Start(Home);
        var core = Plumo.Instance!;
        Assert.Equal(Plumo.TargetPlatform.MOBILE, Plumo.Platform);
        Assert.Equal(Plumo.NetworkServicesStatus.ENABLED, Plumo.NetworkServices);
        Assert.Same(core.GetComponent<RestAPI>(), Plumo.RestApi);
        Assert.Same(core.GameObject, RestAPI.tokenService!.GameObject);

        var laterStarts = 0;
        // The listener is added after the first start, so it would only hear the API starting
        // again.
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, _ => laterStarts++);
        // Start was entry 1 and the loop makes entries 2 and 3, each by way of the game and
        // Escape, which gives the three HomeOpen events counted below.
        for (var entry = 2; entry <= 3; entry++)
        {
            PressPlay(run);
            Assert.Equal(Game, run.ActiveIndex);
            host.PressKey(Key.Escape);
            Assert.Equal(Home, run.ActiveIndex);
            host.Step(1.0 / 60);
        }

        Assert.Same(core, Plumo.Instance);
        Assert.False(core.GameObject.IsDestroyed);
        // Home is loaded three times, but the first core stays the only one and its token service
        // is not added again.
        Assert.Single(host.Runtime.FindAll<Plumo>());
        Assert.Single(core.GameObject.GetComponents<Token>());
        Assert.Equal(0, laterStarts);
        var homeOpens = run.Events("HomeOpen");
        Assert.Equal(3, homeOpens.Count);
        // The first entry is logged without parameters, and later ones carry the version.
        Assert.Empty(homeOpens[0].Parameters);
        Assert.All(homeOpens.Skip(1), e => Assert.Equal("1.0.0", e.Parameters["Version"]));
    }

    [Fact]
    public void With_network_services_disabled_the_api_is_switched_off_and_never_starts()
    {
        // The uuid is a valid one, so the services can only be off because of the flag.
        using var run = new TemplateRun(folder.Path, new PortalSettings { ApplicationUuid = TemplateRun.ValidUuid, NetworkServicesEnabled = false });
        run.Host.Start(Home);
        var core = Plumo.Instance!;
        Assert.Equal(Plumo.NetworkServicesStatus.DISABLED, Plumo.NetworkServices);
        Assert.False(core.GetComponent<RestAPI>()!.Enabled);
        // With services off, no network service such as the token one is added to the core object.
        Assert.Empty(core.GameObject.GetComponents<NetworkService>());
    }

    [Fact]
    public void Outside_the_home_scene_the_core_stays_inert()
    {
        // Puts the core component into a scene that is not home, where it must neither become
        // Instance nor count an entry.
        var stray = new Engine.Scenes.SceneDefinition("Elsewhere", b => b.Object("Plumo").With<Plumo>());
        using var run = new TemplateRun(folder.Path, extraScenes: [stray]);
        run.Host.Start("Elsewhere");
        run.Host.Step(1.0 / 60);
        Assert.Null(Plumo.Instance);
        Assert.Empty(run.Events("HomeOpen"));
        // The component stays in the scene: it is left alone, not destroyed.
        Assert.Single(run.Host.Runtime.FindAll<Plumo>());
    }

    [Fact]
    public void Escape_outside_the_game_changes_nothing()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Home);
        run.Host.PressKey(Key.Escape);
        Assert.Equal(Home, run.ActiveIndex);
        // Still one entry, so Escape did not quietly load home a second time.
        Assert.Single(run.Events("HomeOpen"));
    }

    [Fact]
    public void The_play_control_leads_into_the_game()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Home);
        var play = run.Host.Runtime.Find("PlayButton")!;
        var image = play.GetComponent<UiImage>()!;
        Assert.NotNull(image.Sprite);
        // The control sits 200 pixels below the centre of a 1920x1080 screen, hence y = 540 + 200
        // = 740.
        run.Host.ClickScreen(new System.Numerics.Vector2(960, 540 + 200));
        Assert.Equal(TemplateRun.GameScene, run.ActiveScene);
    }

    [Fact]
    public void Contest_form_on_a_desktop_is_closed_before_the_call_returns()
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Home);
        var received = new List<IntegrativeContainerEvent.Status>();
        IntegrativeContainerEvent.AddEventListener(IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED, r => received.Add(r.status));
        Plumo.ShowContestForm(7);
        // No frame is run between the call and this check, so the closing event came from within
        // ShowContestForm. In a browser it waits for the page.
        Assert.Equal([IntegrativeContainerEvent.Status.OK], received);
        Assert.Equal("", Plumo.GetToken());
        Assert.Equal("", Plumo.GetTargetServer());
        Assert.Equal("", Plumo.GetAppConfig());
    }

    /// <summary>
    /// Only "true" and "false" count, whatever their case and surrounding spaces. Other text leaves
    /// the state as it was: "1" does not mute, and "0" or an empty message does not unmute.
    /// </summary>
    [Theory]
    [InlineData(false, "True", 0f)]
    [InlineData(true, " false ", 1f)]
    [InlineData(false, "TRUE", 0f)]
    [InlineData(false, "1", 1f)]
    [InlineData(true, "0", 0f)]
    [InlineData(true, "", 0f)]
    public void Sound_mute_from_the_host_page(bool mutedBefore, string message, float volume)
    {
        using var run = new TemplateRun(folder.Path);
        run.Host.Start(Home);
        MuteSetting.Set(run.Host.Runtime, mutedBefore);
        Plumo.Instance!.SoundMute(message);
        Assert.Equal(volume, run.Host.Runtime.Audio.MasterVolume);
    }
}
