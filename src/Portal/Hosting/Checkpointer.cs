using Microsoft.Data.Sqlite;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// Runs the SQLite store's checkpoint while the server runs, so that no request pays for copying the write-ahead log
/// into the database file and the log stays in bounds (see <see cref="SqliteStore.Checkpoint"/>): every 100 ms after
/// writes (passive, and emptying the log, with writers held a moment, once it has passed three quarters of its limit),
/// emptying the log once writes have paused for a second, and a last time when the server stops. A log past its limit
/// (a reader that holds an old snapshot keeps it from being emptied) is warned of, once a minute at most.
/// </summary>
public sealed class Checkpointer(PortalStore store, PortalOptions options, TimeProvider clock, ILogger<Checkpointer> log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(100);
    private const int TicksPerTruncate = 10;
    private static readonly TimeSpan WarningPeriod = TimeSpan.FromMinutes(1);
    private DateTimeOffset warned = DateTimeOffset.MinValue;

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        var tick = 0;
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Run(++tick % TicksPerTruncate == 0);
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        Run(true);
    }

    private void Run(bool mayTruncate)
    {
        try
        {
            var size = store.Checkpoint(mayTruncate);
            var now = clock.GetUtcNow();
            if (size <= options.WalLimitBytes || now - warned < WarningPeriod) return;
            warned = now;
            log.LogWarning("The write-ahead log has grown to {Size} MiB, past its limit of {Limit} MiB: a long read keeps it from starting anew",
                size / (1024 * 1024), options.WalLimitBytes / (1024 * 1024));
        }
        catch (SqliteException e)
        {
            log.LogWarning("Checkpoint of the database failed: {Reason}", StoreErrors.Describe(e));
        }
    }
}
