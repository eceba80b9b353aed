using Portal.Security;

namespace Portal.Hosting;

/// <summary>
/// Keeps a certificate the deployment brings (<see cref="PortalOptions.CertificatePath"/>) current: its files are watched,
/// and a change loads it again and serves it from the next connection on (with a log line), unless the new files are not
/// a valid certificate with its key, when the one before stays and a warning says why. Once a day, and at each load, a
/// certificate that expires within 30 days is warned of. Lifecycle: a background service of the server, only when a
/// certificate is configured.
/// </summary>
public sealed class CertificateWatcher(ServedCertificate served, PortalOptions options, TimeProvider clock, ILogger<CertificateWatcher> log)
    : BackgroundService
{
    /// <summary>How long before its end an expiring certificate is warned of.</summary>
    public static readonly TimeSpan Warning = TimeSpan.FromDays(30);

    private readonly Lock reloading = new();

    /// <summary>Loads the configured certificate again and serves it if it is valid and new; whether it was replaced.</summary>
    public bool Reload()
    {
        lock (reloading)
        {
            System.Security.Cryptography.X509Certificates.X509Certificate2 loaded;
            try
            {
                loaded = PortalCertificate.LoadConfigured(options.CertificatePath, options.CertificateKeyPath, options.CertificatePassword, clock.GetUtcNow());
            }
            catch (ArgumentException e)
            {
                log.LogWarning("The changed certificate was not loaded, the one before is still served: {Reason}", e.Message);
                return false;
            }
            if (loaded.Thumbprint == served.Current.Thumbprint)
            {
                loaded.Dispose();
                return false;
            }
            served.Replace(loaded);
            log.LogInformation("Reloaded the certificate of Portal:CertificatePath: {Subject}, valid until {Until}", loaded.Subject,
                PortalCertificate.Stamp(loaded.NotAfter.ToUniversalTime()));
            WarnIfExpiring();
            return true;
        }
    }

    /// <summary>Warns when the served certificate ends within <see cref="Warning"/>.</summary>
    public void WarnIfExpiring()
    {
        var until = new DateTimeOffset(served.Current.NotAfter.ToUniversalTime());
        var left = until - clock.GetUtcNow();
        if (left > Warning) return;
        log.LogWarning("The certificate of Portal:CertificatePath expires on {Until}, in {Days} days: renew its files, and the portal loads them when they change",
            PortalCertificate.Stamp(until), Math.Max(0, (int)left.TotalDays));
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var watchers = new WatcherSet(Watch(options.CertificatePath), options.CertificateKeyPath.Length > 0 ? Watch(options.CertificateKeyPath) : null);
        WarnIfExpiring();
        using var daily = new PeriodicTimer(TimeSpan.FromDays(1), clock);
        try
        {
            while (await daily.WaitForNextTickAsync(stoppingToken)) WarnIfExpiring();
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }

    // A watcher of the file's folder for that file (a renewal may write it, or move a new one over it).
    private FileSystemWatcher Watch(string path)
    {
        var full = Path.GetFullPath(path);
        var watcher = new FileSystemWatcher(Path.GetDirectoryName(full)!, Path.GetFileName(full))
        {
            NotifyFilter = NotifyFilters.LastWrite | NotifyFilters.FileName | NotifyFilters.CreationTime | NotifyFilters.Size,
        };
        watcher.Changed += (_, _) => Reload();
        watcher.Created += (_, _) => Reload();
        watcher.Renamed += (_, _) => Reload();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    private sealed class WatcherSet(FileSystemWatcher first, FileSystemWatcher? second) : IDisposable
    {
        public void Dispose()
        {
            first.Dispose();
            second?.Dispose();
        }
    }
}
