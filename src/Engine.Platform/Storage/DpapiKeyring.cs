using System.Runtime.Versioning;
using System.Security.Cryptography;

namespace Engine.Platform.Storage;

/// <summary>
/// The key sealed by Windows' data protection for the current user (DPAPI) in a file beside the data:
/// only this user on this machine can open it.
/// </summary>
[SupportedOSPlatform("windows")]
internal sealed class DpapiKeyring(string path, int keySize) : IKeyring
{
    private static byte[] Purpose => "Engine.Platform credential key"u8.ToArray();
    private readonly KeyFileKeyring file = new(path, -1);

    /// <inheritdoc />
    public string Name => "Windows data protection (DPAPI) in " + path;

    /// <inheritdoc />
    public byte[]? Read(out string problem, out bool unreadable)
    {
        var sealedKey = file.Read(out problem, out unreadable);
        if (sealedKey is null) return null;
        try
        {
            var key = ProtectedData.Unprotect(sealedKey, Purpose, DataProtectionScope.CurrentUser);
            if (key.Length == keySize) return key;
            CryptographicOperations.ZeroMemory(key);
            problem = "has the wrong length";
        }
        catch (CryptographicException)
        {
            problem = "cannot be opened by this user";
        }
        return null;
    }

    /// <inheritdoc />
    public void Write(byte[] key)
    {
        try
        {
            file.Write(ProtectedData.Protect(key, Purpose, DataProtectionScope.CurrentUser));
        }
        catch (CryptographicException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <inheritdoc />
    public bool Remove() => file.Remove();
}
