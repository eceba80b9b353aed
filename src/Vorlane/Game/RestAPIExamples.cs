using System.Collections.Immutable;
using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Engine.Core;
using Vorlane;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Game;

/// <summary>
/// A worked example of a client of the server API: one operation per server call. Each traces its
/// request, listens once on the call's channel and starts the call; the answer is traced as one result
/// line and the listener removes itself. Two operations of one kind started before the first answer
/// arrives register the same listener twice: the first answer is then traced twice and the second finds
/// no listener. Tokens, passwords and session tickets are never traced in the clear. While network
/// services are off (the server API has not started), an operation traces that nothing was sent.
/// Lifecycle: a plain object, made by whoever exercises the API; its listeners live until their answer.
/// </summary>
public sealed class RestAPIExamples
{
    private const string Masked = "***";

    /// <summary>Whether the trace lines are written; on from construction.</summary>
    public readonly bool verbose;

    /// <summary>Creates the example client with its trace on.</summary>
    public RestAPIExamples() => verbose = true;

    // ---------------------------------------------------------------- token service

    /// <summary>Asks for a token for the configured application UUID.</summary>
    public void CreateToken()
    {
        Trace("Token: CreateToken");
        if (Service(RestAPI.tokenService, "CreateToken") is not { } service) return;
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
        service.CreateToken(RestAPI.Uuid);
    }

    /// <summary>Asks whether <paramref name="token"/> is alive.</summary>
    public void GetStatus(string? token)
    {
        Trace($"Token: GetStatus token: {Mask(token)}");
        if (Service(RestAPI.tokenService, "GetStatus") is not { } service) return;
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
        service.GetStatus(token);
    }

    /// <summary>Ends <paramref name="token"/>.</summary>
    public void KillToken(string? token)
    {
        Trace($"Token: KillToken token: {Mask(token)}");
        if (Service(RestAPI.tokenService, "KillToken") is not { } service) return;
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
        service.KillToken(token);
    }

    /// <summary>Logs the user of <paramref name="credentials"/> in under <paramref name="token"/>.</summary>
    public void Login(Credentials credentials, string? token)
    {
        ArgumentNullException.ThrowIfNull(credentials);
        Trace($"Token: Login user: {credentials.user}, password: {Mask(credentials.password)}, token: {Mask(token)}");
        if (Service(RestAPI.tokenService, "Login") is not { } service) return;
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
        service.Login(credentials, token);
    }

    // ---------------------------------------------------------------- app config and server status

    /// <summary>Fetches the application configuration.</summary>
    public void GetAppConfig(string? token)
    {
        Trace("AppConfig: GetAppConfig");
        if (Service(RestAPI.appConfigService, "GetAppConfig") is not { } service) return;
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
        service.GetAppConfig(token);
    }

    /// <summary>Fetches the server's status and time.</summary>
    public void GetServerStatus(string? token)
    {
        Trace($"ServerStatus: GetServerStatus token: {Mask(token)}");
        if (Service(RestAPI.serverStatusService, "GetServerStatus") is not { } service) return;
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
        service.GetServerStatus(token);
    }

    // ---------------------------------------------------------------- application states

    /// <summary>Lists the saved-state slots.</summary>
    public void GetAppStates(string? token)
    {
        Trace("AppState: GetAppStates");
        if (Service(RestAPI.appStateService, "GetAppStates") is not { } service) return;
        AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
        service.GetAppStates(token);
    }

    /// <summary>Loads the state named <paramref name="stateName"/> from slot <paramref name="slotNumber"/>.</summary>
    public void LoadAppState(int slotNumber, string? stateName, string? token)
    {
        Trace("AppState: LoadAppState");
        if (Service(RestAPI.appStateService, "LoadAppState") is not { } service) return;
        AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
        service.LoadAppState(slotNumber, stateName, token);
    }

    /// <summary>Saves one state, <paramref name="state"/> named <paramref name="stateName"/>, in slot <paramref name="slotNumber"/> with <paramref name="metaData"/>.</summary>
    public void SaveAppState(int slotNumber, string? metaData, string? stateName, string? state, string? token)
    {
        Trace("AppState: SaveAppState");
        if (Service(RestAPI.appStateService, "SaveAppState") is not { } service) return;
        AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
        service.SaveAppState(slotNumber, metaData, new StateData { name = stateName, state = state }, token);
    }

    /// <summary>Empties slot <paramref name="slotNumber"/>.</summary>
    public void RemoveAppState(int slotNumber, string? token)
    {
        Trace("AppState: RemoveAppState");
        if (Service(RestAPI.appStateService, "RemoveAppState") is not { } service) return;
        AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
        service.RemoveAppState(slotNumber, token);
    }

