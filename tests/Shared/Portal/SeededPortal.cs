using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Portal.Hosting;
using Portal.Security;
using Portal.Storage;
using Vorlane.Network;

namespace Tests.Shared.Portal;

/// <summary>
/// The local portal serving HTTPS on 127.0.0.1 and a free port from its own data folder, seeded with
/// the demo application and one child (a cheap password work factor, so that logins stay quick), its
/// log kept quiet. <see cref="Settings"/> names it as the game's portal.
/// </summary>
public sealed class SeededPortal : IAsyncDisposable
{
    /// <summary>The seeded child's password.</summary>
    public const string Password = "Tajné heslo 7";

    /// <summary>The password work factor of the seeded portals: cheap, so that logins stay quick.</summary>
    public const int Iterations = 1_000;

    private readonly PortalServer server;
    private bool stopped;

    // The tests host the portal as its program does: its stores' statements hold their thread while the database answers,
    // so threads are kept ready for the tests' bursts of clients (the program sets the same).
    static SeededPortal()
    {
        ThreadPool.GetMinThreads(out var workers, out var io);
        ThreadPool.SetMinThreads(Math.Max(workers, 16 * Environment.ProcessorCount), io);
    }

    private SeededPortal(PortalServer server)
    {
        this.server = server;
        Port = new Uri(server.Addresses.Single()).Port;
    }

    /// <summary>The port it listens on.</summary>
    public int Port { get; }

    /// <summary>Its certificate, to be trusted by the game's HTTP client.</summary>
    public string CertificatePath => server.CertificatePath;

    /// <summary>Seeds <paramref name="dataFolder"/> with the demo application and the child <paramref name="nick"/>, and starts serving.</summary>
    public static async Task<SeededPortal> StartAsync(string dataFolder, string nick = SeedOptions.DefaultNick) =>
        new(await StartServerAsync(dataFolder, new SeedOptions { Nick = nick, Password = Password }, TimeProvider.System,
            logging => logging.SetMinimumLevel(LogLevel.None)));

    /// <summary>
    /// Seeds <paramref name="dataFolder"/> (the demo application and the child of <paramref name="seed"/>, with a
    /// cheap password work factor) and starts a portal on it over HTTPS on 127.0.0.1 and a free port.
    /// </summary>
    public static async Task<PortalServer> StartServerAsync(string dataFolder, SeedOptions seed, TimeProvider clock,
        Action<ILoggingBuilder> configureLogging, Action<PortalOptions>? configure = null)
    {
        var options = new PortalOptions { DataFolder = dataFolder, PasswordIterations = Iterations, Urls = "https://127.0.0.1:0" };
        configure?.Invoke(options);
        using (var store = PortalStore.Create(options.Database, options.DataFolder))
        {
            store.Migrate(clock.GetUtcNow());
            Seeder.Seed(store, seed, new PasswordHasher(Iterations), clock.GetUtcNow());
        }
        var server = PortalServer.Create(options, clock: clock, configureLogging: configureLogging);
        await server.StartAsync();
        return server;
    }

    /// <summary>The game's portal settings naming this portal on <paramref name="port"/> (by default its own), with network services on.</summary>
    public PortalSettings Settings(int? port = null) => SettingsFor(port ?? Port);

    /// <summary>Portal settings that name a portal on <paramref name="port"/> of 127.0.0.1, with network services on.</summary>
    public static PortalSettings SettingsFor(int port) => new()
    {
        ProductionHost = $"127.0.0.1:{port}",
        TestHost = $"localhost:{port}",
        ApplicationUuid = SeedOptions.DefaultUuid,
        PortalWebAddress = $"https://127.0.0.1:{port}/",
        CounterApplicationConstant = SeedOptions.DefaultCounterConstant,
        NetworkServicesEnabled = true,
    };

    /// <summary>A loopback port that nothing listens on (taken and given back at once).</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>Stops serving; later calls find nothing listening.</summary>
    public async Task StopAsync()
    {
        if (stopped) return;
        stopped = true;
        await server.DisposeAsync();
    }

    /// <inheritdoc />
    public async ValueTask DisposeAsync() => await StopAsync();
}
