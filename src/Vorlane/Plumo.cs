using Engine.Core;
using Engine.Diagnostics;
using Vorlane.Events;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Tools;

namespace Vorlane;

/// <summary>
/// The template's persistent core object: it fixes the configured target platform and whether the
/// network services may be used, starts the server API client, and carries the host bridge to the web
/// page that hosts the program in a browser (on other platforms the bridge answers locally).
/// Lifecycle: created in the home scene (build index 1) on every entry into it; each one reports
/// "HomeOpen"; the first becomes <see cref="Instance"/>, survives every later scene load and initialises
/// the template once; later ones destroy themselves at once. In any other scene it stays inert. When the
/// single instance is destroyed (the end of the run), the class-wide settings return to their zero values.
/// </summary>
public sealed class Plumo : Component
{
    /// <summary>The configured target platform: how the service address is formed.</summary>
    public enum TargetPlatform
    {
        /// <summary>A browser build: scheme-relative service address, server chosen by the host page.</summary>
        WEBGL = 0,
        /// <summary>An app: "https" service address, server chosen by the scene data.</summary>
        MOBILE = 1,
    }

    /// <summary>Whether the network services may call the server.</summary>
    public enum NetworkServicesStatus
    {
        /// <summary>Every service call is refused.</summary>
        DISABLED = 0,
        /// <summary>The services may call the server.</summary>
        ENABLED = 1,
    }

    /// <summary>Build index of the home scene, where the core object lives.</summary>
    public const int HomeBuildIndex = 1;

    /// <summary>The template's version.</summary>
    public static readonly string templateVersion = "4.1.4";

    /// <summary>Configured target platform (scene data).</summary>
    public TargetPlatform platformEditor = TargetPlatform.MOBILE;

    /// <summary>Configured use of the network services (scene data).</summary>
    public NetworkServicesStatus networkServicesEditor = NetworkServicesStatus.DISABLED;

    /// <summary>The game's version (scene data).</summary>
    public string gameVersion = "1.0.0";

    // The template core's class-wide state of one run, kept by the runtime that runs the frame.
    private sealed class RunState
    {
        public Plumo? instance;
        public RestAPI? restApi;
        public TargetPlatform platform;
        public NetworkServicesStatus networkServices;
    }

    private static readonly bool verbose = false;

    private static RunState State => EngineRuntime.Running.State<RunState>();

    // The single instance; its object hosts IntegrativeContainerEvent (found by this accessor's name).
    internal static Plumo? instance => State.instance;

    // The API component of the instance's object; RestAPI.Init registers itself here as well.
    internal static RestAPI? restApi
    {
        get => State.restApi;
        set => State.restApi = value;
    }

    /// <summary>The single instance of the run on this thread, or null before the home scene was first entered.</summary>
    /// <exception cref="InvalidOperationException">Read off the frame thread.</exception>
    public static Plumo? Instance => instance;

    /// <summary>The single instance of <paramref name="runtime"/>'s run, or null before its home scene was first entered.</summary>
    internal static Plumo? InstanceOf(EngineRuntime runtime) => runtime.State<RunState>().instance;

    /// <summary>The server API component of the core object, or null before the first initialisation.</summary>
    /// <exception cref="InvalidOperationException">Read off the frame thread.</exception>
    public static RestAPI? RestApi => restApi;

    /// <summary>The target platform in force; <see cref="TargetPlatform.WEBGL"/> before the first initialisation, which alone sets it.</summary>
    /// <exception cref="InvalidOperationException">Used off the frame thread.</exception>
    public static TargetPlatform Platform
    {
        get => State.platform;
        internal set => State.platform = value;
    }

    /// <summary>Whether the services may call the server; <see cref="NetworkServicesStatus.DISABLED"/> before the first initialisation, which alone sets it.</summary>
    /// <exception cref="InvalidOperationException">Used off the frame thread.</exception>
    public static NetworkServicesStatus NetworkServices
    {
        get => State.networkServices;
        internal set => State.networkServices = value;
    }

    /// <summary>Asks the host page to show its contest form; the outcome arrives as CONTEST_FORM_CLOSED on <see cref="IntegrativeContainerEvent"/>.</summary>
    /// <exception cref="InvalidOperationException">Called off the frame thread.</exception>
    public static void ShowContestForm(int score)
    {
        var page = HostBridge.Page(EngineRuntime.Running);
        if (page is not null)
        {
            page.ShowContestForm(score);
            return;
        }
        Trace($"Velmo -> Integrative Container: ShowContestForm( {score} )");
        RaiseContestFormClosed();
    }

