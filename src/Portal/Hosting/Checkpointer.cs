using Microsoft.Data.Sqlite;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// Runs the SQLite store's checkpoint every second while the server runs, and a last one when it stops, so
/// that no request pays for copying the write-ahead log into the database file and the log stays in bounds.
/// </summary>
public sealed class Checkpointer(PortalStore store, TimeProvider clock, ILogger<Checkpointer> log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromSeconds(1);

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Run();
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        Run();
    }

    private void Run()
    {
        try
        {
            store.Checkpoint();
        }
        catch (SqliteException e)
        {
            log.LogWarning("Checkpoint of the database failed: {Reason}", StoreErrors.Describe(e));
        }
    }
}
