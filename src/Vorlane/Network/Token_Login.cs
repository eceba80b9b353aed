using Vorlane.Network.Data;

namespace Vorlane.Network;

/// <summary>The "login" call: logs a user in under a portal token.</summary>
public sealed class Token_Login : ServiceCall<Token_Login.RequestData, Token_Login.ResponseData>
{
    private Token_Login()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The portal token.</summary>
        public string? token;

        /// <summary>The user's nick.</summary>
        public string? login;

        /// <summary>The user's password.</summary>
        public string? password;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>The login's status; "fail" when the portal refused it.</summary>
        public string? status;
    }

    /// <summary>The JSON text of the request that logs <paramref name="credentials"/> in under <paramref name="token"/>.</summary>
    public static string Request(string? token, Credentials? credentials) =>
        Envelope("login", new RequestData { token = token, login = credentials?.user, password = credentials?.password });
}
