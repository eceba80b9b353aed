namespace Portal.Hosting;

/// <summary>The portal's log: ASP.NET Core's own lines from Warning up, the portal's at Information, on one console line each.</summary>
public static class PortalLogging
{
    /// <summary>Replaces the default providers by the console, or by those <paramref name="configure"/> sets up.</summary>
    public static ILoggingBuilder AddPortalLogging(this ILoggingBuilder logging, Action<ILoggingBuilder>? configure)
    {
        logging.ClearProviders();
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (configure is null) logging.AddSimpleConsole(o => o.SingleLine = true);
        else configure(logging);
        return logging;
    }
}
