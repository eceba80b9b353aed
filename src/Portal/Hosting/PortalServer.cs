using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Portal.Security;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// The portal's web server on Kestrel. Lifecycle: <see cref="Create"/> prepares the data folder (database
/// migrated, certificate made or loaded); <see cref="StartAsync"/> listens; <see cref="DisposeAsync"/> stops.
/// </summary>
public sealed class PortalServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly X509Certificate2 certificate;

    private PortalServer(WebApplication app, X509Certificate2 certificate, PortalOptions options)
    {
        this.app = app;
        this.certificate = certificate;
        Options = options;
    }

    /// <summary>The server's settings.</summary>
    public PortalOptions Options { get; }

    /// <summary>The PEM file of the server's certificate (the file a client trusts).</summary>
    public string CertificatePath => Path.Combine(Options.DataFolder, PortalCertificate.CertificateFile);

    /// <summary>The addresses listened on (known after <see cref="StartAsync"/>), for example "https://127.0.0.1:40123".</summary>
    public IReadOnlyList<string> Addresses =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// Builds the server for <see cref="PortalOptions.Urls"/>. The log goes to the console unless
    /// <paramref name="configureLogging"/> sets up its own providers; <paramref name="clock"/> is the time
    /// the portal judges tokens by.
    /// </summary>
    /// <exception cref="ArgumentException">A plain http:// address without <see cref="PortalOptions.AllowHttp"/>.</exception>
    public static PortalServer Create(PortalOptions options, string[]? args = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? configureLogging = null)
    {
        clock ??= TimeProvider.System;
        var addresses = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (addresses.Length == 0) throw new ArgumentException("No address to listen on was given.", nameof(options));
        foreach (var address in addresses)
        {
            if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !options.AllowHttp)
                throw new ArgumentException($"{address} is plain HTTP; the portal serves HTTPS unless --allow-http is given.", nameof(options));
            if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !address.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException($"{address} is not an http:// or https:// address.", nameof(options));
        }

        Directory.CreateDirectory(options.DataFolder);
        var database = new PortalDatabase(Path.Combine(options.DataFolder, "portal.db"));
        database.Migrate();
        var certificate = PortalCertificate.LoadOrCreate(options.DataFolder, clock.GetUtcNow(), out _);

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        builder.Logging.AddPortalLogging(configureLogging);
        builder.WebHost.UsePortalKestrel(addresses, options, certificate);
        builder.Services.AddPortalProtocol(options, clock);
        builder.Services.AddPortalStorage(database);

        var app = builder.Build();
        app.UsePortalErrors();
        app.MapPortalProtocol();
        return new PortalServer(app, certificate, options);
    }

    /// <summary>Starts listening.</summary>
    public Task StartAsync(CancellationToken cancel = default) => app.StartAsync(cancel);

    /// <summary>After <see cref="StartAsync"/>: waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        certificate.Dispose();
    }
}
