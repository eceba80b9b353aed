namespace Vorlane.Network.Events;

/// <summary>Delivers the outcome of the application configuration call: one response per call. Hosted by the object that carries <see cref="RestAPI"/>.</summary>
public sealed class AppConfig_GetAppConfigEvent : CallEventChannel<AppConfig_GetAppConfigEvent, AppConfig_GetAppConfigEvent.Type, AppConfig_GetAppConfigEvent.Response>
{
    /// <summary>The kinds of event the channel carries.</summary>
    public enum Type
    {
        /// <summary>The outcome of the call.</summary>
        GET_APP_CONFIG = 0,
    }

    /// <summary>The outcome handed to the listeners; a fresh record for every raise.</summary>
    public sealed class Response : CallResponse
    {
        /// <summary>The whole answer body as received.</summary>
        public string? config;

        /// <summary>Address of the hosting container's URN service.</summary>
        public string? urnServiceUrl;

        /// <summary>The application's URN path.</summary>
        public string? appUrnPath;

        /// <summary>The portal token.</summary>
        public string? token;

        public int sessionTicket;

        /// <summary>The application's name on the portal.</summary>
        public string? applicationName;

        /// <summary>The application's version on the portal.</summary>
        public string? applicationVersion;

        /// <summary>Whether saved application states are enabled.</summary>
        public bool saveStateEnabled;

        /// <summary>Whether saving scores is enabled.</summary>
        public bool saveScoreEnabled;

        /// <summary>The number of save slots.</summary>
        public int saveStateMaxSlots;

        /// <summary>The player's nick; empty when the portal gave none.</summary>
        public string? playerName;

        /// <summary>The player's gender as the portal writes it; empty when it gave none.</summary>
        public string? playerGender;

        /// <summary>Whether the player is logged in.</summary>
        public bool playerLogged;

        /// <summary>The player's id.</summary>
        public int playerId;
    }
}
