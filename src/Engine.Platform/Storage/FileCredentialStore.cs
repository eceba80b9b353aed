using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Platform.Storage;

/// <summary>
/// A credential store that keeps the login encrypted with AES-256-GCM in the data folder.
/// "credentials.dat" (user-only, 0600 on Unix, written by atomic replace) holds a format tag, a fresh
/// 12-byte nonce per save, the 16-byte authentication tag and the cipher text. The key, 32 random bytes
/// made on the first save, is kept where the platform protects it when the store is made with
/// <c>platformKeyring</c>: the Secret Service keyring on Linux (when a session bus offers one), Windows'
/// data protection (DPAPI) for the current user, the Keychain on macOS for a program with a stable code
/// signature (an ad-hoc signed build would be asked for the user's password after every update); otherwise, and as the fallback,
/// in the user-only file "credentials.key". A key file from before keeps working: its key moves into the
/// keyring at the first use.
/// Lifecycle: the platform's keyring is looked for on a worker thread from the constructor on (asking a
/// session bus can take a while); the first call that needs the key waits for that answer. Otherwise
/// stateless between calls; every call reads or writes the files. A data file that is
/// truncated, damaged or altered (authentication fails) reads as no login: it is logged, without
/// any secret, and moved aside as "credentials.dat.damaged".
/// </summary>
public sealed class FileCredentialStore : ICredentialStore
{
    /// <summary>Name of the key file inside the data folder.</summary>
    public const string KeyFileName = "credentials.key";

    /// <summary>Name of the encrypted login inside the data folder.</summary>
    public const string DataFileName = "credentials.dat";

    /// <summary>Name of the portal's device cookies inside the data folder, encrypted with the login's key.</summary>
    public const string DeviceCookiesFileName = "device-cookies.dat";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static ReadOnlySpan<byte> Magic => "VCR1"u8;
    private static ReadOnlySpan<byte> CookieMagic => "VDC1"u8;
    private static readonly int HeaderSize = Magic.Length + NonceSize + TagSize;

    private readonly Log log;
    private readonly string folder;
    private readonly KeyFileKeyring keyFile;
    private readonly Task<IKeyring> choice;

    // The login and the device cookies are written from workers of their own: the key is read or made by one at a
    // time, so that two first writes cannot each make a key and the second leave the first's file unreadable.
    private readonly Lock keyLock = new();

    /// <summary>
    /// Uses <paramref name="dataFolder"/> (created, user-only, if missing) for the login; with
    /// <paramref name="platformKeyring"/> the key goes to the platform's keyring where there is one (the
    /// log says which place is used), otherwise to the key file.
    /// </summary>
    public FileCredentialStore(string dataFolder, Log log, bool platformKeyring = false)
        : this(dataFolder, log, platformKeyring ? null : KeyPlace.File)
    {
    }

    internal enum KeyPlace { File }

    // With keyring null the platform's keyring is chosen.
    internal FileCredentialStore(string dataFolder, Log log, KeyPlace? place, Func<string, IKeyring>? keyring = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        ArgumentNullException.ThrowIfNull(log);
        this.log = log;
        folder = Path.GetFullPath(dataFolder);
        KeyPath = Path.Combine(folder, KeyFileName);
        DataPath = Path.Combine(folder, DataFileName);
        DeviceCookiesPath = Path.Combine(folder, DeviceCookiesFileName);
        keyFile = new KeyFileKeyring(KeyPath, KeySize);
        var orphans = AtomicFile.RemoveOrphans(DataPath) + AtomicFile.RemoveOrphans(KeyPath) + AtomicFile.RemoveOrphans(DeviceCookiesPath);
        if (orphans > 0) log.Info($"Credentials: {orphans} temporary files left by an interrupted write were removed.");
        if (keyring is not null) choice = Task.FromResult(keyring(folder));
        else if (place == KeyPlace.File) choice = Task.FromResult<IKeyring>(keyFile);
        else
        {
            choice = Task.Run(() =>
            {
                IKeyring chosen;
                string reason;
                try
                {
                    chosen = ChooseKeyring(folder, KeyPath, keyFile, Environment.GetEnvironmentVariable, out reason);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or IOException)
                {
                    chosen = keyFile;
                    reason = $"the keyring cannot be reached: {e.Message}";
                }
                log.Info(reason.Length == 0 ? $"Credentials: the login key is kept in {chosen.Name}." : $"Credentials: the login key is kept in {chosen.Name} ({reason}).");
                return chosen;
            });
        }
    }

    // The keyring, once it has been chosen.
    private IKeyring Keys => choice.GetAwaiter().GetResult();

