namespace Vorlane.Network;

/// <summary>The "removeAppState" call: removes a slot.</summary>
public sealed class AppState_RemoveAppState : ServiceCall<AppState_RemoveAppState.RequestData, AppState_RemoveAppState.ResponseData>
{
    private AppState_RemoveAppState()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        public int slotNumber;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(int slotNumber, string? token) => Envelope("removeAppState", new RequestData { token = token, slotNumber = slotNumber });
}
