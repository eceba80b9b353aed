using Portal.Storage;

namespace Portal.Hosting;

/// <summary>The portal's protocol: its endpoint's services, the guard that answers a failed request, and the routes.</summary>
public static class PortalEndpoints
{
    /// <summary>Adds the settings, the clock and the protocol's endpoint.</summary>
    public static IServiceCollection AddPortalProtocol(this IServiceCollection services, PortalOptions options, TimeProvider clock)
    {
        services.AddSingleton(options);
        services.AddSingleton(clock);
        services.AddSingleton<Security.Guards>();
        services.AddSingleton<PortalMetrics>();
        services.AddSingleton<RestEndpoint>();
        services.AddSingleton<Security.KnownDevices>();
        services.AddSingleton<RefusedLogins>();
        services.AddHostedService(provider => provider.GetRequiredService<RefusedLogins>());
        return services;
    }

    /// <summary>
    /// Answers a request that failed with 500 "Internal error.", or 503 with Retry-After when the database does not answer
    /// (down, restarting, past its timeout) or cannot be written (a full or read-only disk), and logs the exception's type and, for a database error, what it means (a message could
    /// quote what the request held); a request its client gave up is left alone. Refusals that carry no text of
    /// their own (404, 405) get a one-line reason.
    /// </summary>
    public static IApplicationBuilder UsePortalErrors(this IApplicationBuilder app)
    {
        app.UseStatusCodePages(async pages =>
        {
            var response = pages.HttpContext.Response;
            response.ContentType = "text/plain; charset=utf-8";
            await response.WriteAsync(response.StatusCode switch
            {
                StatusCodes.Status404NotFound => "Not found: the portal answers POST /rest/{service}/amfJson.\n",
                StatusCodes.Status405MethodNotAllowed => "Method not allowed: the portal's calls are POST requests.\n",
                var code => $"Refused ({code}).\n",
            });
        });
        return app.Use(async (context, next) =>
        {
            try
            {
                await next(context);
            }
            catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
            {
                var log = context.RequestServices.GetRequiredService<ILogger<PortalServer>>();
                var store = context.RequestServices.GetRequiredService<PortalStore>();
                var folder = store is SqliteStore sqlite ? Path.GetDirectoryName(sqlite.Path) : null;
                var known = PortalErrors.Database(e);
                if (known is not null) log.LogError("A request failed: {Type}: {Reason}", known.GetType().Name, StoreErrors.Describe(known, folder));
                else log.LogError("A request failed: {Type}", e.GetType().Name);
                if (context.Response.HasStarted) return;
                context.Response.Clear();
                var (status, retry, text, _) = PortalErrors.Answer(e);
                context.Response.StatusCode = status;
                if (retry > 0) context.Response.Headers.RetryAfter = retry.ToString(System.Globalization.CultureInfo.InvariantCulture);
                context.Response.ContentType = "text/plain; charset=utf-8";
                await context.Response.WriteAsync(text + "\n");
            }
        });
    }

    /// <summary>Maps POST /rest/{service}/amfJson and the home page.</summary>
    public static IEndpointRouteBuilder MapPortalProtocol(this IEndpointRouteBuilder endpoints)
    {
        endpoints.MapPost("/rest/{service}/amfJson", (HttpContext context, string service, RestEndpoint endpoint) => endpoint.Handle(context, service));
        endpoints.MapGet("/", () => Results.Text(
            "Local children's portal of the counting game. Child accounts are made with the portal's seed command.\n"));
        return endpoints;
    }
}
