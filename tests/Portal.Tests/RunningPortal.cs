/*
 * Starts a seeded portal for a test and gives access to its port, options, log and clock.
 * StartAsync fills in a missing log and clock, lets SeededPortal start the server, and wraps it
 * only once it runs; the private constructor leaves no other way in. The caller owns the instance,
 * and disposing it disposes the server.
 */
using Tests.Shared.Portal;
using Microsoft.Extensions.Logging;
using Portal.Hosting;
using Portal.Security;
using Portal.Storage;

namespace Portal.Tests;

/// <summary>
/// The portal serving HTTPS on 127.0.0.1 and a free port from a data folder, seeded with the demo
/// application and child (a cheap password work factor, so that many logins stay quick). Its log
/// lines are captured.
/// </summary>
public sealed class RunningPortal : IAsyncDisposable
{
    public const string Password = SeededPortal.Password;
    public const int Iterations = SeededPortal.Iterations;

    private readonly PortalServer server;

    private RunningPortal(PortalServer server, PortalLog log, WatchedClock clock)
    {
        this.server = server;
        Log = log;
        Clock = clock;
        // Taken from the address the running server reports; Single throws unless there is exactly
        // one.
        Port = new Uri(server.Addresses.Single()).Port;
    }

    public int Port { get; }

    public string CertificatePath => server.CertificatePath;

    public string DataFolder => server.Options.DataFolder;

    public PortalLog Log { get; }

    public WatchedClock Clock { get; }

    public PortalOptions Options => server.Options;

    public PortalServer Server => server;

    public static async Task<RunningPortal> StartAsync(string dataFolder, PortalLog? log = null, WatchedClock? clock = null,
        Action<PortalOptions>? configure = null, TestStore? store = null)
    {
        log ??= new PortalLog();
        // A fixed start time lets tests predict times in answers.
        clock ??= new WatchedClock(new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero));
        var captured = log;
        var server = await SeededPortal.StartServerAsync(dataFolder, new SeedOptions { Password = Password }, clock, logging =>
        {
            logging.SetMinimumLevel(LogLevel.Trace);
            // A matching category filter takes precedence over the minimum level, so the
            // framework's category gets its own rule.
            logging.AddFilter("Microsoft.AspNetCore", LogLevel.Trace);
            logging.AddProvider(captured);
        }, options =>
        {
            // Set before configure runs, so a test's own configure can still replace the database.
            if (store is not null) options.Database = store.Database;
            configure?.Invoke(options);
        });
        return new RunningPortal(server, log, clock);
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
