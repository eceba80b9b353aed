using System.Collections.Concurrent;

namespace Portal.Hosting;

/// <summary>
/// The log of logins refused by a limit, in aggregate: the first refusal of a nick from an address logs one line that
/// names the nick, the (shortened) address, the limit and until when; further ones are counted and logged once a minute
/// as one line with their number, so a flood of guesses costs a line a minute instead of a line a guess. Lifecycle: one
/// per server; runs as a background service that writes the minute's counts, and the last ones when the server stops.
/// </summary>
public sealed class RefusedLogins(TimeProvider clock, ILogger<RefusedLogins> log) : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMinutes(1);
    private readonly ConcurrentDictionary<(string Nick, string Address, string Limit), int> counts = new();

    /// <summary>Notes a login of <paramref name="nick"/> from <paramref name="address"/> refused by <paramref name="limit"/> (<paramref name="why"/>) until <paramref name="until"/>.</summary>
    public void Refused(string nick, string address, string limit, string why, DateTimeOffset? until)
    {
        var key = (nick, address, limit);
        if (counts.TryAdd(key, 0))
        {
            log.LogWarning("Logins of the nick \"{Nick}\" from {Address} are refused without a check{Until}: {Why}", nick, address,
                until is { } end ? $" until {end.UtcDateTime:yyyy-MM-dd'T'HH:mm:ss'Z'}" : "", why);
            return;
        }
        counts.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    /// <summary>Logs the counts noted since the last time, one line per nick, address and limit; keys with none are forgotten.</summary>
    public void Flush()
    {
        foreach (var (key, count) in counts.ToArray())
        {
            if (count == 0)
            {
                counts.TryRemove(new KeyValuePair<(string, string, string), int>(key, 0));
                continue;
            }
            counts.AddOrUpdate(key, 0, (_, n) => n - count);
            log.LogWarning("Refused {Count} more logins of the nick \"{Nick}\" from {Address} in the last minute ({Limit})", count, key.Nick, key.Address, key.Limit);
        }
    }

    /// <inheritdoc />
    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period, clock);
        try
        {
            while (await timer.WaitForNextTickAsync(stoppingToken)) Flush();
        }
        catch (OperationCanceledException)
        {
            // Stopping.
        }
        Flush();
    }
}
