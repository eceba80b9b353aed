using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Portal.Security;

/// <summary>
/// The server's own TLS certificate, kept in its data folder: the certificate as PEM (the file a
/// client trusts) and its private key as PEM, readable only by the user. Made on first start
/// (self-signed, ECDSA P-256, for "localhost", 127.0.0.1 and ::1) and made again when it has expired
/// or cannot be read.
/// </summary>
public static class PortalCertificate
{
    /// <summary>The certificate's file name in the data folder.</summary>
    public const string CertificateFile = "portal-certificate.pem";

    /// <summary>The private key's file name in the data folder.</summary>
    public const string KeyFile = "portal-certificate.key";

    /// <summary>
    /// Loads a certificate the deployment brings: a PEM certificate with its key in <paramref name="keyPath"/> (or in
    /// the same file), or a PFX file; <paramref name="password"/> opens a PFX or an encrypted key. It must be valid at
    /// <paramref name="now"/>.
    /// </summary>
    /// <exception cref="ArgumentException">One line naming the setting: the file cannot be read, holds no certificate or
    /// no private key, the key is not the certificate's, or the certificate has expired or is not valid yet.</exception>
    public static X509Certificate2 LoadConfigured(string path, string keyPath, string password, DateTimeOffset now)
    {
        var certificate = Read(path, keyPath, password);
        var (from, until) = (new DateTimeOffset(certificate.NotBefore.ToUniversalTime()), new DateTimeOffset(certificate.NotAfter.ToUniversalTime()));
        string? problem = now < from ? $"Portal:CertificatePath is not valid yet: from {Stamp(from)}"
            : now >= until ? $"Portal:CertificatePath has expired: it was valid until {Stamp(until)}"
            : null;
        if (problem is null) return certificate;
        certificate.Dispose();
        throw new ArgumentException(problem + ".");
    }

    /// <summary>A time as the log and the errors write it: UTC, ISO 8601.</summary>
    public static string Stamp(DateTimeOffset time) => time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", System.Globalization.CultureInfo.InvariantCulture);

    private static X509Certificate2 Read(string path, string keyPath, string password)
    {
        var text = ReadText(path, "Portal:CertificatePath");
        if (!text.Contains("-----BEGIN", StringComparison.Ordinal)) return ReadPfx(path, password);

        using var alone = ReadPublic(text);
        var setting = keyPath.Length == 0 ? "Portal:CertificatePath" : "Portal:CertificateKeyPath";
        var keyText = keyPath.Length == 0 ? text : ReadText(keyPath, "Portal:CertificateKeyPath");
        using var key = ReadKey(alone, keyText, password, setting);
        try
        {
            return key switch
            {
                ECDsa ec => alone.CopyWithPrivateKey(ec),
                RSA rsa => alone.CopyWithPrivateKey(rsa),
                _ => throw new InvalidOperationException("Unreachable: the key is ECDSA or RSA."),
            };
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new ArgumentException($"{setting} holds a private key that is not the key of the certificate in Portal:CertificatePath.");
        }
    }

    // The text of the file a setting names; a file that cannot be read is a wrong setting.
    private static string ReadText(string path, string setting)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"{setting} cannot be read: {e.Message}");
        }
    }

    private static X509Certificate2 ReadPfx(string path, string password)
    {
        X509Certificate2 pfx;
        try
        {
            pfx = X509CertificateLoader.LoadPkcs12FromFile(path, password.Length == 0 ? null : password);
        }
        catch (CryptographicException e)
        {
            throw new ArgumentException($"Portal:CertificatePath is not a PEM or PFX certificate that Portal:CertificatePassword opens: {e.Message}");
        }
        if (pfx.HasPrivateKey) return pfx;
        pfx.Dispose();
        throw new ArgumentException("Portal:CertificatePath holds no private key.");
    }

    // The private key of the certificate's kind from PEM text (encrypted when a password is given).
    private static AsymmetricAlgorithm ReadKey(X509Certificate2 certificate, string keyText, string password, string setting)
    {
        AsymmetricAlgorithm key = certificate.PublicKey.Oid.Value switch
        {
            "1.2.840.10045.2.1" => ECDsa.Create(),
            "1.2.840.113549.1.1.1" => RSA.Create(),
            var other => throw new ArgumentException($"Portal:CertificatePath holds a key of a kind the portal does not serve ({other})."),
        };
        try
        {
            if (password.Length > 0) key.ImportFromEncryptedPem(keyText, password);
            else key.ImportFromPem(keyText);
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ArgumentException(password.Length > 0
                ? $"{setting} holds no private key that Portal:CertificatePassword opens."
                : $"{setting} holds no private key of the certificate's kind (PEM).");
        }
    }

    private static X509Certificate2 ReadPublic(string text)
    {
        try
        {
            return X509Certificate2.CreateFromPem(text);
        }
        catch (CryptographicException)
        {
            throw new ArgumentException("Portal:CertificatePath holds no PEM certificate.");
        }
    }

    /// <summary>Loads the certificate of <paramref name="dataFolder"/>, making it first when needed; <paramref name="created"/> tells which.</summary>
    public static X509Certificate2 LoadOrCreate(string dataFolder, DateTimeOffset now, out bool created)
    {
        var certificatePath = Path.Combine(dataFolder, CertificateFile);
        var keyPath = Path.Combine(dataFolder, KeyFile);
        created = false;
        if (File.Exists(certificatePath) && File.Exists(keyPath))
        {
            try
            {
                var loaded = X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
                if (loaded.NotAfter.ToUniversalTime() > now.UtcDateTime.AddDays(1)) return loaded;
                loaded.Dispose();
            }
            catch (CryptographicException)
            {
                // Unreadable: made again below.
            }
        }
        created = true;
        return Create(certificatePath, keyPath, now);
    }

    private static X509Certificate2 Create(string certificatePath, string keyPath, DateTimeOffset now)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=localhost", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddIpAddress(IPAddress.Loopback);
        names.AddIpAddress(IPAddress.IPv6Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509SubjectKeyIdentifierExtension(request.PublicKey, false));
        using var certificate = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(5));

        WritePrivate(keyPath, key.ExportPkcs8PrivateKeyPem());
        WritePrivate(certificatePath, certificate.ExportCertificatePem());
        return X509Certificate2.CreateFromPemFile(certificatePath, keyPath);
    }

    // The file is made with mode 0600 before a byte is written.
    private static void WritePrivate(string path, string text)
    {
        File.Delete(path);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using var stream = new FileStream(path, options);
        using var writer = new StreamWriter(stream);
        writer.Write(text);
        writer.Write('\n');
    }
}
