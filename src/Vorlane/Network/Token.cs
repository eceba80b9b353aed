namespace Vorlane.Network;

/// <summary>
/// The token and login service: obtains a token for the application, asks whether a token is alive, ends a token and logs a user in.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component and reports on its event channel.
/// </summary>
public sealed class Token : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string tokenService = "Token";
}
