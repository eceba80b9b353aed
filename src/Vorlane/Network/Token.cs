using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Network;

/// <summary>
/// The token and login service: obtains a token for the application, asks whether a token is alive,
/// ends a token and logs a user in. Calls return at once; each outcome arrives as one response on the
/// call's channel, after the session state of <see cref="RestAPI"/> has been updated.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component.
/// </summary>
public sealed class Token : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string tokenService = "Token";

    /// <summary>Asks for a new token for the application <paramref name="uuid"/>; answers on <see cref="Token_CreateTokenEvent"/>.</summary>
    public void CreateToken(string? uuid)
    {
        if (!CanCall("CreateToken error, Server communication is disabled!")) return;
        Call<Token_CreateToken.ResponseData, Token_CreateTokenEvent.Response>(
            "CreateToken", Address(tokenService), Token_CreateToken.Request(uuid),
            static (data, answer) =>
            {
                var response = new Token_CreateTokenEvent.Response();
                var flashvars = data.flashvars;
                if (flashvars?.token is { } token)
                {
                    RestAPI.Token = token;
                    response.token = token;
                    response.sessionCreated = flashvars.sessionCreated;
                    return answer.Fill(response, CallStatus.OK, "");
                }
                RestAPI.Token = "";
                return answer.Fill(response, CallStatus.ERROR, "Application with given UUID not found!");
            },
            static response => Token_CreateTokenEvent.InvokeEvent(Token_CreateTokenEvent.Type.CREATE_TOKEN, response));
    }

    /// <summary>Asks whether <paramref name="token"/> is alive; a "dead" token clears <see cref="RestAPI.Token"/>. Answers on <see cref="Token_GetStatusEvent"/>.</summary>
    public void GetStatus(string? token)
    {
        if (!CanCall("GetStatus error, Server communication is disabled!")) return;
        Call<Token_GetStatus.ResponseData, Token_GetStatusEvent.Response>(
            "GetStatus", Address(tokenService), Token_GetStatus.Request(token),
            static (data, answer) =>
            {
                var response = new Token_GetStatusEvent.Response();
                if (data.tokenStatus != "dead") return answer.Fill(response, CallStatus.OK, data.tokenStatus);
                RestAPI.Token = "";
                return answer.Fill(response, CallStatus.ERROR, "dead");
            },
            static response => Token_GetStatusEvent.InvokeEvent(Token_GetStatusEvent.Type.GET_STATUS, response));
    }

    /// <summary>
    /// Ends <paramref name="token"/>; an answer "noaction" clears <see cref="RestAPI.Token"/>. When the portal
    /// answers for the session's own token, the session is over: the user is logged out locally (the login
    /// stored on the device stays). Answers on <see cref="Token_KillTokenEvent"/>.
    /// </summary>
    public void KillToken(string? token)
    {
        if (!CanCall("KillToken error, Server communication is disabled!")) return;
        var ownSession = !string.IsNullOrEmpty(token) && token == RestAPI.Token;
        Call<Token_KillToken.ResponseData, Token_KillTokenEvent.Response>(
            "KillToken", Address(tokenService), Token_KillToken.Request(token),
            (data, answer) =>
            {
                var response = new Token_KillTokenEvent.Response();
                if (ownSession) LogOutLocally();
                if (data.tokenStatus != "noaction") return answer.Fill(response, CallStatus.OK, data.tokenStatus);
                RestAPI.Token = "";
                return answer.Fill(response, CallStatus.ERROR, "noaction");
            },
            static response => Token_KillTokenEvent.InvokeEvent(Token_KillTokenEvent.Type.KILL_TOKEN, response),
            networkErrorText: "Netrown error");
    }

    /// <summary>
    /// Logs the user of <paramref name="credentials"/> in under <paramref name="token"/>. Success sets
    /// <see cref="RestAPI.UserLogged"/> and makes <see cref="RestAPI.Credentials"/> this very record; every
    /// failure logs the user out locally. Answers on <see cref="Token_LoginEvent"/>.
    /// </summary>
    public void Login(Credentials credentials, string? token)
    {
        if (!CanCall("Login error, Server communication is disabled!")) return;
        Call<Token_Login.ResponseData, Token_LoginEvent.Response>(
            "Login", Address(tokenService), Token_Login.Request(token, credentials),
            (data, answer) =>
            {
                var response = new Token_LoginEvent.Response();
                if (data.status == "fail")
                {
                    LogOutLocally();
                    return answer.Fill(response, CallStatus.ERROR, "fail");
                }
                RestAPI.UserLogged = true;
                RestAPI.Credentials = credentials;
                return answer.Fill(response, CallStatus.OK, data.status);
            },
            static response => Token_LoginEvent.InvokeEvent(Token_LoginEvent.Type.LOGIN, response),
            onFailure: LogOutLocally);
    }

    private static void LogOutLocally()
    {
        RestAPI.UserLogged = false;
        RestAPI.Credentials = new Credentials();
    }
}
