using Microsoft.Extensions.Logging.Console;

namespace Portal.Hosting;

/// <summary>
/// The portal's log: ASP.NET Core's own lines from Warning up, the portal's at Information, one console line each with
/// its UTC time (<see cref="PortalConsoleFormatter"/>).
/// </summary>
public static class PortalLogging
{
    /// <summary>Replaces the default providers by the console, or by those <paramref name="configure"/> sets up.</summary>
    public static ILoggingBuilder AddPortalLogging(this ILoggingBuilder logging, Action<ILoggingBuilder>? configure)
    {
        logging.ClearProviders();
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // The host's "Hosting failed to start" (an address in use...) is said once, by the portal's own line and exit code.
        logging.AddFilter("Microsoft.Extensions.Hosting.Internal.Host", LogLevel.Critical);
        if (configure is not null)
        {
            configure(logging);
            return logging;
        }
        logging.AddConsole(o => o.FormatterName = PortalConsoleFormatter.FormatterName);
        logging.AddConsoleFormatter<PortalConsoleFormatter, ConsoleFormatterOptions>();
        return logging;
    }
}
