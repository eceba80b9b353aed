using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Portal.Storage;

namespace Portal.Security;

/// <summary>
/// Device cookies: after a right login the portal gives the client a cookie for that nick, signed with a key kept in the
/// store (HMAC-SHA256, so every process of one database knows the cookies of the others). A client that shows one is a
/// device that has logged in as the nick before: a flood of guesses at the nick from elsewhere neither slows nor refuses
/// it, and its own wrong logins are counted against the device alone. Lifecycle: one per server; the key is read (or
/// made) on first use.
/// </summary>
public sealed class KnownDevices(PortalStore store)
{
    private const string KeyName = "known-device";
    private readonly Lazy<byte[]> key = new(() => ReadKey(store), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The cookie's name for <paramref name="nickKey"/>: one per nick, so that siblings on one tablet each keep theirs.</summary>
    public static string CookieName(string nickKey) =>
        "portal_device_" + Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(nickKey)).AsSpan(0, 8));

    /// <summary>A new cookie value for <paramref name="nickKey"/>, valid until <paramref name="expires"/>: "id.expiry.signature".</summary>
    public string Issue(string nickKey, DateTimeOffset expires)
    {
        var id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        var until = expires.ToUnixTimeSeconds().ToString(CultureInfo.InvariantCulture);
        return $"{id}.{until}.{Sign(nickKey, id, until)}";
    }

    /// <summary>The device's id when <paramref name="value"/> is a cookie this portal signed for <paramref name="nickKey"/> and not expired at <paramref name="now"/>; else null.</summary>
    public string? Check(string nickKey, string? value, DateTimeOffset now)
    {
        if (value is null || value.Split('.') is not [var id, var until, var signature]) return null;
        if (!long.TryParse(until, NumberStyles.None, CultureInfo.InvariantCulture, out var seconds) || seconds <= now.ToUnixTimeSeconds()) return null;
        var expected = Encoding.ASCII.GetBytes(Sign(nickKey, id, until));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature)) ? id : null;
    }

    private string Sign(string nickKey, string id, string until) =>
        Convert.ToHexStringLower(HMACSHA256.HashData(key.Value, Encoding.UTF8.GetBytes($"{nickKey}\n{id}\n{until}")));

    // The signing key of the database, made by the first process that needs it.
    private static byte[] ReadKey(PortalStore store)
    {
        using var connection = store.Open();
        store.WriteOne(connection, "INSERT INTO portal_keys (name, value) VALUES (@name, @value) ON CONFLICT (name) DO NOTHING",
            ("@name", KeyName), ("@value", Convert.ToBase64String(RandomNumberGenerator.GetBytes(32))));
        return Convert.FromBase64String((string)connection.Scalar("SELECT value FROM portal_keys WHERE name = @name", null, ("@name", KeyName))!);
    }
}
