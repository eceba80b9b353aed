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
    /// the same file), or a PFX file; <paramref name="password"/> opens a PFX or an encrypted key.
    /// </summary>
    /// <exception cref="ArgumentException">The files hold no usable certificate with its private key (the line names the setting).</exception>
    public static X509Certificate2 LoadConfigured(string path, string keyPath, string password)
    {
        X509Certificate2 certificate;
        try
        {
            var pem = File.ReadAllText(path).Contains("-----BEGIN", StringComparison.Ordinal);
            certificate = !pem ? X509CertificateLoader.LoadPkcs12FromFile(path, password.Length == 0 ? null : password)
                : password.Length > 0 ? X509Certificate2.CreateFromEncryptedPemFile(path, password, keyPath.Length == 0 ? null : keyPath)
                : X509Certificate2.CreateFromPemFile(path, keyPath.Length == 0 ? null : keyPath);
        }
        catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
        {
            throw new ArgumentException($"Portal:CertificatePath cannot be loaded: {e.Message}");
        }
        if (!certificate.HasPrivateKey)
        {
            certificate.Dispose();
            throw new ArgumentException("Portal:CertificatePath has no private key (give Portal:CertificateKeyPath).");
        }
        return certificate;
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
