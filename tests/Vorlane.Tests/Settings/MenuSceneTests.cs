/*
 * Follows the settings menu while scenes change around it, and checks who gets Esc, taps and the
 * way out to the portal's page. Start gives a portal and a settled MenuRun, and the caller owns
 * both. Tests then load scenes through the runtime or press keys through the headless host, and
 * read the result from Interface, the device's list of opened addresses and the usage events. The
 * browser test needs no portal and uses a bare TemplateRun.
 */
using Engine.Diagnostics;
using Engine.Input;
using Engine.Platform.Device;
using Engine.Rendering;
using Game;
using Tests.Shared;
using Tests.Shared.Portal;
using Vorlane.Settings;
using Vorlane.Settings.Events;
using Vorlane.Tests.Core;
using Menu = Vorlane.Settings.Settings;

namespace Vorlane.Tests.Settings;

/// <summary>The menu across scenes: the bar only at home, one menu and one director, Esc, and the parental gate.</summary>
public sealed class MenuSceneTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Disposes neither object: the caller takes both into using variables, which end in reverse
    /// order, so the game stops before its portal.
    /// </summary>
    private async Task<(SeededPortal Portal, MenuRun Game)> Start(IReadOnlyList<Engine.Scenes.SceneDefinition>? extra = null)
    {
        var portal = await SeededPortal.StartAsync(Path.Combine(folder.Path, "portal"));
        var game = new MenuRun(Path.Combine(folder.Path, "game"), portal.Settings(), portal.CertificatePath, extra).Start();
        return (portal, game);
    }

    [Fact]
    public async Task The_bar_shows_only_in_home_scenes_and_a_second_home_entry_leaves_one_menu_and_one_director()
    {
        // Has "Home" in the middle of its name and is not scene 1, yet the bar must show there
        // too.
        var prefixed = new Engine.Scenes.SceneDefinition("MyHomeCorner", b => b.Object("Corner"));
        var (portal, game) = await Start([prefixed]);
        await using var _ = portal;
        using var __ = game;
        var menu = game.Menu;
        var director = Director.instance!;

        game.Runtime.Scenes.LoadScene(TemplateRun.GameScene);
        game.Step();
        Assert.False(Interface.Menu.body!.ActiveSelf);
        game.Runtime.Scenes.LoadScene(1);
        game.Step();
        Assert.True(Interface.Menu.body.ActiveSelf);
        game.Runtime.Scenes.LoadScene("MyHomeCorner");
        game.Step();
        Assert.True(Interface.Menu.body.ActiveSelf);
        game.Runtime.Scenes.LoadScene(1);
        // Entering home again must not leave a second menu behind; two frames pass before the
        // objects are counted.
        game.Step(2);

        Assert.Same(menu, Menu.instance);
        Assert.Same(director, Director.instance);
        Assert.Single(game.Runtime.FindAll<Menu>());
        Assert.Single(game.Runtime.FindAll<Director>());
        game.OpenMenu();
        // A second director, or a listener registered twice, would write this line twice for one
        // opening.
        Assert.Single(game.Run.Messages(LogLevel.Information), m => m == "SettingsMenuOpenHandler eventStatus: OK");
        Assert.Single(game.Raised, e => e.Type == SettingsEvent.Type.MENU_OPEN);
    }

    [Fact]
    public async Task Esc_closes_the_open_menu_and_the_backdrop_keeps_taps_from_the_scene_below()
    {
        var (portal, game) = await Start();
        await using var _ = portal;
        using var __ = game;
        game.OpenMenu();

        var play = game.Runtime.Find("PlayButton")!.GetComponent<UiImage>()!;
        game.Run.Host.ClickScreen(game.Centre(play) + new System.Numerics.Vector2(0, 160));
        // Still scene 1, so the tap did not reach anything below that changes the scene.
        Assert.Equal(1, game.Run.ActiveIndex);

        game.Run.Host.PressKey(Key.Escape);
        Assert.Equal(Menu.StatusMenu.CLOSED, game.Menu.statusMenu);
        Assert.Equal((SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK), game.Raised[^1]);
        Assert.False(Interface.Background.body!.ActiveSelf);
        Assert.False(Interface.Console.body!.ActiveSelf);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.Equal(1, game.Run.ActiveIndex);
        Assert.Single(game.Run.Events("SettingsClose"));
    }

    [Fact]
    public async Task In_a_game_scene_Esc_closes_a_menu_left_open_before_it_leaves_for_home()
    {
        var (portal, game) = await Start();
        await using var _ = portal;
        using var __ = game;
        game.OpenMenu();
        game.Runtime.Scenes.LoadScene(TemplateRun.GameScene);
        game.Step();

        // One press does one thing: the first closes the menu and stays in the game scene, and
        // only the second goes home.
        game.Run.Host.PressKey(Key.Escape);
        Assert.Equal(Menu.StatusMenu.CLOSED, game.Menu.statusMenu);
        Assert.Equal(TemplateRun.GameScene, game.Run.ActiveScene);
        game.Run.Host.PressKey(Key.Escape);
        Assert.Equal(1, game.Run.ActiveIndex);
    }

    [Fact]
    public async Task Registrace_asks_the_grown_ups_gate_and_only_the_right_number_opens_the_portal_page()
    {
        var (portal, game) = await Start();
        await using var _ = portal;
        using var __ = game;
        game.OpenMenu();
        game.Tap(game.Part<UiImage>("FormLogin/ButtonRegister"));
        // The wrong number typed below is the answer plus one, or 998 for 999, because 1000 would
        // need a fourth digit. Each digit is typed as an offset from Digit0, so '7' presses
        // Digit7.
        var gate = Vorlane.Parents.NumberGate.Find(game.Runtime)!;
        Assert.True(gate.IsOpen);

        // A wrong number, and a long hold on OK, open nothing.
        foreach (var digit in (gate.Task!.Answer == 999 ? 998 : gate.Task.Answer + 1).ToString(System.Globalization.CultureInfo.InvariantCulture))
            game.Run.Host.PressKey(Key.Digit0 + (digit - '0'));
        var ok = game.Centre(gate.bodyEditor!.Transform.Find("KeyOK")!.GameObject.GetComponent<UiImage>()!);
        game.Run.Host.ClickScreen(ok);
        Hold(game, ok, 3.1);
        Assert.True(gate.IsOpen);
        Assert.Empty(game.Run.Device.OpenedUrls);
        Assert.Empty(game.Run.Events("SettingsRegister"));

        // The answer is read anew, so the test holds whether or not the gate sets another task
        // after a wrong try.
        foreach (var digit in gate.Task!.Answer.ToString(System.Globalization.CultureInfo.InvariantCulture))
            game.Run.Host.PressKey(Key.Digit0 + (digit - '0'));
        game.Run.Host.ClickScreen(ok);
        Assert.False(gate.IsOpen);
        // The whole list is compared, so the earlier wrong number and the long hold must have left
        // no entry.
        Assert.Equal([$"https://127.0.0.1:{portal.Port}/"], game.Run.Device.OpenedUrls);
        Assert.Single(game.Run.Events("SettingsRegister"));

        // Esc takes the gate away first, then the menu.
        game.Tap(game.Part<UiImage>("FormLogin/ButtonRegister"));
        game.Run.Host.PressKey(Key.Escape);
        Assert.False(gate.IsOpen);
        Assert.Equal(Menu.StatusMenu.OPENED, game.Menu.statusMenu);
        game.Run.Host.PressKey(Key.Escape);
        Assert.Equal(Menu.StatusMenu.CLOSED, game.Menu.statusMenu);
    }

    [Fact]
    public async Task The_portal_page_is_opened_only_at_an_http_or_https_address()
    {
        var portal = await SeededPortal.StartAsync(Path.Combine(folder.Path, "portal"));
        await using var _ = portal;
        // Copies the portal's settings and changes only the web address, so the start-up still
        // works as usual.
        using var game = new MenuRun(Path.Combine(folder.Path, "game"), portal.Settings() with { PortalWebAddress = "file:///etc/passwd" }, portal.CertificatePath).Start();
        // Calls the handler directly, without going through the number gate, so what is tested is
        // the check of the address itself.
        game.Menu.ButtonRegisterHandler_Inspector();
        Assert.Empty(game.Run.Device.OpenedUrls);
        Assert.Contains(game.Run.Messages(LogLevel.Warning), m => m.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_portal_page_is_reported_as_registration_only_when_the_browser_opened_it(bool browser)
    {
        var (portal, game) = await Start();
        await using var _ = portal;
        using var __ = game;
        game.Run.Device.HasBrowser = browser;
        game.OpenMenu();
        game.Menu.ButtonRegisterHandler_Inspector();

        var address = $"https://127.0.0.1:{portal.Port}/";
        // With a browser: one address, one usage event and an empty console. Without one: no
        // address, no event, and a message that names the address.
        Assert.Equal(browser ? [address] : [], game.Run.Device.OpenedUrls);
        Assert.Equal(browser ? 1 : 0, game.Run.Events("SettingsRegister").Count);
        // Turning line breaks into spaces undoes the wrapping, so the text can be compared with
        // the unwrapped message.
        Assert.Equal(browser ? "" : string.Format(Menu.NoBrowserText, address), game.Console.Replace('\n', ' '));
        // Searched in the wrapped text, so this also shows that no line break falls inside the
        // address.
        if (!browser) Assert.Contains(address, game.Console, StringComparison.Ordinal);
        // The message is broken into lines that fit the console, however long the address.
        var console = Vorlane.Settings.Interface.Console.textField!;
        Assert.All(game.Console.Split('\n'), line => Assert.True(Vorlane.Tools.TextFit.Width(line, console.FontSize) <= console.Size.X, line));
    }

    [Fact]
    public void In_a_browser_the_menu_removes_itself()
    {
        using var run = new TemplateRun(folder.Path, platform: RuntimePlatformKind.WebPlayer);
        run.Host.Start(1);
        run.Host.Step(1.0 / 60);
        Assert.Null(Menu.instance);
        // Inactive objects are included, so a menu that was only hidden would be found.
        Assert.Empty(run.Host.Runtime.FindAll<Menu>(includeInactive: true));
    }

    // Presses the pointer on the hold button and keeps it down for the given time of the stepped clock.
    private static void Hold(MenuRun game, System.Numerics.Vector2 at, double seconds)
    {
        var input = game.Runtime.Input;
        input.PointerDown(at);
        // Moves the stepped clock while the pointer stays down, so the hold takes no real waiting.
        game.Run.Host.Advance(seconds);
        input.PointerUp(at);
        game.Step();
    }
}
