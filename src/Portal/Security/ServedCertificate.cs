using System.Security.Cryptography.X509Certificates;

namespace Portal.Security;

/// <summary>
/// The certificate Kestrel serves at each new TLS connection: the one loaded at start, replaced when a configured one's
/// files change (<see cref="Hosting.CertificateWatcher"/>). Lifecycle: one per server; disposing it disposes the one
/// served last (those replaced are left to the collector, since a handshake under way may still hold one).
/// </summary>
public sealed class ServedCertificate : IDisposable
{
    private volatile X509Certificate2 current;

    /// <summary>Serves <paramref name="initial"/>.</summary>
    public ServedCertificate(X509Certificate2 initial) => current = Ready(initial);

    /// <summary>The certificate of new connections.</summary>
    public X509Certificate2 Current => current;

    /// <summary>Serves <paramref name="certificate"/> from the next connection on.</summary>
    public void Replace(X509Certificate2 certificate) => current = Ready(certificate);

    // Kestrel reads a selected certificate's extensions at every handshake, on many threads at once: they are read here
    // first, so that no handshake builds them while another reads them.
    private static X509Certificate2 Ready(X509Certificate2 certificate)
    {
        foreach (var extension in certificate.Extensions)
        {
            // The key usages are decoded on first read, and a handshake that read them half decoded found no server use.
            if (extension is X509EnhancedKeyUsageExtension usages) _ = usages.EnhancedKeyUsages.Count;
            if (extension is X509KeyUsageExtension usage) _ = usage.KeyUsages;
        }
        _ = certificate.HasPrivateKey;
        return certificate;
    }

    /// <inheritdoc />
    public void Dispose() => current.Dispose();
}
