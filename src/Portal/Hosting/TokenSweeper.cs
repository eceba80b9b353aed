using System.Data.Common;
using Portal.Security;
using Portal.Storage;

namespace Portal.Hosting;

/// <summary>
/// Deletes expired and killed tokens, with their sessions, every <see cref="PortalOptions.CleanupPeriod"/> while
/// the server runs, a batch at a time so that no writer waits long; and lets the limits forget what has left
/// their windows (the wrong logins' counts in the store, the new tokens' in memory).
/// </summary>
public sealed class TokenSweeper(PortalStore store, PortalOptions options, Guards guards, TimeProvider clock, ILogger<TokenSweeper> log)
    : BackgroundService
{
    private const int Batch = 1000;

    /// <summary>
    /// The delete of a batch of dead tokens: the expired ones found by their end (tokens_by_expiry), the killed ones by the
    /// partial index tokens_killed, so that neither store reads every token (an OR of the two would on SQLite).
    /// </summary>
    internal const string SweepStatement =
        "DELETE FROM tokens WHERE token_hash IN (SELECT token_hash FROM tokens WHERE expires <= @now UNION SELECT token_hash FROM tokens WHERE killed LIMIT 1000)";

    /// <summary>Deletes the tokens of <paramref name="store"/> dead at <paramref name="now"/> and their sessions; how many.</summary>
    public static int Sweep(PortalStore store, DateTimeOffset now)
    {
        using var connection = store.Open();
        var total = 0;
        while (true)
        {
            var deleted = store.Write(connection, transaction => connection.Execute(
                SweepStatement, transaction, ("@now", now.ToUnixTimeMilliseconds())));
            total += deleted;
            if (deleted < Batch) return total;
        }
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(options.CleanupPeriod, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken))
            {
                var now = clock.GetUtcNow();
                guards.Prune(now);
                try
                {
                    var deleted = Sweep(store, now);
                    if (deleted > 0) log.LogInformation("Deleted {Count} dead tokens and their sessions", deleted);
                    using var connection = store.Open();
                    LoginLimits.Sweep(store, connection, now, options.LoginWindow);
                }
                catch (DbException e)
                {
                    log.LogWarning("Deleting dead tokens failed: {Reason}", StoreErrors.Describe(e));
                }
            }
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
    }
}
