namespace Vorlane.Network;

/// <summary>
/// The application configuration service: fetches the portal's settings for this application, the player and the session values.
/// Lifecycle: created by <see cref="RestAPI"/> on its persistent object when the API starts, lives for
/// the whole run; each call runs as a routine of this component and reports on its event channel.
/// </summary>
public sealed class AppConfig : NetworkService
{
    /// <summary>The service name, the {0} of the call address.</summary>
    public readonly string appConfig = "AppConfig";
}
