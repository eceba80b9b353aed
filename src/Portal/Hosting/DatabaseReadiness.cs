using Microsoft.Extensions.Diagnostics.HealthChecks;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// The readiness check of /health/ready: whether the store answers "SELECT 1" within <see cref="Limit"/>, whatever the
/// database does (a server stopped mid-answer holds a statement until its timeout). One probe of the database runs at a
/// time, on a pool thread: checks that come while it runs wait for it instead of starting more, so a load balancer's
/// probes do not pile up behind a hung database. Lifecycle: one per server.
/// </summary>
public sealed class DatabaseReadiness(PortalStore store, TimeProvider clock) : IHealthCheck
{
    /// <summary>How long a check waits for the database's answer.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromSeconds(1);

    private readonly Lock gate = new();
    private Task<HealthCheckResult>? running;

    /// <inheritdoc />
    public async Task<HealthCheckResult> CheckHealthAsync(HealthCheckContext context, CancellationToken cancellationToken = default)
    {
        Task<HealthCheckResult> probe;
        lock (gate)
        {
            running ??= Task.Run(Probe, CancellationToken.None);
            probe = running;
        }
        try
        {
            return await probe.WaitAsync(Limit, clock, cancellationToken);
        }
        catch (TimeoutException)
        {
            return HealthCheckResult.Unhealthy($"The database did not answer within {Limit.TotalSeconds:0.#} s.");
        }
    }

    private HealthCheckResult Probe()
    {
        try
        {
            return store.Ready() ? HealthCheckResult.Healthy() : HealthCheckResult.Unhealthy("The database gave a wrong answer.");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or InvalidOperationException or TimeoutException)
        {
            return HealthCheckResult.Unhealthy($"The database does not answer: {e.GetType().Name}");
        }
        finally
        {
            lock (gate) running = null;
        }
    }
}
