using Vorlane.Network.Data;

namespace Vorlane.Network;

/// <summary>The "getAppStates" call: the saved-state slots of the logged-in user.</summary>
public sealed class AppState_GetAppStates : ServiceCall<AppState_GetAppStates.RequestData, AppState_GetAppStates.ResponseData>
{
    private AppState_GetAppStates()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>The slots, in the order the portal lists them.</summary>
        public List<SlotMetadata>? slots;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(string? token) => Envelope("getAppStates", new RequestData { token = token });
}
