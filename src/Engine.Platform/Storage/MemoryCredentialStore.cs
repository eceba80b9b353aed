namespace Engine.Platform.Storage;

/// <summary>A credential store held in memory only, for tests and the headless host.</summary>
public sealed class MemoryCredentialStore : ICredentialStore
{
    private StoredCredentials? stored;

    /// <inheritdoc />
    public bool Save(string user, string password)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        stored = new StoredCredentials(user, password);
        return true;
    }

    /// <inheritdoc />
    public StoredCredentials? Load() => stored;

    /// <inheritdoc />
    public bool Delete()
    {
        stored = null;
        return true;
    }
}
