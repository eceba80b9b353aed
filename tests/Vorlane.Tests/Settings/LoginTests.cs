/*
 * Plays the settings menu's login from start-up to logout and checks it by the events in
 * game.Raised, the static Interface parts, RestAPI and the credential file on disk. Most tests
 * start a seeded portal and build a MenuRun through Game, which returns once the start-up login
 * has ended; they then drive the form with OpenMenu, FillForm, PressLogin and Settle. Store plants
 * a login before the game starts and Stored reads it back through a store of its own, so both go
 * past the running menu. The menu, Interface and RestAPI are reached through statics, so a test
 * reads them only while its own run is alive.
 */
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Engine.Rendering;
using Tests.Shared;
using Tests.Shared.Portal;
using Vorlane.Network;
using Vorlane.Network.Events;
using Vorlane.Settings;
using Vorlane.Settings.Events;
using Vorlane.Tests.Core;
using Menu = Vorlane.Settings.Settings;
using Seed = Portal.Hosting.SeedOptions;

namespace Vorlane.Tests.Settings;

/// <summary>The settings menu's automatic and manual login and its logout against the local portal.</summary>
public sealed class LoginTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no stored login or portal
    /// data passes from one case to the next. Two runs inside one test do share the folder.
    /// </summary>
    private readonly TempFolder folder = new();

    /// <summary>
    /// Called by xUnit after the test method, when the runs it declared with using have already
    /// been disposed and no longer need their files.
    /// </summary>
    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Store, the runs and Stored must agree on this path: that is how a login planted before the
    /// start is found by the menu, and how the test sees what the menu wrote.
    /// </summary>
    private string GameData => Path.Combine(folder.Path, "game");

    private string PortalData => Path.Combine(folder.Path, "portal");

    /// <summary>
    /// Start settles before it returns, so Raised already holds the results of the token and the
    /// automatic login. The HTTP client must be given the portal's certificate to trust it. A test
    /// that has to act between building and starting the run constructs MenuRun itself.
    /// </summary>
    private MenuRun Game(SeededPortal portal) => new MenuRun(GameData, portal.Settings(), portal.CertificatePath).Start();

    /// <summary>
    /// Leaves a login on disk as an earlier run would have. Call it before the game starts, since
    /// the menu reads the store during start-up.
    /// </summary>
    private void Store(string user, string password)
    {
        // No run has made the folder yet at this point.
        Directory.CreateDirectory(GameData);
        // A failed save stops the test here; otherwise it would show up later as a menu that did
        // not log in.
        Assert.True(new FileCredentialStore(GameData, new Log()).Save(user, password));
    }

    [Fact]
    public async Task Without_a_stored_login_the_start_ends_with_the_buttons_usable_and_the_menu_opens_on_the_login_form()
    {
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);

        // The lists are compared in order: the token comes first, then the automatic login. Having
        // no stored login is reported as LOGIN_AUTO with ERROR, the same pair of events that a
        // rejected login gives.
        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK), (SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR)], game.Raised);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        Assert.Equal(Menu.LoginMethod.AUTO, game.Menu.loginMethod);
        Assert.False(Interface.FormLogin.body!.ActiveSelf);
        Assert.Same(game.Menu.sprites.menuOpen, Interface.Menu.button!.Sprite);
        Assert.Same(game.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        Assert.Equal("", Interface.Menu.textFieldUser!.Text);

        game.OpenMenu();
        Assert.True(Interface.Background.body!.ActiveSelf);
        Assert.Equal(game.Menu.colors.menuBackground, Interface.Background.area!.Color);
        Assert.True(Interface.FormLogin.body.ActiveSelf);
        Assert.False(Interface.FormLogout.body!.ActiveSelf);
        Assert.True(Interface.Console.body!.ActiveSelf);
        // The automatic login has failed by now, yet the console is empty: that failure is
        // reported by the event and the log, not to the player.
        Assert.Equal("", game.Console);
        Assert.Same(game.Menu.sprites.menuClose, Interface.Menu.button.Sprite);
        Assert.Equal(game.Menu.colors.menuForegroundOpened, Interface.Menu.button.Color);
        Assert.Equal(game.Menu.colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);
        Assert.True(Interface.FormLogin.inputFieldUser!.Focused);
        Assert.Equal((SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK), game.Raised[^1]);

        // The director writes every step of the menu to the log.
        var info = game.Run.Messages(LogLevel.Information).ToList();
        Assert.Contains("TokenHandler eventStatus: OK", info);
        Assert.Contains("LoginAutoHandler eventStatus: ERROR", info);
        Assert.Contains("SettingsMenuOpenHandler eventStatus: OK", info);
        Assert.Single(game.Run.Events("SettingsOpen"));
    }

    [Fact]
    public async Task A_right_manual_login_shows_the_child_keeps_the_login_encrypted_and_the_next_start_logs_in_by_itself()
    {
        // Accents and a space in the nickname must survive the typing, the request, the portal's
        // answer and the file, since each is compared with this same string below.
        const string nick = "Šárka Žluťoučká";
        await using var portal = await SeededPortal.StartAsync(PortalData, nick);
        // The first run ends with this block, so the second one starts like a restarted game:
        // alone with the static menu, and with only the data folder in common.
        using (var game = Game(portal))
        {
            game.OpenMenu();
            game.FillForm(nick, SeededPortal.Password);
            game.PressLogin();
            // Read before Settle, while the login is still under way; afterwards the buttons would
            // be usable again.
            Assert.Equal(Menu.StatusButtons.DISABLED, game.Menu.statusButtons);
            Assert.Equal(Menu.LoginMethod.MANUAL, game.Menu.loginMethod);
            game.Settle();

            Assert.Equal((SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.OK), game.Raised[^1]);
            Assert.True(RestAPI.UserLogged);
            Assert.Equal(nick, RestAPI.Credentials.user);
            Assert.Equal(nick, Interface.Menu.textFieldUser!.Text);
            Assert.Same(game.Menu.sprites.avatarSigned, Interface.Menu.avatar!.Sprite);
            Assert.False(Interface.FormLogin.body!.ActiveSelf);
            Assert.True(Interface.FormLogout.body!.ActiveSelf);
            Assert.Equal(nick, Interface.FormLogout.userTextField!.Text);
            // A successful login empties both inputs. A failed one keeps the nickname, as the
            // wrong password test shows.
            Assert.Equal("", Interface.FormLogin.inputFieldUser!.Text);
            Assert.Equal("", Interface.FormLogin.inputFieldPassword!.Text);
            Assert.Equal("", game.Console);
            Assert.Single(game.Run.Events("SettingsLogin"));
        }

        Assert.Equal((nick, SeededPortal.Password), Stored());
        // IndexOf gives -1 when the password's UTF-8 bytes occur nowhere in the file. Stored has
        // just read the same login back, so a file that had simply lost the password could not
        // pass both checks.
        var onDisk = File.ReadAllBytes(Path.Combine(GameData, FileCredentialStore.DataFileName));
        Assert.Equal(-1, onDisk.AsSpan().IndexOf(Encoding.UTF8.GetBytes(SeededPortal.Password)));

        // Nothing is typed in this run: the login can only come from the file that the first run
        // left.
        using var next = Game(portal);
        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK), (SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.OK)], next.Raised);
        Assert.Equal(nick, Interface.Menu.textFieldUser!.Text);
        Assert.Equal("", next.Console);
    }

    [Fact]
    public async Task After_a_logout_the_nickname_input_has_the_caret_and_after_the_session_is_killed_the_bar_shows_nobody()
    {
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        game.OpenMenu();
        game.FillForm(Seed.DefaultNick, SeededPortal.Password);
        game.PressLogin();
        game.Settle();
        Assert.Equal(Seed.DefaultNick, Interface.Menu.textFieldUser!.Text);

        game.Tap(game.Part<UiImage>("FormLogout/ButtonLogout"));
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.True(Interface.FormLogin.inputFieldUser!.Focused);
        // The text goes to whichever input has the focus, so finding it in the nickname input
        // proves that the caret really is there, beyond the Focused flag.
        game.Run.Host.TypeText("ema");
        Assert.Equal("ema", Interface.FormLogin.inputFieldUser.Text);

        // Logged in again, the session's token is killed elsewhere (the API example scene): the bar follows.
        game.FillForm(Seed.DefaultNick, SeededPortal.Password);
        game.PressLogin();
        game.Settle();
        // The menu is still open after the login, so this tap on its button closes it; the bar is
        // then checked with the menu closed.
        game.Tap(Interface.Menu.button!);
        Assert.True(RestAPI.UserLogged);
        // Calls the token service directly instead of pressing the logout button, so the session
        // ends without the menu's own logout. That is why the stored login survives here, while
        // the logout test finds it erased.
        RestAPI.tokenService!.KillToken(RestAPI.Token);
        game.Settle();
        game.Step();
        Assert.False(RestAPI.UserLogged);
        Assert.Equal("", Interface.Menu.textFieldUser.Text);
        Assert.Same(game.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        // The login stored on the device stays for the next start.
        Assert.Equal((Seed.DefaultNick, SeededPortal.Password), Stored());
    }

    [Fact]
    public async Task A_wrong_password_prints_the_message_as_it_stands_and_stores_nothing()
    {
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        game.OpenMenu();
        game.FillForm(Seed.DefaultNick, "špatné heslo");
        game.PressLogin();
        game.Settle();

        // An answer that rejects the login raises LOGIN_MANUAL with ERROR. A portal that cannot be
        // reached raises no LOGIN_MANUAL at all, as the tests without a portal show.
        Assert.Equal((SettingsEvent.Type.LOGIN_MANUAL, SettingsEvent.Status.ERROR), game.Raised[^1]);
        // Written out in full so that the accents and the line break are checked too: the first
        // line says what failed, the second what to do.
        Assert.Equal("Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.", game.Console);
        Assert.False(RestAPI.UserLogged);
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        Assert.Null(StoredUser());

        // Closing the menu empties the console but keeps what was typed.
        game.Tap(Interface.Menu.button!);
        Assert.Equal("", game.Console);
        Assert.Equal(Seed.DefaultNick, Interface.FormLogin.inputFieldUser!.Text);
        Assert.Equal((SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK), game.Raised[^1]);
    }

    // A keyring that keeps every call waiting until it is unlocked, as a locked desktop keyring waits for its prompt.
    private sealed class LockedKeyring(ICredentialStore inner) : ICredentialStore
    {
        /// <summary>
        /// A manual reset event stays set, so one Unlock releases the calls already waiting and
        /// lets later ones straight through.
        /// </summary>
        private readonly ManualResetEventSlim unlocked = new();

        /// <summary>
        /// Ids of the threads that called the store. It is filled off the frame thread, so both the
        /// keyring and the test lock the list itself before touching it.
        /// </summary>
        public List<int> Threads { get; } = new();

        public void Unlock() => unlocked.Set();

        /// <summary>
        /// The inner store is reached only after the unlocking; if the wait runs out, the result is
        /// false and nothing is saved.
        /// </summary>
        public bool Save(string user, string password) => Wait() && inner.Save(user, password);

        /// <summary>
        /// A wait that runs out gives null, which a caller cannot tell from an empty keyring.
        /// </summary>
        public StoredCredentials? Load() => Wait() ? inner.Load() : null;

        public bool Delete() => Wait() && inner.Delete();

        private bool Wait()
        {
            // Noted before the blocking wait, so a call shows in the list while it is still held
            // up.
            lock (Threads) Threads.Add(Environment.CurrentManagedThreadId);
            // True once unlocked, false after a minute, so a test that fails before Unlock does
            // not leave a thread blocked for good.
            return unlocked.Wait(TimeSpan.FromMinutes(1));
        }
    }

    [Fact]
    public async Task With_a_locked_keyring_the_menu_is_there_at_once_and_the_stored_login_goes_on_when_it_arrives()
    {
        Store(Seed.DefaultNick, SeededPortal.Password);
        await using var portal = await SeededPortal.StartAsync(PortalData);
        // Built without Start, because the keyring has to be registered before the home scene runs
        // and the menu asks for its login.
        using var game = new MenuRun(GameData, portal.Settings(), portal.CertificatePath);
        // Wraps the run's real store, so after the unlocking the login planted by Store is what
        // comes out.
        var keyring = new LockedKeyring(game.Run.Credentials);
        game.Runtime.AddService<ICredentialStore>(keyring);
        // No await follows before the end of the test, so the frames below all run on this thread
        // and its id can be compared with those the keyring noted.
        var frameThread = Environment.CurrentManagedThreadId;
        // Repeats MenuRun.Start by hand without its Settle, which would wait for the very read
        // that this test holds back.
        game.Run.Host.Start(1);
        foreach (var type in Enum.GetValues<SettingsEvent.Type>())
            SettingsEvent.AddEventListener(type, r => game.Raised.Add((type, r.eventStatus)));

        // The token comes; the stored login is asked for, and the frames go on while the keyring waits.
        Assert.True(game.Run.Host.RunUntil(() =>
        {
            // Waits in real time only while a request is open; the answer itself is handed on by
            // the pump in a later frame. The loop ends when the menu has its token and is reading
            // the stored login.
            if (game.Http.Pending > 0) game.Http.WaitForResult(TimeSpan.FromSeconds(20));
            return game.Menu.ReadingStoredLogin;
        }, limitSeconds: 60), "the stored login was never asked for");
        // Thirty frames of 1/60 s are half a second of game time, in which no LOGIN_AUTO may
        // appear.
        game.Step(30);
        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK)], game.Raised);
        // The bar is drawn, its button grey while the login is under way (as while the portal is asked).
        Assert.True(Interface.Menu.body!.ActiveSelf);
        Assert.Equal(game.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
        Assert.False(RestAPI.UserLogged);
        // The lock is needed because the keyring's list is written by another thread.
        lock (keyring.Threads) Assert.DoesNotContain(frameThread, keyring.Threads);

        // The read now ends, the menu sends the login to the portal, and Settle waits for both
        // steps.
        keyring.Unlock();
        game.Settle();
        Assert.Equal((SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.OK), game.Raised[^1]);
        Assert.True(RestAPI.UserLogged);
        Assert.Equal(Seed.DefaultNick, Interface.Menu.textFieldUser!.Text);
    }

    [Fact]
    public async Task A_stored_login_that_the_portal_now_rejects_is_erased_without_a_word()
    {
        // The nickname is right and only the password is out of date, so the portal does answer,
        // and its answer is a refusal.
        Store(Seed.DefaultNick, "an old password");
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);

        // The same events as a start without any login; what sets this case apart is the store,
        // which held a login before and is empty now.
        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK), (SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR)], game.Raised);
        Assert.Null(StoredUser());
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        game.OpenMenu();
        Assert.Equal("", game.Console);
    }

    [Fact]
    public void Without_the_portal_the_start_only_reports_the_token_and_a_login_from_the_form_shows_it_is_busy_then_says_the_portal_is_unreachable()
    {
        Store(Seed.DefaultNick, SeededPortal.Password);
        // No server answers at this port, so no certificate is needed and the token request itself
        // fails.
        using var game = new MenuRun(GameData, SeededPortal.SettingsFor(SeededPortal.ClosedPort()), null).Start();

        // A single event: without a token the automatic login is not tried, so there is no
        // LOGIN_AUTO and no reason to touch the stored login.
        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR)], game.Raised);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        Assert.Equal((Seed.DefaultNick, SeededPortal.Password), Stored());

        // A manual login then has no token: the button shows the login under way, then its creation fails
        // and the console says the portal cannot be reached, as a failed login says what failed.
        game.OpenMenu();
        game.FillForm(Seed.DefaultNick, SeededPortal.Password);
        game.PressLogin();
        // The label and colour are read before Settle, while the call is open; after it both must
        // be back to normal.
        Assert.Equal(Menu.BusyLabel, Interface.FormLogin.buttonTextField!.Text);
        Assert.Equal(game.Menu.colors.buttonDisabled, Interface.FormLogin.buttonTextField.Color);
        game.Settle();
        // A login without a token asks for one first. That request fails again, so the last event
        // is TOKEN and not LOGIN_MANUAL.
        Assert.Equal((SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR), game.Raised[^1]);
        Assert.Equal(Menu.NetworkErrorText, game.Console);
        Assert.Equal(Menu.LoginLabel, Interface.FormLogin.buttonTextField.Text);
        Assert.Equal(game.Menu.colors.buttonEnabled, Interface.FormLogin.buttonTextField.Color);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        Assert.Equal((Seed.DefaultNick, SeededPortal.Password), Stored());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_start_whose_login_fails_on_the_way_keeps_the_stored_login_for_the_next_start(bool httpError)
    {
        // The token is made, then the login's answer never comes back whole: nothing said the login was wrong.
        Store(Seed.DefaultNick, SeededPortal.Password);
        // Plays its scripted replies in order: the first answers the token request, the second
        // entry meets the login.
        using var server = new Vorlane.Tests.Network.LoopbackServer();
        var certificate = Path.Combine(folder.Path, "server.pem");
        File.WriteAllText(certificate, server.Certificate.ExportCertificatePem());
        server.Reply("""{"version":3,"headers":[],"bodies":[{"data":[{"flashvars":{"token":"tok-start","sessionCreated":"2026-12-23"}}]}]}""");
        // Two ways to fail without a verdict on the login: a complete answer with HTTP status 503,
        // or a connection dropped without one.
        if (httpError) server.Reply(503, "Service Unavailable");
        else server.Drop();

        using var game = new MenuRun(GameData, SeededPortal.SettingsFor(server.Port), certificate).Start();

        Assert.Equal([(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK), (SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR)], game.Raised);
        // One request for the token and one for the login: the login was really sent, and it was
        // not tried a second time.
        Assert.Equal(2, server.Requests.Count);
        // LOGIN_AUTO reports ERROR here just as for a refused login, but only a refusal by the
        // portal may erase what is stored.
        Assert.Equal((Seed.DefaultNick, SeededPortal.Password), Stored());
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
    }

    /// <summary>
    /// This test awaits in the middle of a running game, where the code after an await may resume
    /// on another thread, so its whole body is handed to FrameThread.Run. The other tests await
    /// their portal before the game starts.
    /// </summary>
    [Fact]
    public Task A_portal_gone_after_the_token_was_made_gives_the_network_message_on_a_manual_login() => FrameThread.Run(async () =>
    {
        var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        // Makes sure that a token exists before the portal stops, so the failure below belongs to
        // the login and not to the token request.
        Assert.NotEqual("", RestAPI.Token);
        await portal.StopAsync();

        game.OpenMenu();
        game.FillForm(Seed.DefaultNick, SeededPortal.Password);
        game.PressLogin();
        game.Settle();

        Assert.Equal("Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.", game.Console);
        // Still the event from opening the menu: a login that cannot reach the portal tells the
        // player through the console and raises no event of its own.
        Assert.Equal(SettingsEvent.Type.MENU_OPEN, game.Raised[^1].Type);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        Assert.Equal(game.Menu.colors.buttonEnabled, Interface.FormLogin.buttonTextField!.Color);
    });

    /// <summary>
    /// Each empty input warns for itself: with no nickname and the password "heslo" only the
    /// nickname's placeholder changes, and with both empty both do.
    /// </summary>
    [Theory]
    [InlineData("", "heslo", true, false)]
    [InlineData("kuba", "", false, true)]
    [InlineData("", "", true, true)]
    public async Task An_empty_input_turns_its_placeholder_to_the_warning_colour_and_nothing_is_called(
        string user, string password, bool userWarned, bool passwordWarned)
    {
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        game.OpenMenu();
        // Counted after OpenMenu, which adds its own MENU_OPEN, so an equal count later means that
        // the press raised nothing.
        var raised = game.Raised.Count;
        game.FillForm(user, password);
        game.PressLogin();

        var colors = game.Menu.colors;
        Assert.Equal(userWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldUser!.PlaceholderColor);
        Assert.Equal(passwordWarned ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldPassword!.PlaceholderColor);
        Assert.Equal(0, game.Http.Pending);
        Assert.Equal(Menu.StatusButtons.ENABLED, game.Menu.statusButtons);
        // The inputs are checked before the menu switches to a manual login, so the method is
        // still the one from start-up.
        Assert.Equal(Menu.LoginMethod.AUTO, game.Menu.loginMethod);
        Assert.Equal(raised, game.Raised.Count);
        Assert.Empty(game.Run.Events("SettingsLogin"));

        // Closing the menu gives both placeholders their usual colour again.
        game.Tap(Interface.Menu.button!);
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldUser.PlaceholderColor);
        Assert.Equal(colors.formInputPlaceholderDefault, Interface.FormLogin.inputFieldPassword.PlaceholderColor);
    }

    [Fact]
    public async Task Login_pressed_again_before_the_answer_makes_one_call_and_shows_the_busy_colours()
    {
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        // Counts the logins reported by the network layer, below the menu's own events, so a
        // doubled call would show even if the menu reported it once.
        var logins = 0;
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, _ => logins++);
        game.OpenMenu();
        game.FillForm(Seed.DefaultNick, SeededPortal.Password);

        // Both presses land before any answer can be read: the frames pump the client only between them.
        game.Part<UiButton>("FormLogin/ButtonLogin").Click();
        // The first press has already disabled the buttons, so this one is ignored and one request
        // is pending, not two.
        game.Part<UiButton>("FormLogin/ButtonLogin").Click();
        Assert.Equal(1, game.Http.Pending);
        Assert.Equal(game.Menu.colors.buttonDisabled, Interface.FormLogin.buttonTextField!.Color);
        Assert.Equal(game.Menu.colors.buttonDisabled, Interface.Menu.button!.Color);
        game.Settle();

        Assert.Equal(1, logins);
        Assert.Single(game.Raised, e => e.Type == SettingsEvent.Type.LOGIN_MANUAL);
        Assert.Single(game.Run.Events("SettingsLogin"));
        Assert.True(RestAPI.UserLogged);
    }

    [Fact]
    public async Task Logout_erases_the_stored_login_and_shows_the_login_form_again()
    {
        Store(Seed.DefaultNick, SeededPortal.Password);
        await using var portal = await SeededPortal.StartAsync(PortalData);
        using var game = Game(portal);
        Assert.True(RestAPI.UserLogged);
        // Kept for comparison: a logout removes the user but leaves the session's token in use.
        var token = RestAPI.Token;
        game.OpenMenu();
        Assert.True(Interface.FormLogout.body!.ActiveSelf);

        game.Tap(game.Part<UiImage>("FormLogout/ButtonLogout"));

        Assert.Equal((SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK), game.Raised[^1]);
        Assert.False(RestAPI.UserLogged);
        Assert.Equal("", RestAPI.Credentials.user);
        Assert.Equal(token, RestAPI.Token);
        game.Settle(); // the login is erased off the frame thread
        // After a logout the store gives back an empty pair, not null. StoredUser treats both
        // alike, for tests that only ask whether a login is left.
        Assert.Equal(("", ""), Stored());
        Assert.True(Interface.FormLogin.body!.ActiveSelf);
        Assert.False(Interface.FormLogout.body.ActiveSelf);
        Assert.Same(game.Menu.sprites.avatarUnsigned, Interface.Menu.avatar!.Sprite);
        Assert.Equal("", Interface.Menu.textFieldUser!.Text);
        Assert.Single(game.Run.Events("SettingsLogout"));
        Assert.Contains("LogoutHandler eventStatus: OK", game.Run.Messages(LogLevel.Information));
    }

    /// <summary>
    /// Reads the disk through a new store, so nothing held in memory by the running game can hide
    /// what was written. The menu writes off the frame thread, so settle the run before calling
    /// this.
    /// </summary>
    private (string, string)? Stored()
    {
        var stored = new FileCredentialStore(GameData, new Log()).Load();
        return stored is null ? null : (stored.User, stored.Password);
    }

    /// <summary>
    /// The pattern fails for null and for an empty nickname: ("kuba", "x") gives "kuba", while ("",
    /// "") and a missing login both give null.
    /// </summary>
    private string? StoredUser() => Stored() is { Item1.Length: > 0 } s ? s.Item1 : null;
}
