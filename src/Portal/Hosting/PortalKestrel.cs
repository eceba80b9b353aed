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
            // Asked at each handshake, so that a reloaded certificate is served from the next connection on.
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificateSelector = (_, _) => certificate.Current);
        });
        return web;
    }
}
