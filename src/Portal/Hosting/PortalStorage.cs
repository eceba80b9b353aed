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
        services.AddHealthChecks().AddCheck("database", () =>
        {
            try
            {
                return store.Ready() ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("The database gave a wrong answer.");
            }
            catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
            {
                return HealthCheckResult.Unhealthy($"The database does not answer: {e.GetType().Name}");
            }
        }, [ReadyTag]);
        return services;
    }

    /// <summary>Maps /health/live (the process answers) and /health/ready (the database answers too).</summary>
    public static IEndpointRouteBuilder MapPortalHealth(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapHealthChecks("/health/live", new() { Predicate = _ => false });
        endpoints.MapHealthChecks("/health/ready", new() { Predicate = check => check.Tags.Contains(ReadyTag) });
        return endpoints;
    }
}
