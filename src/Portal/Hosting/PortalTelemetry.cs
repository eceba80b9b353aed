using OpenTelemetry.Exporter;
using OpenTelemetry.Metrics;
using OpenTelemetry.Resources;

namespace Portal.Hosting;

/// <summary>The portal's metrics exported by OpenTelemetry over OTLP: only when <see cref="PortalOptions.OtlpEndpoint"/> is set.</summary>
public static class PortalTelemetry
{
    /// <summary>
    /// Exports the portal's meter and ASP.NET Core's own (http.server.request.duration, connections) to the OTLP endpoint, if any,
    /// as the service <see cref="PortalOptions.ServiceName"/> with an instance id (<see cref="PortalOptions.ServiceInstanceId"/>, or a
    /// new one per start); OTEL_RESOURCE_ATTRIBUTES and OTEL_SERVICE_NAME in the environment still win.
    /// </summary>
    public static IServiceCollection AddPortalTelemetry(this IServiceCollection services, PortalOptions options)
    {
        if (options.OtlpEndpoint.Length == 0) return services;
        services.AddOpenTelemetry()
            .ConfigureResource(resource => Describe(resource, options))
            .WithMetrics(metrics => metrics
                .AddMeter(PortalMetrics.MeterName, "Microsoft.AspNetCore.Hosting", "Microsoft.AspNetCore.Server.Kestrel")
                .AddOtlpExporter(otlp =>
                {
                    otlp.Endpoint = new Uri(options.OtlpEndpoint);
                    otlp.Protocol = options.OtlpProtocol == "http/protobuf" ? OtlpExportProtocol.HttpProtobuf : OtlpExportProtocol.Grpc;
                }));
        return services;
    }

    /// <summary>The resource the portal's metrics describe: service.name, service.version, service.instance.id.</summary>
    public static ResourceBuilder Describe(ResourceBuilder resource, PortalOptions options) => resource
        .AddService(options.ServiceName,
            serviceVersion: typeof(PortalTelemetry).Assembly.GetName().Version?.ToString(),
            autoGenerateServiceInstanceId: options.ServiceInstanceId.Length == 0,
            serviceInstanceId: options.ServiceInstanceId.Length == 0 ? null : options.ServiceInstanceId)
        .AddEnvironmentVariableDetector();
}
