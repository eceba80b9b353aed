namespace Vorlane.Network;

/// <summary>The "getServerStatus" call: the server's status and current time.</summary>
public sealed class ServerStatus_GetServerStatus : ServiceCall<ServerStatus_GetServerStatus.RequestData, ServerStatus_GetServerStatus.ResponseData>
{
    private ServerStatus_GetServerStatus()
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

        /// <summary>The server's time in milliseconds since 1970-01-01 00:00:00 UTC.</summary>
        public long now;
    }

    /// <summary>The JSON text of the request for <paramref name="token"/>.</summary>
    public static string Request(string? token) => Envelope("getServerStatus", new RequestData { token = token });
}
