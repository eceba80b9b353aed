using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Portal.Security;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// The portal's web server on Kestrel. Lifecycle: <see cref="Create"/> prepares the store (migrated) and the
/// certificate (made or loaded); <see cref="StartAsync"/> listens; <see cref="DisposeAsync"/> stops and closes the store.
/// </summary>
public sealed class PortalServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly ServedCertificate certificate;

    private PortalServer(WebApplication app, ServedCertificate certificate, PortalOptions options, PortalStore store)
    {
        Store = store;
        this.app = app;
        this.certificate = certificate;
        Options = options;
    }

    /// <summary>The server's settings.</summary>
    public PortalOptions Options { get; }

    /// <summary>The file of the server's certificate: the portal's own PEM (the file a client trusts), or the one configured.</summary>
    public string CertificatePath => Options.CertificatePath.Length > 0 ? Options.CertificatePath : Path.Combine(Options.DataFolder, PortalCertificate.CertificateFile);

    /// <summary>The store served from.</summary>
    public PortalStore Store { get; }

    /// <summary>The addresses listened on (known after <see cref="StartAsync"/>), for example "https://127.0.0.1:40123".</summary>
    public IReadOnlyList<string> Addresses =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses.ToList() ?? [];

    /// <summary>
    /// Builds the server for <see cref="PortalOptions.Urls"/>: the store opened and migrated, the certificate loaded
    /// (or made in the data folder). The log goes to the console unless <paramref name="configureLogging"/> sets up
    /// its own providers; <paramref name="clock"/> is the time the portal judges tokens and limits by.
    /// </summary>
    /// <exception cref="ArgumentException">A plain http:// address (also one that Kestrel's own settings name) without
    /// <see cref="PortalOptions.AllowHttp"/>, or a certificate that cannot be loaded.</exception>
    /// <exception cref="InvalidOperationException">The database is of a newer schema, or cannot be written.</exception>
    public static PortalServer Create(PortalOptions options, string[]? args = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? configureLogging = null)
    {
        clock ??= TimeProvider.System;
        var addresses = options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (addresses.Length == 0) throw new ArgumentException("No address to listen on was given.");
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions
        {
            Args = args ?? [],
            EnvironmentName = Environments.Production,
            ContentRootPath = AppContext.BaseDirectory,
        });
        // Every address the server could be told to listen on: the portal's own and those of Kestrel's settings.
        var named = addresses
            .Concat(builder.Configuration.GetSection("Kestrel:Endpoints").GetChildren().Select(e => e["Url"] ?? ""))
            .Where(a => a.Length > 0);
        foreach (var address in named) CheckAddress(address, options);

        if (options.CertificatePath.Length == 0) PortalDataFolder.Prepare(options.DataFolder);
        var store = PortalStore.Create(options.Database, options.DataFolder, options.WalLimitBytes, options.DurableCommits, options.DatabaseTimeout);
        ServedCertificate? certificate = null;
        try
        {
            store.Migrate(clock.GetUtcNow());
            certificate = new ServedCertificate(options.CertificatePath.Length > 0
                ? PortalCertificate.LoadConfigured(options.CertificatePath, options.CertificateKeyPath, options.CertificatePassword, clock.GetUtcNow())
                : PortalCertificate.LoadOrCreate(options.DataFolder, clock.GetUtcNow(), out _));
            return new PortalServer(Build(builder, addresses, options, clock, store, certificate, configureLogging), certificate, options, store);
        }
        catch
        {
            // Nothing is served: the store's pool and the certificate's key are let go here, since no server owns them.
            certificate?.Dispose();
            store.Dispose();
            throw;
        }
    }

    // The web application over the prepared store and certificate: its log, Kestrel, the services and the endpoints.
    private static WebApplication Build(WebApplicationBuilder builder, string[] addresses, PortalOptions options, TimeProvider clock,
        PortalStore store, ServedCertificate certificate, Action<ILoggingBuilder>? configureLogging)
    {
        builder.Logging.AddPortalLogging(configureLogging);
        builder.WebHost.UsePortalKestrel(addresses, options, certificate);
        builder.Services.AddPortalProxy(options);
        builder.Services.AddPortalProtocol(options, clock);
        builder.Services.AddPortalStorage(store);
        builder.Services.AddPortalTelemetry(options);
        builder.Services.AddSingleton(certificate);
        if (options.CertificatePath.Length > 0) builder.Services.AddHostedService<CertificateWatcher>();

        var app = builder.Build();
        app.UsePortalProxy(options);
        app.UsePortalErrors();
        app.MapPortalHealth();
        app.MapPortalProtocol();
        return app;
    }

    private static void CheckAddress(string address, PortalOptions options)
    {
        if (address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !options.AllowHttp)
            throw new ArgumentException($"{address} is plain HTTP; the portal serves HTTPS unless --allow-http is given.");
        if (!address.StartsWith("https://", StringComparison.OrdinalIgnoreCase) && !address.StartsWith("http://", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"{address} is not an http:// or https:// address.");
    }

    /// <summary>Starts listening; an address that is plain HTTP against the settings (however it was given) stops the server again.</summary>
    /// <exception cref="ArgumentException">The server listened on a plain http:// address without <see cref="PortalOptions.AllowHttp"/>.</exception>
    public async Task StartAsync(CancellationToken cancel = default)
    {
        await app.StartAsync(cancel);
        try
        {
            foreach (var address in Addresses) CheckAddress(address, Options);
        }
        catch (ArgumentException)
        {
            await app.StopAsync(cancel);
            throw;
        }
    }

    /// <summary>After <see cref="StartAsync"/>: waits until the process is asked to stop (Ctrl+C, SIGTERM).</summary>
    public Task WaitForShutdownAsync() => app.WaitForShutdownAsync();

    /// <inheritdoc />
    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        certificate.Dispose();
        Store.Dispose();
    }
}