    // ---------------------------------------------------------------- ranking and metric

    /// <summary>Saves <paramref name="score"/> for slot <paramref name="slotNumber"/> of the ranking.</summary>
    public void SaveRank(int slotNumber, int score, string? token)
    {
        Trace("Ranking: SaveRank");
        if (Service(RestAPI.rankingService, "SaveRank") is not { } service) return;
        Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
        service.SaveRank(slotNumber, score, token);
    }

    /// <summary>Reads the counter <paramref name="key"/>.</summary>
    public void GetCounter(string? key, string? token)
    {
        Trace("Metric: GetCounter");
        if (Service(RestAPI.metricService, "GetCounter") is not { } service) return;
        Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
        service.GetCounter(key, token);
    }

    /// <summary>Adds <paramref name="increment"/> to the counter <paramref name="key"/>.</summary>
    public void IncrementCounter(string? key, int increment, string? token)
    {
        Trace("Metric: IncrementCounter");
        if (Service(RestAPI.metricService, "IncrementCounter") is not { } service) return;
        Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
        service.IncrementCounter(key, increment, token);
    }

    // ---------------------------------------------------------------- handlers

    private void CreateTokenHandler(Token_CreateTokenEvent.Response r)
    {
        Trace($"Token: CreateTokenHandler eventStatus: {r.eventStatus}, token: {Mask(r.token)}, code: {r.code}, error: {r.error}");
        Token_CreateTokenEvent.RemoveEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, CreateTokenHandler);
    }

    private void GetStatusHandler(Token_GetStatusEvent.Response r)
    {
        Trace(Format("Token: GetStatusHandler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Token_GetStatusEvent.RemoveEventListener(Token_GetStatusEvent.Type.GET_STATUS, GetStatusHandler);
    }

    private void KillTokenHandler(Token_KillTokenEvent.Response r)
    {
        Trace(Format("Token: KillTokenHendler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Token_KillTokenEvent.RemoveEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, KillTokenHandler);
    }

    private void LoginHandler(Token_LoginEvent.Response r)
    {
        Trace(Format("Token: LoginHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        Token_LoginEvent.RemoveEventListener(Token_LoginEvent.Type.LOGIN, LoginHandler);
    }

    private void GetAppConfigHandler(AppConfig_GetAppConfigEvent.Response r)
    {
        Trace($"AppConfig: GetAppConfigHandler eventStatus: {r.eventStatus}, playerLogged: {r.playerLogged}, playerName: {r.playerName}, code: {r.code}, error: {r.error}\n{MaskConfig(r.config, r.token, r.sessionTicket)}");
        AppConfig_GetAppConfigEvent.RemoveEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, GetAppConfigHandler);
    }

    private void GetServerStatusHandler(ServerStatus_GetServerStatusEvent.Response r)
    {
        Trace(Format("ServerStatus: GetServerStatusHandler eventStatus: {0}, milliseconds: {1}, dateTime: {2}, code: {3}, error: {4}",
            r.eventStatus, r.milliseconds, r.dateTime.ToString("O", CultureInfo.InvariantCulture), r.code, r.error));
        ServerStatus_GetServerStatusEvent.RemoveEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, GetServerStatusHandler);
    }

    private void GetAppStatesHandler(AppState_GetAppStatesEvent.Response r)
    {
        Trace(Format("AppState: GetAppStatesHandler eventStatus: {0}, code: {2}, error: {3}, slots: \n{1}", r.eventStatus, ParseSlots(r.slots), r.code, r.error));
        AppState_GetAppStatesEvent.RemoveEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, GetAppStatesHandler);
    }

    private void LoadAppStateHandler(AppState_LoadAppStateEvent.Response r)
    {
        Trace(Format("AppState: LoadAppStateHandler eventStatus: {0}, code: {2}, error: {3}, state: \n{1}", r.eventStatus, r.state, r.code, r.error));
        AppState_LoadAppStateEvent.RemoveEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, LoadAppStateHandler);
    }

    private void SaveAppStateHandler(AppState_SaveAppStateEvent.Response r)
    {
        Trace(Format("AppState: SaveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        AppState_SaveAppStateEvent.RemoveEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, SaveAppStateHandler);
    }

    private void RemoveAppStateHandler(AppState_RemoveAppStateEvent.Response r)
    {
        Trace(Format("AppState: RemoveAppStateHandler eventStatus: {0}, status: {1}, code: {2}, error: {3}", r.eventStatus, r.status, r.code, r.error));
        AppState_RemoveAppStateEvent.RemoveEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, RemoveAppStateHandler);
    }

    private void SaveRankHandler(Ranking_SaveRankEvent.Response r)
    {
        Trace(Format("Ranking: SaveRankHandler eventStatus: {0}, code: {1}, error: {2}", r.eventStatus, r.code, r.error));
        Ranking_SaveRankEvent.RemoveEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, SaveRankHandler);
    }

    private void GetCounterHandler(Metric_GetCounterEvent.Response r)
    {
        Trace(Format("Metric: GetCounterHandler eventStatus: {0}, key{3}, count {4},code: {1}, error: {2}", r.eventStatus, r.code, r.error, r.key, r.count));
        Metric_GetCounterEvent.RemoveEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, GetCounterHandler);
    }

    private void IncrementCounterHandler(Metric_IncrementCounterEvent.Response r)
    {
        Trace(Format("Metric: IncrementCounterHandler eventStatus: {0}, code: {1}, error: {2}, status:{3}", r.eventStatus, r.code, r.error, r.status));
        Metric_IncrementCounterEvent.RemoveEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, IncrementCounterHandler);
    }

    // ---------------------------------------------------------------- helpers

    /// <summary>The slot listing: "SlotNumber: n\nMetadata: m\n" for each slot in order, joined; empty for no list.</summary>
    public static string ParseSlots(IReadOnlyList<SlotMetadata>? slots)
    {
        if (slots is null || slots.Count == 0) return "";
        var text = new StringBuilder();
        foreach (var slot in slots)
        {
            if (slot is null) continue;
            text.Append(CultureInfo.InvariantCulture, $"SlotNumber: {slot.slotNumber}\nMetadata: {slot.metadata}\n");
        }
        return text.ToString();
    }

    /// <summary>Writes "RestAPIExamples: " and <paramref name="message"/> to the log while <see cref="verbose"/> is on.</summary>
    private void Trace(string message)
    {
        if (verbose) TemplateServices.Runtime?.Log.Info("RestAPIExamples: " + message);
    }

    // The service to call, or null (with an error line) while network services are off.
    private static T? Service<T>(T? service, string operation) where T : Component
    {
        if (Plumo.NetworkServices == Plumo.NetworkServicesStatus.ENABLED && service is not null && !service.GameObject.IsDestroyed && service.Runtime == TemplateServices.Runtime)
            return service;
        TemplateServices.Runtime?.Log.Error($"RestAPIExamples: {operation} was not sent: network services are off.");
        return null;
    }

    private static string Format(string format, params object?[] values) => string.Format(CultureInfo.InvariantCulture, format, values);

    // A secret as the trace shows it: whether there is one, never its value.
    private static string Mask(string? secret) => string.IsNullOrEmpty(secret) ? "(none)" : Masked;

    private static readonly System.Text.Json.JsonSerializerOptions Readable = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static readonly ImmutableArray<string> SecretKeys = ["token", "sessionTicket", "password", "signature"];

    /// <summary>
    /// The app-config document with every token, session ticket, password and signature replaced by "***";
    /// a document that is not JSON is shown with the known token and ticket replaced.
    /// </summary>
    internal static string MaskConfig(string? document, string? token, int sessionTicket)
    {
        if (string.IsNullOrEmpty(document)) return "";
        try
        {
            var root = JsonNode.Parse(document);
            if (root is not null)
            {
                MaskNode(root);
                return root.ToJsonString(Readable);
            }
        }
        catch (System.Text.Json.JsonException)
        {
            // Not JSON: fall back to replacing the values that are known.
        }
        var text = document;
        if (!string.IsNullOrEmpty(token)) text = text.Replace(token, Masked, StringComparison.Ordinal);
        if (sessionTicket != 0) text = text.Replace(sessionTicket.ToString(CultureInfo.InvariantCulture), Masked, StringComparison.Ordinal);
        return text;
    }

    private static void MaskNode(JsonNode node)
    {
        switch (node)
        {
            case JsonObject o:
                foreach (var key in o.Select(p => p.Key).ToList())
                {
                    if (SecretKeys.Any(k => string.Equals(k, key, StringComparison.OrdinalIgnoreCase))) o[key] = Masked;
                    else if (o[key] is { } child) MaskNode(child);
                }
                break;
            case JsonArray a:
                foreach (var child in a)
                    if (child is not null) MaskNode(child);
                break;
        }
    }
}
