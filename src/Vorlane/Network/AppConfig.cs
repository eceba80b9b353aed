using Vorlane.Network.Events;
using Vorlane.Tools;

namespace Vorlane.Network;

/// <summary>
/// The application configuration service: fetches the portal's settings for this application, the
/// player and the session values, and takes the session ticket into <see cref="RestAPI.SessionTicket"/>.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component.
/// </summary>
public sealed class AppConfig : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string appConfig = "AppConfig";

    /// <summary>Fetches the application configuration; answers on <see cref="AppConfig_GetAppConfigEvent"/>.</summary>
    public void GetAppConfig(string? token)
    {
        if (!CanCall("GetAppConfig error, network services disabled!")) return;
        Call<AppConfig_GetAppConfig.ResponseData, AppConfig_GetAppConfigEvent.Response>(
            "GetAppConfig", Address(appConfig), AppConfig_GetAppConfig.Request(token),
            (data, answer) => answer.Judge<AppConfig_GetAppConfigEvent.Response>(data.status, response => Fill(response, data, answer.Text)),
            static response => AppConfig_GetAppConfigEvent.InvokeEvent(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, response));
    }

    private void Fill(AppConfig_GetAppConfigEvent.Response response, AppConfig_GetAppConfig.ResponseData data, string body)
    {
        // Absent nested records read as records of defaults.
        var flashvars = data.flashvars ?? new AppConfig_GetAppConfig.ResponseFlashvars();
        var application = data.application ?? new AppConfig_GetAppConfig.ResponseApplication();
        var player = data.player ?? new AppConfig_GetAppConfig.ResponsePlayer();

        RestAPI.SessionTicket = flashvars.sessionTicket;
        Log.Debug("GetAppConfig: session ticket received (***).");

        response.config = body;
        response.urnServiceUrl = data.integrativeContainer?.urnServiceUrl;
        response.appUrnPath = data.velmo?.appUrnPath;
        response.token = flashvars.token;
        response.sessionTicket = flashvars.sessionTicket;
        response.applicationName = application.name;
        response.applicationVersion = application.version;
        response.saveStateEnabled = application.saveStateEnabled;
        response.saveScoreEnabled = application.saveScoreEnabled;
        response.saveStateMaxSlots = application.saveStateMaxSlots;
        response.playerName = player.nick ?? "";
        response.playerGender = player.gender ?? "";
        response.playerLogged = player.logged is { } logged && ParseBoolean(logged);
        response.playerId = player.id;
    }

    // "true" or "false" in any letter case, surrounding white space ignored; anything else cannot be read.
    private static bool ParseBoolean(string text) =>
        BooleanText.TryParse(text, out var value) ? value : throw new FormatException("player.logged is not a boolean");
}
