using Engine.Core;
using Engine.Input;
using Engine.Platform.Device;
using Vorlane.Data;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;
using Vorlane.Settings.Events;

namespace Vorlane.Settings;

/// <summary>
/// The settings menu, through which a child logs in to or out of the portal: a bar on the home scene
/// (menu button, avatar, nickname) that opens a backdrop with a login or logout form and a console for
/// error messages. It logs in by itself at start with the login stored on the device, announces every
/// step on <see cref="SettingsEvent"/> (whose host it is) and reports to the <see cref="Tracker"/>.
/// Lifecycle: the first menu created becomes <see cref="instance"/> and survives scene loads; later
/// ones destroy their object at once, and in a browser build the menu removes itself (the page logs in
/// there). The bar is shown in scenes whose name contains "Home" and hidden elsewhere. When the instance
/// ends (the end of the run) the class-wide references are cleared.
/// </summary>
public sealed partial class Settings : Component
{
    /// <summary>Whether the menu is open.</summary>
    public enum StatusMenu
    {
        /// <summary>Only the bar is shown.</summary>
        CLOSED = 0,
        /// <summary>The backdrop, a form and the console are shown.</summary>
        OPENED = 1,
    }

    /// <summary>Whether the menu and login buttons react.</summary>
    public enum StatusButtons
    {
        /// <summary>They do not: the start-up login, or a login, is under way.</summary>
        DISABLED = 0,
        /// <summary>They react.</summary>
        ENABLED = 1,
    }

    /// <summary>Which kind of login the current token and login results belong to.</summary>
    public enum LoginMethod
    {
        /// <summary>The login at start with the stored credentials.</summary>
        AUTO = 0,
        /// <summary>A login from the form.</summary>
        MANUAL = 1,
    }

    /// <summary>The console text of a login that the portal refused.</summary>
    public const string LoginFailedText = "Uživatele se nepodařilo přihlásit.\nZkontroluj přezdívku a heslo.";

    /// <summary>The console text of a call that did not reach the portal.</summary>
    public const string NetworkErrorText = "Uživatele se nepodařilo přihlásit.\nPřipojení k internetu není dostupné.";

    /// <summary>The console text of a call that the portal answered with an HTTP error.</summary>
    public const string HttpErrorText = "Uživatele se nepodařilo přihlásit.\nVyskytla se neznámá chyba.";

    /// <summary>The login button's label.</summary>
    public const string LoginLabel = "Přihlásit";

    /// <summary>The login button's label while a login from the form is under way.</summary>
    public const string BusyLabel = "Přihlašuji…";

    /// <summary>The console text when the browser could not be opened for the portal's page; {0} is its address.</summary>
    public const string NoBrowserText = "Prohlížeč se nepodařilo otevřít. Otevřete ho a napište do něj adresu {0}.";

    /// <summary>The console text when the portal's page cannot be opened and its address is not one to give out.</summary>
    public const string NoPageText = "Stránku portálu se nepodařilo otevřít.";

    private Task<bool>? opening;

    /// <summary>The single menu of the run on this thread, or null before one started.</summary>
    /// <exception cref="InvalidOperationException">Read off the frame thread.</exception>
    public static Settings? instance => EngineRuntime.Running.Slot<Settings>();

    /// <summary>Whether the menu is open.</summary>
    public StatusMenu statusMenu = StatusMenu.CLOSED;

    /// <summary>Whether the menu and login buttons react; disabled until the start-up login has ended.</summary>
    public StatusButtons statusButtons = StatusButtons.DISABLED;

    /// <summary>Which kind of login the current token and login results belong to.</summary>
    public LoginMethod loginMethod = LoginMethod.AUTO;

    /// <summary>The menu's pictures (scene data).</summary>
    public Sprites sprites = new();

    /// <summary>The menu's colours.</summary>
    public Colors colors = new();

    /// <summary>The credentials of the current login attempt.</summary>
    public Credentials credentials = new();


    // The login state the bar shows, as it was last drawn: a change made elsewhere (an ended session) redraws it.
    private bool drawnLogged;
    private string? drawnUser;

    // The stored login being read for the automatic login, polled each frame; null when none is being read.
    private Task<Credentials>? storedLogin;

    // How long the end of the menu waits for a login still being written (a keyring call waits 5 s at most).
    private static readonly TimeSpan WriteLimit = TimeSpan.FromSeconds(12);

    /// <summary>The portal's web address, opened by the register button: the build's setting <see cref="PortalSettings.PortalWebAddress"/>.</summary>
    public string plumoUrl => Runtime.GetService<PortalSettings>()?.PortalWebAddress ?? "";