    /// <summary>Where the key is kept, as the log names it (waits until the keyring has been chosen).</summary>
    public string KeyStorage => Keys.Name;

    /// <summary>
    /// The platform's keyring for the data folder, or the key file with the reason when there is none:
    /// DPAPI on Windows, the Keychain on macOS for a program with a stable signature, the Secret Service on
    /// Linux when a session bus offers it.
    /// </summary>
    internal static IKeyring ChooseKeyring(string folder, string keyPath, KeyFileKeyring file, Func<string, string?> environment, out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows()) return new DpapiKeyring(keyPath + ".protected", KeySize);
        if (OperatingSystem.IsMacOS())
        {
            if (KeychainSuits(MacCodeSignature.OfThisProgram(), out var why)) return new KeychainKeyring(folder);
            reason = $"not the Keychain: {why}";
            return file;
        }
        if (OperatingSystem.IsLinux())
        {
            var secretService = SecretServiceKeyring.TryOpen(folder, environment, out var why);
            if (secretService is not null) return secretService;
            reason = $"no Secret Service keyring: {why}";
            return file;
        }
        reason = "this platform has no keyring";
        return file;
    }

    /// <summary>Whether the Keychain suits a program signed so; otherwise <paramref name="reason"/> says why not.</summary>
    internal static bool KeychainSuits(CodeSigning signing, out string reason)
    {
        reason = signing switch
        {
            CodeSigning.Stable => "",
            CodeSigning.AdHoc => "the program's signature is ad hoc and changes with every build, so the Keychain would ask for the password after each update",
            CodeSigning.Unsigned => "the program is not signed",
            _ => "the program's signature cannot be read",
        };
        return signing == CodeSigning.Stable;
    }

    /// <summary>Full path of the key file.</summary>
    public string KeyPath { get; }

    /// <summary>Full path of the encrypted login.</summary>
    public string DataPath { get; }

    /// <summary>Full path of the encrypted device cookies.</summary>
    public string DeviceCookiesPath { get; }

    /// <inheritdoc />
    public bool Save(string user, string password)
    {
        ArgumentNullException.ThrowIfNull(user);
        ArgumentNullException.ThrowIfNull(password);
        var plain = JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, string>
        {
            ["user"] = user,
            ["password"] = password,
        });
        try
        {
            return Seal(DataPath, Magic, plain, "the login");
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <inheritdoc />
    public StoredCredentials? Load()
    {
        var plain = Unseal(DataPath, Magic, "the stored login", "no login is used");
        if (plain is null) return null;
        try
        {
            var login = ReadLogin(plain);
            if (login is null) Discard(DataPath, "the stored login", $"its decrypted content is not a login record", "no login is used");
            return login;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plain);
        }
    }

    /// <inheritdoc />
    public bool Delete() => Remove(DataPath);

    /// <summary>
    /// Keeps <paramref name="plain"/> (the portal's device cookies, as their keeper writes them) encrypted with the
    /// login's key in <see cref="DeviceCookiesPath"/>; false (logged, without the secret) when it cannot be written.
    /// </summary>
    public bool SaveDeviceCookies(ReadOnlySpan<byte> plain) => Seal(DeviceCookiesPath, CookieMagic, plain, "the device cookies");

    /// <summary>The device cookies kept by <see cref="SaveDeviceCookies"/>; null when none are kept or they cannot be read (logged).</summary>
    public byte[]? LoadDeviceCookies() => Unseal(DeviceCookiesPath, CookieMagic, "the kept device cookies", "none are used");

    /// <summary>Removes the kept device cookies; false (logged) when the file cannot be removed.</summary>
    public bool DeleteDeviceCookies() => Remove(DeviceCookiesPath);

    // Writes plain encrypted to path (user-only, atomic), the key made on the first write.
    private bool Seal(string path, ReadOnlySpan<byte> magic, ReadOnlySpan<byte> plain, string what)
    {
        if (!DataFolder.Ensure(folder, log, "Credentials")) return false;
        byte[]? key = null;
        try
        {
            lock (keyLock) key = ReadKey(out var keyProblem, out _) ?? CreateKey(keyProblem);
            var file = new byte[HeaderSize + plain.Length];
            magic.CopyTo(file);
            var nonce = file.AsSpan(magic.Length, NonceSize);
            var tag = file.AsSpan(magic.Length + NonceSize, TagSize);
            RandomNumberGenerator.Fill(nonce);
            using (var aes = new AesGcm(key, TagSize))
            {
                aes.Encrypt(nonce, plain, file.AsSpan(HeaderSize), tag, magic);
            }
            if (AtomicFile.ClearNonRegular(path) is { } cleared) log.Warning($"Credentials: {cleared}.");
            AtomicFile.Write(path, file, userOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error($"Credentials: cannot store {what} in {path}: {e.GetType().Name}: {e.Message}");
            return false;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    // The decrypted content of path; null when there is none or it cannot be read (a damaged file is moved aside).
    private byte[]? Unseal(string path, ReadOnlySpan<byte> magic, string what, string consequence)
    {
        if (ReadSealed(path, what, consequence) is not { } file) return null;
        byte[]? key = null;
        try
        {
            bool keyUnreadable;
            string keyProblem;
            lock (keyLock) key = ReadKey(out keyProblem, out keyUnreadable);
            if (key is null && keyUnreadable)
            {
                // Perhaps only for now (permissions, a passing I/O error): the file stays for a later run.
                log.Warning($"Credentials: the key file {KeyPath} {keyProblem}; {what} is left in place and not used in this run.");
                return null;
            }
            if (key is null)
            {
                Discard(path, what, $"the key file {keyProblem}", consequence);
                return null;
            }
            if (file.Length < HeaderSize || !file.AsSpan(0, magic.Length).SequenceEqual(magic))
            {
                Discard(path, what, "the file is truncated or not in the expected format", consequence);
                return null;
            }
            if (Decrypt(file, key, magic) is { } plain) return plain;
            Discard(path, what, "it failed authentication (damaged, altered, or encrypted with another key)", consequence);
            return null;
        }
        finally
        {
            if (key is not null) CryptographicOperations.ZeroMemory(key);
        }
    }

    // The bytes of a sealed file; null when there is none or it cannot be read (one that is not a regular file is moved aside).
    private byte[]? ReadSealed(string path, string what, string consequence)
    {
        try
        {
            return AtomicFile.ReadRegular(path);
        }
        catch (NotRegularFileException e)
        {
            Discard(path, what, e.Message, consequence);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Credentials: cannot read {path}: {e.Message}");
            return null;
        }
    }

    // The plain text of a sealed file whose header was checked; null (and nothing of it kept) when it fails authentication.
    private static byte[]? Decrypt(byte[] file, byte[] key, ReadOnlySpan<byte> magic)
    {
        var plain = new byte[file.Length - HeaderSize];
        try
        {
            using var aes = new AesGcm(key, TagSize);
            aes.Decrypt(
                file.AsSpan(magic.Length, NonceSize),
                file.AsSpan(HeaderSize),
                file.AsSpan(magic.Length + NonceSize, TagSize),
                plain,
                magic);
            return plain;
        }
        catch (CryptographicException)
        {
            CryptographicOperations.ZeroMemory(plain);
            return null;
        }
    }

    private bool Remove(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Credentials: cannot delete {path}: {e.Message}");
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

    // The key, or null with the reason ("is missing", "has the wrong length") when there is none;
    // unreadable when it is there but could not be read (it may well be intact). A key file from before
    // the keyring was used keeps working: its key moves into the keyring.
    private byte[]? ReadKey(out string problem, out bool unreadable)
    {
        var key = Keys.Read(out problem, out unreadable);
        if (key is not null || unreadable || ReferenceEquals(Keys, keyFile)) return key;
        var old = keyFile.Read(out var fileProblem, out var fileUnreadable);
        if (old is null)
        {
            if (fileUnreadable)
            {
                problem = fileProblem;
                unreadable = true;
            }
            return null;
        }
        try
        {
            Keys.Write(old);
            keyFile.Remove();
            log.Info($"Credentials: the login key moved from the key file into {Keys.Name}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Credentials: the login key could not move into {Keys.Name} ({e.Message}); the key file stays in use.");
        }
        return old;
    }

    private byte[] CreateKey(string problem)
    {
        if (FileProbe.KindOf(KeyPath) != FileKind.Missing && (ReferenceEquals(Keys, keyFile) || problem.Length > 0 && keyFile.Read(out _, out _) is null))
        {
            var aside = AtomicFile.KeepAside(KeyPath);
            log.Warning($"Credentials: the key file {KeyPath} {problem}; kept as {aside ?? "(could not move)"}, making a new key.");
        }
        var key = RandomNumberGenerator.GetBytes(KeySize);
        Keys.Write(key);
        return key;
    }

    private void Discard(string path, string what, string reason, string consequence)
    {
        var aside = AtomicFile.KeepAside(path);
        log.Warning(aside is null
            ? $"Credentials: {what} in {path} cannot be read: {reason}; {consequence}."
            : $"Credentials: {what} in {path} cannot be read: {reason}; kept as {aside}, {consequence}.");
    }
}
