namespace Vorlane.Network;

/// <summary>The "getStatus" call: whether a portal token is still alive.</summary>
public sealed class Token_GetStatus : ServiceCall<Token_GetStatus.RequestData, Token_GetStatus.ResponseData>
{
    private Token_GetStatus()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The token asked about.</summary>
        public string? token;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>The token's status; "dead" for a token that has ended.</summary>
        public string? tokenStatus;
    }

    /// <summary>The JSON text of the request for <paramref name="token"/>.</summary>
    public static string Request(string? token) => Envelope("getStatus", new RequestData { token = token });
}
