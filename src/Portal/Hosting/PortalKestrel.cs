namespace Portal.Hosting;

/// <summary>Kestrel as the portal listens: the given addresses, the portal's certificate, its body limit, no Server header.</summary>
public static class PortalKestrel
{
    /// <summary>Listens on <paramref name="addresses"/> with the current certificate of <paramref name="certificate"/> for HTTPS.</summary>
    public static IWebHostBuilder UsePortalKestrel(this IWebHostBuilder web, IReadOnlyList<string> addresses, PortalOptions options,
        Security.ServedCertificate certificate)
    {
        web.UseKestrelHttpsConfiguration();
        web.UseUrls([.. addresses]);
        web.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes + 1L;
            // A configured certificate may be reloaded, so it is asked for at each handshake; the portal's own is fixed.
            kestrel.ConfigureHttpsDefaults(https =>
            {
                if (options.CertificatePath.Length > 0) https.ServerCertificateSelector = (_, _) => certificate.Current;
                else https.ServerCertificate = certificate.Current;
            });
        });
        return web;
    }
}
