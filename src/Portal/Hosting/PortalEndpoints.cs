namespace Portal.Hosting;

/// <summary>The portal's protocol: its endpoint's services, the guard that answers a failed request, and the routes.</summary>
public static class PortalEndpoints
{
    /// <summary>Adds the settings, the clock and the protocol's endpoint.</summary>
    public static IServiceCollection AddPortalProtocol(this IServiceCollection services, PortalOptions options, TimeProvider clock)
    {
        services.AddSingleton(options);
        services.AddSingleton(clock);
        services.AddSingleton<RestEndpoint>();
        return services;
    }

    /// <summary>
    /// Answers a request that failed with 500 "Internal error." and logs the exception's type only (a message could
    /// quote what the request held); a request its client gave up is left alone.
    /// </summary>
    public static IApplicationBuilder UsePortalErrors(this IApplicationBuilder app) => app.Use(async (context, next) =>
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            context.RequestServices.GetRequiredService<ILogger<PortalServer>>().LogError("A request failed: {Type}", e.GetType().Name);
            if (!context.Response.HasStarted)
            {
                context.Response.Clear();
                context.Response.StatusCode = StatusCodes.Status500InternalServerError;
                await context.Response.WriteAsync("Internal error.\n");
            }
        }
    });

    /// <summary>Maps POST /rest/{service}/amfJson and the home page.</summary>
    public static IEndpointRouteBuilder MapPortalProtocol(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/rest/{service}/amfJson", (HttpContext context, string service, RestEndpoint endpoint) => endpoint.Handle(context, service));
        endpoints.MapGet("/", () => Results.Text(
            "Local children's portal of the counting game. Child accounts are made with the portal's seed command.\n"));
        return endpoints;
    }
}
