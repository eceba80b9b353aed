using Engine.Platform.Json;

namespace Vorlane.Network;

/// <summary>
/// The "getAppConfig" call: the portal's configuration of this application, the player and the
/// session values. Its answer record is also the document that a hosting web page hands over.
/// </summary>
public sealed class AppConfig_GetAppConfig : ServiceCall<AppConfig_GetAppConfig.RequestData, AppConfig_GetAppConfig.ResponseData>
{
    private static readonly System.Text.UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private AppConfig_GetAppConfig()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;
    }

    /// <summary>The app-config record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>Settings of the hosting container.</summary>
        public ResponseIntegrativeContainer? integrativeContainer;

        /// <summary>Session values.</summary>
        public ResponseFlashvars? flashvars;

        /// <summary>Settings for the application build.</summary>
        public ResponseVelmo? velmo;

        /// <summary>The portal's description of the application.</summary>
        public ResponseApplication? application;

        /// <summary>The current player.</summary>
        public ResponsePlayer? player;
    }

    /// <summary>Settings of the hosting container.</summary>
    public sealed class ResponseIntegrativeContainer
    {
        /// <summary>Address of the container's URN service.</summary>
        public string? urnServiceUrl;
    }

    /// <summary>Session values.</summary>
    public sealed class ResponseFlashvars
    {
        /// <summary>The portal token of the session.</summary>
        public string? token;

        public int sessionTicket;
    }

    /// <summary>Settings for the application build.</summary>
    public sealed class ResponseVelmo
    {
        /// <summary>The application's URN path.</summary>
        public string? appUrnPath;
    }

    /// <summary>The portal's description of the application.</summary>
    public sealed class ResponseApplication
    {
        /// <summary>Application name.</summary>
        public string? name;

        /// <summary>Application version.</summary>
        public string? version;

        /// <summary>Whether saved application states are enabled.</summary>
        public bool saveStateEnabled;

        /// <summary>Whether saving scores is enabled.</summary>
        public bool saveScoreEnabled;

        /// <summary>Number of save slots.</summary>
        public int saveStateMaxSlots;
    }

    /// <summary>The current player.</summary>
    public sealed class ResponsePlayer
    {
        /// <summary>The player's nick.</summary>
        public string? nick;

        /// <summary>The player's gender, as the portal writes it.</summary>
        public string? gender;

        /// <summary>Whether the player is logged in, as the text "true" or "false".</summary>
        public string? logged;

        /// <summary>The player's id.</summary>
        public int id;
    }

    /// <summary>The JSON text of the request for <paramref name="token"/>.</summary>
    public static string Request(string? token) => Envelope("getAppConfig", new RequestData { token = token });

    /// <summary>Reads a JSON text that holds the app-config record itself, not wrapped in an envelope.</summary>
    /// <exception cref="FormatException">
    /// The text is not JSON (a lone surrogate included), not of the record's shape, or the JSON null.
    /// </exception>
    public static ResponseData ResponseConfig(string config)
    {
        ArgumentNullException.ThrowIfNull(config);
        ResponseData? record;
        try
        {
            StrictUtf8.GetByteCount(config);
            record = JsonRecords.Read<ResponseData>(config);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            // A lone surrogate, in the text itself or escaped in a JSON string ("\uD800").
            throw new FormatException("The text is not valid Unicode.", e);
        }
        return record ?? throw new FormatException("The text is the JSON null, not an app-config record.");
    }
}
