using System.Security.Cryptography;

namespace Engine.Platform.Storage;

/// <summary>
/// The key in a user-only (0600) file beside the data: the fallback where the platform offers no keyring.
/// A <c>keySize</c> below zero takes content of any length (a sealed key).
/// </summary>
internal sealed class KeyFileKeyring(string path, int keySize) : IKeyring
{
    /// <summary>Full path of the key file.</summary>
    public string Path { get; } = path;

    /// <inheritdoc />
    public string Name => "the key file " + Path;

    /// <inheritdoc />
    public byte[]? Read(out string problem, out bool unreadable)
    {
        problem = "";
        unreadable = false;
        try
        {
            var key = AtomicFile.ReadRegular(Path);
            if (key is null)
            {
                problem = "is missing";
                return null;
            }
            if (keySize < 0 || key.Length == keySize) return key;
            CryptographicOperations.ZeroMemory(key);
            problem = "has the wrong length";
            return null;
        }
        catch (NotRegularFileException e)
        {
            // Never a key: as good as missing (a new save sets it aside and makes a new key).
            problem = $"is not usable ({e.Message})";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            unreadable = true;
            return null;
        }
    }

    /// <inheritdoc />
    public void Write(byte[] key)
    {
        try
        {
            AtomicFile.Write(Path, key, userOnly: true);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException(e.Message, e);
        }
    }

    /// <inheritdoc />
    public bool Remove()
    {
        if (FileProbe.KindOf(Path) == FileKind.Missing) return false;
        File.Delete(Path);
        return true;
    }
}
