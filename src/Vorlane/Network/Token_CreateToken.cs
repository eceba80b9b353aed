namespace Vorlane.Network;

/// <summary>The "createToken" call: a new portal token for the application's UUID.</summary>
public sealed class Token_CreateToken : ServiceCall<Token_CreateToken.RequestData, Token_CreateToken.ResponseData>
{
    private Token_CreateToken()
    {
    }

    public sealed class RequestData
    {
        /// <summary>The application's UUID.</summary>
        public string? appUuid;

        /// <summary>Always false.</summary>
        public bool posterEnabled;

        /// <summary>Always false.</summary>
        public bool closeButtonEnabled;

        /// <summary>Always false.</summary>
        public bool controllerEnabled;
    }

    /// <summary>The answer record.</summary>
    public sealed class ResponseData
    {
        /// <summary>The session values.</summary>
        public ResponseFlashvars? flashvars;
    }

    /// <summary>The session values of the answer.</summary>
    public sealed class ResponseFlashvars
    {
        /// <summary>The new token; absent when the portal knows no application with the UUID.</summary>
        public string? token;

        /// <summary>When the session was created, as the portal writes it.</summary>
        public string? sessionCreated;
    }

    /// <summary>The JSON text of the request for <paramref name="uuid"/>.</summary>
    public static string Request(string? uuid) => Envelope("createToken", new RequestData { appUuid = uuid });
}
