using Vorlane.Network.Data;

namespace Vorlane.Network;

/// <summary>The "saveAppState" call: saves states into a slot.</summary>
public sealed class AppState_SaveAppState : ServiceCall<AppState_SaveAppState.RequestData, AppState_SaveAppState.ResponseData>
{
    private AppState_SaveAppState()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        public int slotNumber;

        /// <summary>The caller's description of the slot.</summary>
        public string? metaData;

        /// <summary>The states, sent as the caller gave them.</summary>
        public List<StateData>? data;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>"ERROR" when the portal refuses; any other text otherwise.</summary>
        public string? status;
    }

    /// <summary>The JSON text of the request.</summary>
    public static string Request(int slotNumber, string? metaData, List<StateData>? data, string? token) => Envelope("saveAppState", new RequestData { token = token, slotNumber = slotNumber, metaData = metaData, data = data });
}
