using Engine.Core;
using Vorlane.Network.Data;
using Vorlane.Network.Events;
using Vorlane.Tools;

namespace Vorlane.Network;

/// <summary>
/// The root of the client for the portal's server: the server choice, the application UUID, the
/// session state that every call shares, the address template of the calls and the six service
/// slots. Lifecycle: sits on the template's persistent core object and lives for the whole run;
/// <see cref="Init"/> is called once at start-up when network services are enabled, creates the
/// services on the same object and announces its result on <see cref="RestAPIEvent"/>. Its object
/// also hosts the network event channels.
/// </summary>
public sealed class RestAPI : Component
{
    /// <summary>Which of the portal's two API servers to talk to.</summary>
    public enum TargetServer
    {
        PRODUCTION = 0,
        TEST = 1,
    }

    /// <summary>Scene data: the server used when the configured platform is the mobile one; copied into <see cref="ServerMobile"/> by <see cref="Init"/>.</summary>
    public TargetServer serverMobileEditor;

    /// <summary>Scene data: the application's UUID, read through <see cref="Uuid"/>.</summary>
    public string? uuidEditor;

    /// <summary>Scene data: the storage behind <see cref="Token"/>, the current token of the portal session.</summary>
    public string? tokenEditor;

    /// <summary>A copy of the user name of the current <see cref="Credentials"/>, kept for inspection.</summary>
    public string? userEditor;

    // The client's class-wide state of one run (the service slots and the session), kept by the runtime that runs the frame.
    private sealed class Session
    {
        public Token? tokenService;
        public AppConfig? appConfigService;
        public ServerStatus? serverStatusService;
        public AppState? appStateService;
        public Ranking? rankingService;
        public Metric? metricService;
        public Credentials? credentials;
        public TargetServer serverMobile;
        public TargetServer serverWebGL;
        public bool userLogged;
        public int sessionTicket;
    }

    // Every class-wide member below reads the run on this thread, and throws off the frame thread.
    private static Session State => EngineRuntime.Running.State<Session>();

    /// <summary>The token and login service; absent until <see cref="Init"/> accepted the UUID.</summary>
    public static Token? tokenService
    {
        get => State.tokenService;
        set => State.tokenService = value;
    }

    /// <summary>The application configuration service.</summary>
    public static AppConfig? appConfigService
    {
        get => State.appConfigService;
        set => State.appConfigService = value;
    }

    /// <summary>The server status service.</summary>
    public static ServerStatus? serverStatusService
    {
        get => State.serverStatusService;
        set => State.serverStatusService = value;
    }

    /// <summary>The saved application state service.</summary>
    public static AppState? appStateService
    {
        get => State.appStateService;
        set => State.appStateService = value;
    }

    /// <summary>The ranking service.</summary>
    public static Ranking? rankingService
    {
        get => State.rankingService;
        set => State.rankingService = value;
    }

    /// <summary>The counter service.</summary>
    public static Metric? metricService
    {
        get => State.metricService;
        set => State.metricService = value;
    }

    /// <summary>The server used when the configured platform is the mobile one; written only by <see cref="Init"/>.</summary>
    public static TargetServer ServerMobile
    {
        get => State.serverMobile;
        private set => State.serverMobile = value;
    }

    /// <summary>The server used when the configured platform is the browser one; the template core sets it from the host page.</summary>
    public static TargetServer ServerWebGL
    {
        get => State.serverWebGL;
        set => State.serverWebGL = value;
    }

    /// <summary>The application's UUID: <see cref="uuidEditor"/> of the registered instance (absent before one is registered).</summary>
    public static string? Uuid => Plumo.restApi?.uuidEditor;

    /// <summary>The current token of the portal session, kept in the registered instance (absent before one is registered).</summary>
    /// <exception cref="InvalidOperationException">Written before a <see cref="RestAPI"/> was registered.</exception>
    public static string? Token
    {
        get => Plumo.restApi?.tokenEditor;
        set => Registered(nameof(Token)).tokenEditor = value;
    }

    /// <summary>Whether a user is logged in.</summary>
    public static bool UserLogged
    {
        get => State.userLogged;
        set => State.userLogged = value;
    }

    /// <summary>The user of the session; writing it also copies its user name into <see cref="userEditor"/>.</summary>
    /// <exception cref="InvalidOperationException">Written before a <see cref="RestAPI"/> was registered.</exception>
    public static Credentials Credentials
    {
        get => State.credentials ??= new Credentials();
        set
        {
            var registered = Registered(nameof(Credentials));
            var credentials = State.credentials = value ?? new Credentials();
            registered.userEditor = credentials.user;
        }
    }

    /// <summary>The session ticket that the portal gave with the application configuration.</summary>
    public static int SessionTicket
    {
        get => State.sessionTicket;
        set => State.sessionTicket = value;
    }

    /// <summary>
    /// The address template of the calls for the configured platform and server, with {0} for the
    /// service name: "https://host/rest/{0}/amfJson" on the mobile platform, "//host/rest/{0}/amfJson"
    /// (resolved against the hosting page) in a browser build.
    /// </summary>
    public static string Url
    {
        get
        {
            var (scheme, server) = Plumo.Platform switch
            {
                Plumo.TargetPlatform.MOBILE => ("https://", ServerMobile),
                Plumo.TargetPlatform.WEBGL => ("//", ServerWebGL),
                _ => (null, default),
            };
            var settings = Plumo.restApi?.Runtime.GetService<PortalSettings>() ?? new PortalSettings();
            var host = server switch
            {
                TargetServer.PRODUCTION => settings.ProductionHost,
                TargetServer.TEST => settings.TestHost,
                _ => null,
            };
            if (scheme is null || string.IsNullOrEmpty(host)) return "";
            return scheme + host + "/rest/{0}/amfJson";
        }
    }

    /// <summary>
    /// Registers this instance, takes the mobile server choice from the scene data, checks the
    /// application UUID and, when it is valid, creates the six services; raises <c>INIT</c> on
    /// <see cref="RestAPIEvent"/> with <c>OK</c>, or with <c>ERROR</c> after the warning "UUID is not valid!".
    /// </summary>
    public void Init()
    {
        Plumo.restApi = this;
        ServerMobile = serverMobileEditor;
        RestAPIEvent.Status status;
        if (Validator.IsUuid(uuidEditor))
        {
            AddServices();
            status = RestAPIEvent.Status.OK;
        }
        else
        {
            Log.Warning("UUID is not valid!");
            status = RestAPIEvent.Status.ERROR;
        }
        RestAPIEvent.InvokeEvent(RestAPIEvent.Type.INIT, new RestAPIEvent.Response { eventStatus = status });
    }

    private void AddServices()
    {
        tokenService = GameObject.AddComponent<Token>();
        appConfigService = GameObject.AddComponent<AppConfig>();
        serverStatusService = GameObject.AddComponent<ServerStatus>();
        appStateService = GameObject.AddComponent<AppState>();
        rankingService = GameObject.AddComponent<Ranking>();
        metricService = GameObject.AddComponent<Metric>();
    }

    private static RestAPI Registered(string member) =>
        Plumo.restApi ?? throw new InvalidOperationException($"RestAPI.{member} was written before a RestAPI component was registered.");
}
