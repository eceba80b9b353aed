using System.Security.Cryptography;
using System.Text;

namespace Portal.Security;

/// <summary>Portal tokens and session tickets: random values; a token is stored only as its SHA-256 hash.</summary>
public static class Tokens
{
    /// <summary>A new token: 32 random bytes as lower-case hex.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    /// <summary>The stored form of <paramref name="token"/>.</summary>
    public static string HashOf(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>A new session ticket: a random positive 32-bit number.</summary>
    public static int NewTicket() => RandomNumberGenerator.GetInt32(1, int.MaxValue);
}
