using OpenTelemetry.Metrics;

namespace Portal.Hosting;

/// <summary>The portal's metrics exported by OpenTelemetry over OTLP: only when <see cref="PortalOptions.OtlpEndpoint"/> is set.</summary>
public static class PortalTelemetry
{
    /// <summary>Exports the portal's meter and ASP.NET Core's own (requests, connections) to the OTLP endpoint, if any.</summary>
    public static IServiceCollection AddPortalTelemetry(this IServiceCollection services, PortalOptions options)
    {
        if (options.OtlpEndpoint.Length == 0) return services;
        services.AddOpenTelemetry().WithMetrics(metrics => metrics
            .AddMeter(PortalMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
            .AddOtlpExporter(otlp => otlp.Endpoint = new Uri(options.OtlpEndpoint)));
        return services;
    }
}