    /// <summary>The portal token that the host page holds; "" outside a browser.</summary>
    /// <exception cref="InvalidOperationException">Called off the frame thread.</exception>
    public static string GetToken() => Ask("GetToken", p => p.GetToken());

    /// <summary>"TEST" or "PRODUCTION" as the host page chose; "" outside a browser.</summary>
    /// <exception cref="InvalidOperationException">Called off the frame thread.</exception>
    public static string GetTargetServer() => Ask("GetTargetServer", p => p.GetTargetServer());

    /// <summary>The host page's app-config document; "" outside a browser.</summary>
    /// <exception cref="InvalidOperationException">Called off the frame thread.</exception>
    public static string GetAppConfig() => Ask("GetAppConfig", p => p.GetAppConfig());

    /// <summary>Host page: mutes ("true") or unmutes ("false") all sound; any other text changes nothing.</summary>
    public void SoundMute(string value)
    {
        if (!MuteSetting.TrySet(Runtime, value)) return;
        Trace($"Integrative Container -> Velmo: SoundMute( {MuteSetting.FormatVolume(Runtime.Audio.MasterVolume)} )");
    }

    /// <summary>Host page: its contest form was closed.</summary>
    public void ContestFormClosed()
    {
        Trace("Integrative Container -> Velmo: ContestFormClosed()");
        RaiseContestFormClosed();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (Runtime.Scenes.ActiveSceneIndex != HomeBuildIndex) return;

        Tracker.Track(Tracker.Action.HOME_OPEN);

        var state = Runtime.State<RunState>();
        if (state.instance is not null && !state.instance.GameObject.IsDestroyed)
        {
            if (state.instance != this) Destroy(GameObject);
            return;
        }
        state.instance = this;
        DontDestroyOnLoad(GameObject);

        var api = state.restApi = GetComponent<RestAPI>();
        state.platform = platformEditor;
        state.networkServices = networkServicesEditor;

        if (api is not null)
        {
            if (state.networkServices == NetworkServicesStatus.ENABLED) api.Init();
            else api.Enabled = false;
        }

        if (HostBridge.IsWeb(Runtime)) WebInitialisation();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        var state = Runtime.State<RunState>();
        if (state.instance != this) return;
        state.instance = null;
        state.restApi = null;
        state.platform = default;
        state.networkServices = default;
    }

    // Takes token, server choice and user from the host page.
    private void WebInitialisation()
    {
        if (restApi is not null) RestAPI.Token = GetToken();

        switch (GetTargetServer())
        {
            case "TEST":
                RestAPI.ServerWebGL = RestAPI.TargetServer.TEST;
                break;
            case "PRODUCTION":
                RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
                break;
        }

        ReadHostAppConfig(GetAppConfig());
    }

    // The player and the session ticket from the host page's app-config document.
    private void ReadHostAppConfig(string document)
    {
        if (string.IsNullOrWhiteSpace(document))
        {
            Log.Warning("Plumo: the host page gave no app config; the player stays as it was.");
            return;
        }
        AppConfig_GetAppConfig.ResponseData config;
        try
        {
            config = AppConfig_GetAppConfig.ResponseConfig(document);
        }
        catch (FormatException)
        {
            Log.Warning("Plumo: the host page's app config is not readable; the player stays as it was.");
            return;
        }
        var logged = false;
        if (config.player?.logged is { } loggedText && !BooleanText.TryParse(loggedText, out logged))
            Log.Warning("Plumo: the host page's app config has a \"logged\" that is neither true nor false; read as false.");
        RestAPI.UserLogged = logged;
        if (restApi is not null) RestAPI.Credentials = new Credentials { user = config.player?.nick ?? "", password = "" };
        RestAPI.SessionTicket = config.flashvars?.sessionTicket ?? 0;
    }

    private static string Ask(string call, Func<IIntegrativeContainer, string> question)
    {
        var page = HostBridge.Page(EngineRuntime.Running);
        if (page is not null) return question(page) ?? "";
        Trace($"Velmo -> Integrative Container -> Velmo: {call}()");
        return "";
    }

    private static void RaiseContestFormClosed() =>
        IntegrativeContainerEvent.InvokeEvent(
            IntegrativeContainerEvent.Type.CONTEST_FORM_CLOSED,
            new IntegrativeContainerEvent.Response { status = IntegrativeContainerEvent.Status.OK });

    private static void Trace(string message)
    {
        if (verbose) TemplateServices.Log?.Info(message);
    }
}
