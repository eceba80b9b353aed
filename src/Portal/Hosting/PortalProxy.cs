using System.Net;
using Microsoft.AspNetCore.HttpOverrides;

namespace Portal.Hosting;

/// <summary>Behind a reverse proxy: the client's address and scheme from X-Forwarded-For and X-Forwarded-Proto, believed of known proxies only; off by default.</summary>
public static class PortalProxy
{
    /// <summary>Sets up the forwarded headers of <see cref="PortalOptions.KnownProxies"/> when <see cref="PortalOptions.ForwardedHeaders"/> is on.</summary>
    public static IServiceCollection AddPortalProxy(this IServiceCollection services, PortalOptions options)
    {
        if (!options.ForwardedHeaders) return services;
        services.Configure<ForwardedHeadersOptions>(forwarded =>
        {
            forwarded.ForwardedHeaders = Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedFor | Microsoft.AspNetCore.HttpOverrides.ForwardedHeaders.XForwardedProto;
            forwarded.KnownProxies.Clear();
            forwarded.KnownIPNetworks.Clear();
            foreach (var proxy in options.KnownProxies.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                forwarded.KnownProxies.Add(IPAddress.Parse(proxy));
        });
        return services;
    }

    /// <summary>Reads the forwarded headers, first of all, when they are on.</summary>
    public static IApplicationBuilder UsePortalProxy(this IApplicationBuilder app, PortalOptions options) =>
        options.ForwardedHeaders ? app.UseForwardedHeaders() : app;
}
