namespace Vorlane.Network;

/// <summary>The "loadAppState" call: one saved state of a slot.</summary>
public sealed class AppState_LoadAppState : ServiceCall<AppState_LoadAppState.RequestData, AppState_LoadAppState.ResponseData>
{
    private AppState_LoadAppState()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        public int slotNumber;

        /// <summary>The name of the state to load.</summary>
        public string? resourceName;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;

        /// <summary>The state, as Base64.</summary>
        public string? state;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(int slotNumber, string? resourceName, string? token) => Envelope("loadAppState", new RequestData { token = token, slotNumber = slotNumber, resourceName = resourceName });
}
