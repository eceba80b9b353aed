using Microsoft.Extensions.Diagnostics.HealthChecks;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>The portal's store, the background work that keeps it, and the readiness check that asks it.</summary>
public static class PortalStorage
{
    /// <summary>The health check's tag of the checks that /health/ready runs.</summary>
    public const string ReadyTag = "ready";

    /// <summary>Adds <paramref name="store"/> (migrated already), its checkpointer (SQLite), the token sweeper and the database's health check.</summary>
    public static IServiceCollection AddPortalStorage(this IServiceCollection services, PortalStore store)
    {
        services.AddSingleton(store);
        if (store.Kind == StoreKind.Sqlite) services.AddHostedService<Checkpointer>();
        services.AddHostedService<TokenSweeper>();
        services.AddHealthChecks().AddCheck<DatabaseReadiness>("database", tags: [ReadyTag]);
        services.AddSingleton<DatabaseReadiness>();
        return services;
    }

    /// <summary>Maps /health/live (the process answers) and /health/ready (the database answers too).</summary>
    public static IEndpointRouteBuilder MapPortalHealth(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHealthChecks("/health/live", new() { Predicate = _ => false });
        endpoints.MapHealthChecks("/health/ready", new()
        {
            Predicate = check => check.Tags.Contains(ReadyTag),
            ResponseWriter = async (context, report) =>
            {
                // Unhealthy: the reason on a second line, and when to ask again.
                context.Response.ContentType = "text/plain; charset=utf-8";
                if (report.Status == HealthStatus.Healthy)
                {
                    await context.Response.WriteAsync("Healthy");
                    return;
                }
                context.Response.Headers.RetryAfter = PortalErrors.OutageRetrySeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
                var reason = report.Entries.Values.Select(e => e.Description).FirstOrDefault(d => d is not null);
                await context.Response.WriteAsync(reason is null ? "Unhealthy" : $"Unhealthy\n{reason}\n");
            },
        });
        return endpoints;
    }
}
