namespace Portal.Security;

/// <summary>The rules of nicks and passwords that the seed command and the login share.</summary>
public static class Nicks
{
    /// <summary>The form a nick is unique in: every letter folded to one case (Čert and čert are one account).</summary>
    public static string Key(string nick) => nick.ToUpperInvariant().ToLowerInvariant();

    /// <summary>
    /// Whether <paramref name="password"/> may be used: no control character (a trailing NUL would otherwise
    /// match the password without it, since the hash pads short keys with zeros).
    /// </summary>
    public static bool IsUsablePassword(string password) => password.Length > 0 && !password.Any(char.IsControl);
}
