using System.Security.Cryptography.X509Certificates;

namespace Portal.Security;

/// <summary>
/// The certificate Kestrel serves at each new TLS connection: the one loaded at start, replaced when a configured one's
/// files change (<see cref="Hosting.CertificateWatcher"/>). Lifecycle: one per server; disposing it disposes the one
/// served last (those replaced are left to the collector, since a handshake under way may still hold one).
/// </summary>
public sealed class ServedCertificate(X509Certificate2 initial) : IDisposable
{
    private volatile X509Certificate2 current = initial;

    /// <summary>The certificate of new connections.</summary>
    public X509Certificate2 Current => current;

    /// <summary>Serves <paramref name="certificate"/> from the next connection on.</summary>
    public void Replace(X509Certificate2 certificate) => current = certificate;

    /// <inheritdoc />
    public void Dispose() => current.Dispose();
}
