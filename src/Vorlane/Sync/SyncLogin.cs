namespace Vorlane.Sync;

/// <summary>
/// The portal login of this computer as the frame saw it when it succeeded, handed to the background sync: the
/// address of the calls, the application's UUID and the child's login. Its text form masks the password.
/// </summary>
/// <param name="UrlTemplate">The calls' address with {0} for the service ("https://host/rest/{0}/amfJson").</param>
/// <param name="Uuid">The application's UUID.</param>
/// <param name="Nick">The child's portal nick.</param>
/// <param name="Password">The child's password; never logged.</param>
public sealed record SyncLogin(string UrlTemplate, string Uuid, string Nick, string Password)
{
    /// <summary>The address, the UUID and the nick; the password masked.</summary>
    public override string ToString() => $"SyncLogin {{ UrlTemplate = {UrlTemplate}, Uuid = {Uuid}, Nick = {Nick}, Password = *** }}";
}
