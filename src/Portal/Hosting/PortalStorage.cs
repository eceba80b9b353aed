using Portal.Storage;

namespace Portal.Hosting;

/// <summary>The portal's database and the background work that keeps it.</summary>
public static class PortalStorage
{
    /// <summary>Adds <paramref name="database"/> (migrated already) and its checkpointer.</summary>
    public static IServiceCollection AddPortalStorage(this IServiceCollection services, PortalDatabase database)
    {
        services.AddSingleton(database);
        services.AddHostedService<Checkpointer>();
        return services;
    }
}
