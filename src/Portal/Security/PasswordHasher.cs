using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Portal.Security;

/// <summary>
/// Password hashes with PBKDF2-SHA256 and a random salt per user, written as
/// "pbkdf2-sha256$iterations$salt$hash" (Base64 parts), so that the work factor can grow for new hashes.
/// </summary>
public sealed class PasswordHasher(int iterations = PasswordHasher.DefaultIterations)
{
    /// <summary>The work factor of new hashes.</summary>
    public const int DefaultIterations = 600_000;

    private const string Scheme = "pbkdf2-sha256";
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Checked when a nick is unknown, so that a wrong nick costs as long as a wrong password.
    private readonly Lazy<string> decoy = new(() => new PasswordHasher(iterations).Hash("decoy password"));

    /// <summary>A new hash of <paramref name="password"/> with a fresh salt.</summary>
    public string Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        var hash = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);
        return string.Join('$', Scheme, iterations.ToString(CultureInfo.InvariantCulture), Convert.ToBase64String(salt), Convert.ToBase64String(hash));
    }

    /// <summary>Whether <paramref name="password"/> matches <paramref name="stored"/>; a null stored hash spends the same work and fails.</summary>
    public bool Verify(string password, string? stored)
    {
        var matches = Check(password, stored ?? decoy.Value);
        return stored is not null && matches;
    }

    private static bool Check(string password, string stored)
    {
        var parts = stored.Split('$');
        if (parts.Length != 4 || parts[0] != Scheme
            || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var rounds) || rounds < 1)
            return false;
        byte[] salt, expected;
        try
        {
            salt = Convert.FromBase64String(parts[2]);
            expected = Convert.FromBase64String(parts[3]);
        }
        catch (FormatException)
        {
            return false;
        }
        var actual = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, rounds, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }
}
