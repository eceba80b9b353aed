namespace Vorlane.Network;

/// <summary>The "killToken" call: ends a portal token.</summary>
public sealed class Token_KillToken : ServiceCall<Token_KillToken.RequestData, Token_KillToken.ResponseData>
{
    private Token_KillToken()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The token to end.</summary>
        public string? token;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>The token's status; "noaction" when there was nothing to end.</summary>
        public string? tokenStatus;
    }

    /// <summary>The JSON text of the request for <paramref name="token"/>.</summary>
    public static string Request(string? token) => Envelope("killToken", new RequestData { token = token });
}
