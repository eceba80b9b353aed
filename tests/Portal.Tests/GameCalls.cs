/*
 * Turns the client's callback-style service calls into blocking ones for tests. Each call
 * extension hands GameClient.Call one lambda that adds a listener to the call's event channel and
 * an action that starts the request. Call registers the listener first, starts the request, runs
 * frames until nothing is pending and returns the single response, so none or several fail the
 * test. The services are static members of RestAPI, so a GameClient must have been constructed
 * before any of these methods runs. LogIn chains three of the calls into a logged-in session.
 */
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Portal.Tests;

/// <summary>The fourteen calls of the game's client, each started through its service and awaited on its channel.</summary>
public static class GameCalls
{
    /// <summary>
    /// The null-forgiving mark only quiets the compiler: if tokenService were unset, the start
    /// action would throw after the listener had already been added.
    /// </summary>
    public static Token_CreateTokenEvent.Response CreateToken(this GameClient c, string uuid) => c.Call<Token_CreateTokenEvent.Response>(
        l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l), () => RestAPI.tokenService!.CreateToken(uuid));

    public static Token_GetStatusEvent.Response GetStatus(this GameClient c, string token) => c.Call<Token_GetStatusEvent.Response>(
        l => Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, l), () => RestAPI.tokenService!.GetStatus(token));

    public static Token_KillTokenEvent.Response KillToken(this GameClient c, string token) => c.Call<Token_KillTokenEvent.Response>(
        l => Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, l), () => RestAPI.tokenService!.KillToken(token));

    /// <summary>
    /// Builds new Credentials from the arguments and leaves RestAPI.Credentials, which the
    /// GameClient constructor sets to an empty object, as it is.
    /// </summary>
    public static Token_LoginEvent.Response Login(this GameClient c, string user, string password, string token) => c.Call<Token_LoginEvent.Response>(
        l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
        () => RestAPI.tokenService!.Login(new Credentials { user = user, password = password }, token));

    public static AppConfig_GetAppConfigEvent.Response GetAppConfig(this GameClient c, string token) => c.Call<AppConfig_GetAppConfigEvent.Response>(
        l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l), () => RestAPI.appConfigService!.GetAppConfig(token));

    public static ServerStatus_GetServerStatusEvent.Response GetServerStatus(this GameClient c, string token) => c.Call<ServerStatus_GetServerStatusEvent.Response>(
        l => ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, l), () => RestAPI.serverStatusService!.GetServerStatus(token));

    public static AppState_GetAppStatesEvent.Response GetAppStates(this GameClient c, string token) => c.Call<AppState_GetAppStatesEvent.Response>(
        l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l), () => RestAPI.appStateService!.GetAppStates(token));

    public static AppState_LoadAppStateEvent.Response LoadAppState(this GameClient c, int slot, string name, string token) => c.Call<AppState_LoadAppStateEvent.Response>(
        l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l), () => RestAPI.appStateService!.LoadAppState(slot, name, token));

    /// <summary>
    /// The caller supplies the starting action, and with it the service call and its arguments.
    /// That action must lead to exactly one response on the SAVE_APP_STATE channel, otherwise
    /// Assert.Single in Call fails.
    /// </summary>
    public static AppState_SaveAppStateEvent.Response SaveAppState(this GameClient c, Action start) => c.Call<AppState_SaveAppStateEvent.Response>(
        l => AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, l), start);

    public static AppState_RemoveAppStateEvent.Response RemoveAppState(this GameClient c, int slot, string token) => c.Call<AppState_RemoveAppStateEvent.Response>(
        l => AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l), () => RestAPI.appStateService!.RemoveAppState(slot, token));

    public static Metric_GetCounterEvent.Response GetCounter(this GameClient c, string key, string token) => c.Call<Metric_GetCounterEvent.Response>(
        l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l), () => RestAPI.metricService!.GetCounter(key, token));

    public static Metric_IncrementCounterEvent.Response IncrementCounter(this GameClient c, string key, int increment, string token) => c.Call<Metric_IncrementCounterEvent.Response>(
        l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l), () => RestAPI.metricService!.IncrementCounter(key, increment, token));

    public static Ranking_GetRankingEvent.Response GetRanking(this GameClient c, string token) => c.Call<Ranking_GetRankingEvent.Response>(
        l => Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, l), () => RestAPI.rankingService!.GetRanking(token));

    public static Ranking_SaveRankEvent.Response SaveRank(this GameClient c, int slot, int score, string token) => c.Call<Ranking_SaveRankEvent.Response>(
        l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l), () => RestAPI.rankingService!.SaveRank(slot, score, token));

    /// <summary>A token, the demo child logged in under it and the session ticket fetched: the session of a playing child.</summary>
    public static (string Token, int Ticket) LogIn(this GameClient c)
    {
        // The token comes first because both later calls take it as an argument.
        var token = c.CreateToken(Hosting.SeedOptions.DefaultUuid).token!;
        // Asserted here so that a refused login stops the test at its cause and not later at the
        // ticket.
        Assert.Equal("ok", c.Login(Hosting.SeedOptions.DefaultNick, RunningPortal.Password, token).status);
        var ticket = c.GetAppConfig(token).sessionTicket;
        // Registers both values for the log check in GameClient.Dispose. Registering them this
        // late still covers earlier lines, since Dispose searches the whole captured log at the
        // end. A test that calls CreateToken directly has to register its token itself.
        c.Secret(token, ticket);
        return (token, ticket);
    }
}
