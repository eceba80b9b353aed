using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>
/// A credential store that keeps the login encrypted with AES-256-GCM in the data folder.
/// Two files, both user-only (0600 on Unix) and both written by atomic replace:
/// "credentials.key" holds 32 random bytes, made on the first save; "credentials.dat" holds
/// a format tag, a fresh 12-byte nonce per save, the 16-byte authentication tag and the cipher text.
/// Lifecycle: stateless between calls; every call reads or writes the files. A data file that is
/// truncated, damaged or altered (authentication fails) reads as no login: it is logged, without
/// any secret, and moved aside as "credentials.dat.damaged".
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>Name of the key file inside the data folder.</summary>
    public const string KeyFileName = "credentials.key";

    /// <summary>Name of the encrypted login inside the data folder.</summary>
    public const string DataFileName = "credentials.dat";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] Magic = "VCR1"u8.ToArray();
    private static readonly int HeaderSize = Magic.Length + NonceSize + TagSize;

    private readonly Log log;
    private readonly string folder;

    /// <summary>Uses <paramref name="dataFolder"/> (created, user-only, if missing) for both files.</summary>
    public FileCredentialStore(string dataFolder, Log log)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        folder = Path.GetFullPath(dataFolder);
        KeyPath = Path.Combine(folder, KeyFileName);
        DataPath = Path.Combine(folder, DataFileName);
    }

    /// <summary>Full path of the key file.</summary>
    public string KeyPath { get; }

    /// <summary>Full path of the encrypted login.</summary>
    public string DataPath { get; }

    /// <inheritdoc />
    public bool Save(string user, string password)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        if (!DataFolder.Ensure(folder, log, "Credentials")) return false;

        byte[]? key = null;
        byte[]? plain = null;
        try
        {
            key = ReadKey(out var keyProblem) ?? CreateKey(keyProblem);
            plain = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
            {
                ["user"] = user,
                ["password"] = password,
            });
            var file = new byte[HeaderSize + plain.Length];
            Magic.CopyTo(file, 0);
            var nonce = file.AsSpan(Magic.Length, NonceSize);
            var tag = file.AsSpan(Magic.Length + NonceSize, TagSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, file.AsSpan(HeaderSize), tag, Magic);
            }
            AtomicFile.Write(DataPath, file, userOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error($"Credentials: cannot store the login in {DataPath}: {e.GetType().Name}: {e.Message}");
            return false;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <inheritdoc />
    public StoredCredentials? Load()
    {
        byte[] file;
        try
        {
            if (!File.Exists(DataPath)) return null;
            file = File.ReadAllBytes(DataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Credentials: cannot read {DataPath}: {e.Message}");
            return null;
        }

        byte[]? key = null;
        byte[]? plain = null;
        try
        {
            key = ReadKey(out var keyProblem);
            if (key is null)
            {
                Discard($"the key file {keyProblem}");
                return null;
            }
            if (file.Length < HeaderSize || !file.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            {
                Discard("the file is truncated or not in the expected format");
                return null;
            }
            plain = new byte[file.Length - HeaderSize];
            try
            {
                using var aes = new AesGcm(key, TagSize);
                aes.Decrypt(
                    file.AsSpan(Magic.Length, NonceSize),
                    file.AsSpan(HeaderSize),
                    file.AsSpan(Magic.Length + NonceSize, TagSize),
                    plain,
                    Magic);
            }
            catch (CryptographicException)
            {
                Discard("it failed authentication (damaged, altered, or encrypted with another key)");
                return null;
            }
            var login = ReadLogin(plain);
            if (login is null) Discard("its decrypted content is not a login record");
            return login;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
            if (plain is not null) CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <inheritdoc />
    public bool Delete()
    {
        try
        {
            File.Delete(DataPath);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Credentials: cannot delete {DataPath}: {e.Message}");
            return false;
        }
    }

    private static StoredCredentials? ReadLogin(byte[] plain)
    {
        try
        {
            using var document = JsonDocument.Parse(plain);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("user", out var user) && user.ValueKind == JsonValueKind.String
                && root.TryGetProperty("password", out var password) && password.ValueKind == JsonValueKind.String)
            {
                return new StoredCredentials(user.GetString()!, password.GetString()!);
            }
            return null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    // The key, or null with the reason ("is missing", "has the wrong length") when there is none.
    private byte[]? ReadKey(out string problem)
    {
        problem = "";
        try
        {
            if (!File.Exists(KeyPath))
            {
                problem = "is missing";
                return null;
            }
            var key = File.ReadAllBytes(KeyPath);
            if (key.Length == KeySize) return key;
            CryptographicOperations.ZeroMemory(key);
            problem = "has the wrong length";
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"cannot be read ({e.Message})";
            return null;
        }
    }

    private byte[] CreateKey(string problem)
    {
        if (File.Exists(KeyPath))
        {
            var aside = AtomicFile.KeepAside(KeyPath);
            log.Warning($"Credentials: the key file {KeyPath} {problem}; kept as {aside ?? "(could not move)"}, making a new key.");
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        AtomicFile.Write(KeyPath, key, userOnly: true);
        return key;
    }

    private void Discard(string reason)
    {
        var aside = AtomicFile.KeepAside(DataPath);
        log.Warning(aside is null
            ? $"Credentials: the stored login in {DataPath} cannot be read: {reason}; no login is used."
            : $"Credentials: the stored login in {DataPath} cannot be read: {reason}; kept as {aside}, no login is used.");
    }
}
