namespace Engine.Platform.Storage;

/// <summary>A stored login. Its text form masks the password, so it is safe to log.</summary>
/// <param name="User">The user name.</param>
/// <param name="Password">The password, in the clear; never log it.</param>
public sealed record StoredCredentials(string User, string Password)
{
    /// <summary>The user name and a masked password.</summary>
    public override string ToString() => $"StoredCredentials {{ User = {User}, Password = *** }}";
}
