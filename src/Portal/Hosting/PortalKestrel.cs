using System.Security.Cryptography.X509Certificates;

namespace Portal.Hosting;

/// <summary>Kestrel as the portal listens: the given addresses, the portal's certificate, its body limit, no Server header.</summary>
public static class PortalKestrel
{
    /// <summary>Listens on <paramref name="addresses"/> with <paramref name="certificate"/> for HTTPS.</summary>
    public static IWebHostBuilder UsePortalKestrel(this IWebHostBuilder web, IReadOnlyList<string> addresses, PortalOptions options,
        X509Certificate2 certificate)
    {
        web.UseKestrelHttpsConfiguration();
        web.UseUrls([.. addresses]);
        web.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = options.MaxRequestBytes + 1L;
            kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate);
        });
        return web;
    }
}
