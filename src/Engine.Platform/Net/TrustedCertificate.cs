using System.Net.Security;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Storage;

namespace Engine.Platform.Net;

/// <summary>
/// Server certificate validation that accepts what the system trusts, and in addition chains that
/// end in one extra certificate (a local server's own). The host name is always checked; nothing
/// that fails for another reason is let through.
/// </summary>
internal sealed class TrustedCertificate : IDisposable
{
    private static readonly Oid ServerAuthentication = new("1.3.6.1.5.5.7.3.1");

    private readonly X509Certificate2 extra;

    private TrustedCertificate(X509Certificate2 extra) => this.extra = extra;

    /// <summary>Loads the certificate at <paramref name="path"/>; null (logged) when it cannot be read.</summary>
    public static TrustedCertificate? Load(string path, Log log)
    {
        try
        {
            // A named pipe or a directory at the path is refused without being opened.
            var bytes = AtomicFile.ReadRegular(path) ?? throw new FileNotFoundException("the file is missing", path);
            var text = Encoding.ASCII.GetString(bytes);
            var certificate = text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
                ? X509Certificate2.CreateFromPem(text)
                : X509CertificateLoader.LoadCertificate(bytes);
            return new TrustedCertificate(certificate);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException)
        {
            log.Error($"HTTP: cannot load the extra trusted certificate {path} ({e.Message}); only the system's roots are trusted.");
            return null;
        }
    }

    /// <summary>The validation callback for <see cref="SslClientAuthenticationOptions"/>.</summary>
    public bool Validate(object sender, X509Certificate? certificate, X509Chain? systemChain, SslPolicyErrors errors)
    {
        if (errors == SslPolicyErrors.None) return true;
        // A name mismatch or a missing certificate is never accepted; only an untrusted chain is looked at again.
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate is null) return false;

        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(extra);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        chain.ChainPolicy.ApplicationPolicy.Add(ServerAuthentication);
        if (systemChain is not null)
        {
            foreach (var element in systemChain.ChainElements) chain.ChainPolicy.ExtraStore.Add(element.Certificate);
        }
        var leaf = certificate as X509Certificate2;
        var loaded = leaf is null ? X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()) : null;
        try
        {
            return chain.Build(leaf ?? loaded!);
        }
        finally
        {
            loaded?.Dispose();
        }
    }

    /// <inheritdoc />
    public void Dispose() => extra.Dispose();
}
