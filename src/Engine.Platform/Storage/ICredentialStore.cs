namespace Engine.Platform.Storage;

/// <summary>
/// Keeps one login (user and password) protected at rest and readable only by the user.
/// Failures are logged and reported by the return values; nothing here throws for a damaged
/// file or a failed write. Used from the main thread.
/// </summary>
public interface ICredentialStore
{
    /// <summary>Stores the login, replacing any earlier one; false when it could not be written (logged).</summary>
    bool Save(string user, string password);

    /// <summary>The stored login, or null when none is stored or the stored one cannot be read (logged).</summary>
    StoredCredentials? Load();

    /// <summary>Forgets the stored login; false when the file could not be removed (logged).</summary>
    bool Delete();
}