    /// <inheritdoc />
    protected override void Awake()
    {
        if (HostBridge.IsWeb(Runtime))
        {
            Destroy(GameObject);
            return;
        }
        var first = Runtime.Slot<Settings>();
        if (first is not null && !first.GameObject.IsDestroyed)
        {
            if (first != this) Destroy(GameObject);
            return;
        }
        Runtime.SetSlot(this);
        DontDestroyOnLoad(GameObject);

        Interface.InitComponents(GameObject);
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, RestApiInitHandler);
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetTokenStatusHandler);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        UpdateComponents();
        Runtime.Scenes.SceneLoaded += SceneLoaded;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        PollOpening();
        PollStoredLogin();
        if (RestAPI.UserLogged != drawnLogged || (RestAPI.UserLogged && RestAPI.Credentials.user != drawnUser)) UpdateComponents();
        if (statusMenu != StatusMenu.OPENED) return;
        // The open menu takes Esc before anything else of the scene, except while the grown-ups' gate is open
        // over it: then Esc closes the gate.
        if (Parents.NumberGate.Find(Runtime) is { IsOpen: true }) return;
        if (Runtime.Input.ConsumeKeyPress(Key.Escape)) ButtonMenuHandler_Inspector();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (Runtime.Slot<Settings>() != this) return;
        Runtime.Scenes.SceneLoaded -= SceneLoaded;
        // A login saved or erased just before the end is written before the program goes.
        if (!LocalStorage.WaitIdle(WriteLimit)) Log.Warning("Settings: the stored login was still being written when the menu ended.");
        Runtime.SetSlot<Settings>(null);
        Interface.Clear();
    }

    /// <summary>Shows the bar; the forms, console and backdrop keep their state.</summary>
    public void Show() => Interface.Menu.body?.SetActive(true);

    /// <summary>Hides the bar; the forms, console and backdrop keep their state.</summary>
    public void Hide() => Interface.Menu.body?.SetActive(false);

    /// <summary>Bound to the menu button: opens or closes the menu while the buttons react.</summary>
    public void ButtonMenuHandler_Inspector()
    {
        if (statusButtons == StatusButtons.DISABLED) return;
        if (statusMenu == StatusMenu.OPENED)
        {
            statusMenu = StatusMenu.CLOSED;
            SetPlaceholderColors(colors.formInputPlaceholderDefault, colors.formInputPlaceholderDefault);
            UpdateComponents();
            Raise(SettingsEvent.Type.MENU_CLOSE, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_CLOSE);
        }
        else
        {
            statusMenu = StatusMenu.OPENED;
            PrintConsole("");
            UpdateComponents();
            Raise(SettingsEvent.Type.MENU_OPEN, SettingsEvent.Status.OK);
            Tracker.Track(Tracker.Action.SETTINGS_OPEN);
        }
    }

    /// <summary>Bound to the login button (and Enter in the inputs): logs in with the nickname and password of the form.</summary>
    public void ButtonLoginHandler_Inspector()
    {
        PrintConsole("");
        if (statusButtons == StatusButtons.DISABLED)
        {
            UpdateComponents();
            return;
        }
        var user = Interface.FormLogin.inputFieldUser?.Text ?? "";
        var password = Interface.FormLogin.inputFieldPassword?.Text ?? "";
        SetPlaceholderColors(
            user.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault,
            password.Length == 0 ? colors.formInputPlaceholderWarning : colors.formInputPlaceholderDefault);
        if (user.Length == 0 || password.Length == 0)
        {
            UpdateComponents();
            return;
        }

        statusButtons = StatusButtons.DISABLED;
        loginMethod = LoginMethod.MANUAL;
        credentials = new Credentials { user = user, password = password };
        // The login button shows the login under way until its outcome redraws the menu.
        UpdateComponents();
        if (string.IsNullOrEmpty(RestAPI.Token)) RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
        else RestAPI.tokenService?.GetStatus(RestAPI.Token);
        Tracker.Track(Tracker.Action.SETTINGS_LOGIN);
    }

    /// <summary>Bound to the logout button: logs out on this device (the portal is not told) and erases the stored login and the portal's device cookies.</summary>
    public void ButtonLogoutHandler_Inspector()
    {
        PrintConsole("");
        RestAPI.UserLogged = false;
        if (Plumo.RestApi is not null) RestAPI.Credentials = new Credentials();
        _ = LocalStorage.ResetCredentialsAsync(forgetDevice: true);
        UpdateComponents();
        Raise(SettingsEvent.Type.LOGOUT, SettingsEvent.Status.OK);
        Tracker.Track(Tracker.Action.SETTINGS_LOGOUT);
    }

    /// <summary>
    /// Opens the portal's page (<see cref="plumoUrl"/>) in the device's browser; run once the grown-ups' gate is
    /// passed. The registration counts once the browser has it; where none opens, the console gives the address.
    /// </summary>
    public void ButtonRegisterHandler_Inspector()
    {
        if (opening is not null) return;
        var device = Runtime.GetService<IDevice>();
        if (device is null)
        {
            Log.Warning("Settings: the device has no browser; the portal's page was not opened.");
            NoBrowser();
            return;
        }
        PrintConsole("");
        opening = device.OpenUrl(plumoUrl);
        PollOpening();
    }

    // The browser's outcome, once the device knows it.
    private void PollOpening()
    {
        if (opening is not { IsCompleted: true } done) return;
        opening = null;
        if (done.IsCompletedSuccessfully && done.Result) Tracker.Track(Tracker.Action.SETTINGS_REGISTER);
        else NoBrowser();
    }

    private void NoBrowser()
    {
        // Only an http or https address is one to type into a browser.
        var typeable = Uri.TryCreate(plumoUrl, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps);
        PrintConsole(typeable ? string.Format(System.Globalization.CultureInfo.InvariantCulture, NoBrowserText, address!.AbsoluteUri) : NoPageText);
    }

    /// <summary>Bound to the register button: the grown-ups' gate first, then the portal's page; nothing opens in a run without the gate.</summary>
    public void ButtonRegisterGate_Inspector()
    {
        if (!Parents.NumberGate.Ask(Runtime, ButtonRegisterHandler_Inspector))
            Log.Warning("Settings: this run has no grown-ups' gate; the portal's page was not opened.");
    }

    private void SceneLoaded(string name, int buildIndex)
    {
        if (name.Contains("Home", StringComparison.Ordinal)) Show();
        else Hide();
    }

    // The server API client has started: the automatic login begins with a token.
    private void RestApiInitHandler(RestAPIEvent.Response response)
    {
        loginMethod = LoginMethod.AUTO;
        if (response.eventStatus == RestAPIEvent.Status.OK) RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
    }

    private void CreateTokenHandler(Token_CreateTokenEvent.Response response)
    {
        if (response.eventStatus != Token_CreateTokenEvent.Status.OK)
        {
            // A login from the form that could not even get a token says why, as a failed login does.
            if (loginMethod == LoginMethod.MANUAL) PrintError(response.eventStatus.ToString(), HttpErrorText);
            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            Raise(SettingsEvent.Type.TOKEN, SettingsEvent.Status.ERROR);
            return;
        }
        Raise(SettingsEvent.Type.TOKEN, SettingsEvent.Status.OK);
        // The stored login is read off the frame thread (a locked keyring may take seconds): the menu goes on
        // being drawn, and the automatic login goes on in the frame that finds it read.
        if (loginMethod == LoginMethod.AUTO) storedLogin = LocalStorage.LoadCredentialsAsync();
        else RestAPI.tokenService?.Login(credentials, RestAPI.Token);
    }

    /// <summary>Whether the stored login is being read for the automatic login (it goes on in a later frame).</summary>
    internal bool ReadingStoredLogin => storedLogin is not null;

    // The automatic login, once the stored login has been read.
    private void PollStoredLogin()
    {
        if (storedLogin is not { IsCompleted: true } read) return;
        storedLogin = null;
        if (!read.IsCompletedSuccessfully) Log.Error($"Settings: the stored login could not be read: {read.Exception?.GetBaseException().Message}");
        var stored = read.IsCompletedSuccessfully ? read.Result : new Credentials();
        if (stored.Validate())
        {
            credentials = stored;
            RestAPI.tokenService?.Login(credentials, RestAPI.Token);
        }
        else
        {
            statusButtons = StatusButtons.ENABLED;
            UpdateComponents();
            Raise(SettingsEvent.Type.LOGIN_AUTO, SettingsEvent.Status.ERROR);
        }
    }

    private void GetTokenStatusHandler(Token_GetStatusEvent.Response response)
    {
        switch (response.eventStatus)
        {
            case Token_GetStatusEvent.Status.OK:
                RestAPI.tokenService?.Login(credentials, RestAPI.Token);
                break;
            case Token_GetStatusEvent.Status.ERROR:
                RestAPI.tokenService?.CreateToken(RestAPI.Uuid);
                break;
            default:
                PrintError(response.eventStatus.ToString(), "");
                statusButtons = StatusButtons.ENABLED;
                UpdateComponents();
                break;
        }
    }

    private void LoginHandler(Token_LoginEvent.Response response)
    {
        var ok = response.eventStatus == Token_LoginEvent.Status.OK;
        if (loginMethod == LoginMethod.AUTO)
        {
            // Only a portal that answered and refused the stored login makes it go; a login cut off on the
            // network or by a server fault is tried again at the next start.
            if (response.eventStatus == Token_LoginEvent.Status.ERROR) _ = LocalStorage.ResetCredentialsAsync();
            Raise(SettingsEvent.Type.LOGIN_AUTO, ok ? SettingsEvent.Status.OK : SettingsEvent.Status.ERROR);
        }
        else
        {
            if (ok) _ = LocalStorage.SaveCredentialsAsync(credentials);
            else PrintError(response.eventStatus.ToString(), LoginFailedText);
            Raise(SettingsEvent.Type.LOGIN_MANUAL, ok ? SettingsEvent.Status.OK : SettingsEvent.Status.ERROR);
        }
        statusButtons = StatusButtons.ENABLED;
        UpdateComponents();
    }

    /// <summary>Redraws the menu from its state: the bar, the forms, the console, the backdrop.</summary>
    private void UpdateComponents()
    {
        UpdateMenu();
        UpdateForms();
        UpdateConsole();
        UpdateBackground();
    }

    private void UpdateMenu()
    {
        var opened = statusMenu == StatusMenu.OPENED;
        var foreground = opened ? colors.menuForegroundOpened : colors.menuForegroundClosed;
        if (Interface.Menu.button is { } button)
        {
            button.Sprite = opened ? sprites.menuClose : sprites.menuOpen;
            button.Color = statusButtons == StatusButtons.DISABLED ? colors.buttonDisabled : foreground;
        }
        if (Interface.Menu.avatar is { } avatar)
        {
            avatar.Color = foreground;
            avatar.Sprite = RestAPI.UserLogged ? sprites.avatarSigned : sprites.avatarUnsigned;
        }
        if (Interface.Menu.textFieldUser is { } nickname)
        {
            nickname.Color = foreground;
            nickname.Text = RestAPI.UserLogged ? RestAPI.Credentials.user ?? "" : "";
        }
        drawnLogged = RestAPI.UserLogged;
        drawnUser = RestAPI.Credentials.user;
    }

    private void UpdateForms()
    {
        var login = Interface.FormLogin.body;
        var logout = Interface.FormLogout.body;
        if (statusMenu == StatusMenu.CLOSED)
        {
            login?.SetActive(false);
            logout?.SetActive(false);
            return;
        }
        if (RestAPI.UserLogged)
        {
            if (Interface.FormLogin.inputFieldUser is { } user) user.Text = "";
            if (Interface.FormLogin.inputFieldPassword is { } password) password.Text = "";
            login?.SetActive(false);
            logout?.SetActive(true);
            if (Interface.FormLogout.userTextField is { } nickname) nickname.Text = RestAPI.Credentials.user ?? "";
        }
        else
        {
            var shown = login?.ActiveSelf ?? false;
            login?.SetActive(true);
            logout?.SetActive(false);
            // The nickname input takes the caret whenever the form comes up: on opening and after a logout.
            if (!shown && Interface.FormLogin.inputFieldUser is { IsActiveAndEnabled: true } nicknameInput) nicknameInput.Focus();
        }
        if (Interface.FormLogin.buttonTextField is { } label)
        {
            label.Color = statusButtons == StatusButtons.ENABLED ? colors.buttonEnabled : colors.buttonDisabled;
            label.Text = statusButtons == StatusButtons.DISABLED && loginMethod == LoginMethod.MANUAL ? BusyLabel : LoginLabel;
        }
    }

    private void UpdateConsole()
    {
        var console = Interface.Console.body;
        if (statusMenu == StatusMenu.OPENED)
        {
            console?.SetActive(true);
            return;
        }
        console?.SetActive(false);
        PrintConsole("");
    }

    private void UpdateBackground()
    {
        var backdrop = Interface.Background.body;
        if (statusMenu == StatusMenu.OPENED)
        {
            backdrop?.SetActive(true);
            if (Interface.Background.area is { } area) area.Color = colors.menuBackground;
            return;
        }
        backdrop?.SetActive(false);
    }

    // The console text for a failed call, by the name of its status value.
    private static void PrintError(string error, string message)
    {
        switch (error)
        {
            case "ERROR":
                PrintConsole(message);
                break;
            case "NETWORK_ERROR":
                PrintConsole(NetworkErrorText);
                break;
            case "HTTP_ERROR":
                PrintConsole(HttpErrorText);
                break;
        }
    }

    // A message longer than the console's line is broken into lines that fit it.
    private static void PrintConsole(string text)
    {
        if (Interface.Console.textField is { } console) console.Text = Tools.TextFit.Wrap(text, console.Size.X, console.FontSize);
    }

    private static void SetPlaceholderColors(Engine.Rendering.Color user, Engine.Rendering.Color password)
    {
        if (Interface.FormLogin.inputFieldUser is { } u) u.PlaceholderColor = user;
        if (Interface.FormLogin.inputFieldPassword is { } p) p.PlaceholderColor = password;
    }

    private static void Raise(SettingsEvent.Type type, SettingsEvent.Status status) =>
        SettingsEvent.InvokeEvent(type, new SettingsEvent.Response { eventStatus = status });
}
