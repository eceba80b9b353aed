namespace Vorlane.Network.Data;

/// <summary>A portal login: the child's nick and password. Its text form masks the password.</summary>
public sealed class Credentials
{
    /// <summary>The child's nick on the portal.</summary>
    public string user = "";

    /// <summary>The portal password; never logged.</summary>
    public string password = "";

    /// <summary>True when both the user and the password are non-empty texts.</summary>
    public bool Validate() => !string.IsNullOrEmpty(user) && !string.IsNullOrEmpty(password);

    /// <summary>The user and a masked password.</summary>
    public override string ToString() => $"Credentials {{ user = {user}, password = {(string.IsNullOrEmpty(password) ? "" : "***")} }}";
}
