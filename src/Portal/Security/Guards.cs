using Portal.Hosting;

namespace Portal.Security;

/// <summary>
/// The limits one portal process keeps in memory: new tokens per address and the number of password hashes computed at
/// once (wrong logins are counted in the store, <see cref="LoginLimits"/>). Lifecycle: one per server, for its whole run;
/// the cleanup service prunes its window. A process counts its own tokens only: behind several processes that limit
/// holds per process.
/// </summary>
public sealed class Guards(PortalOptions options)
{
    private readonly SemaphoreSlim hashing = new(options.HashingThreads, options.HashingThreads);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTimeOffset> closed = new(StringComparer.Ordinal);

    /// <summary>New tokens per client address.</summary>
    public SlidingWindow TokensPerAddress { get; } = new(options.TokensPerAddress, options.TokenWindow);

    /// <summary>
    /// Whether the store has refused <paramref name="key"/>'s logins (a limit of <see cref="LoginLimits"/>) until after
    /// <paramref name="now"/>, and until when: a flood of guesses past a limit is then refused without asking the store.
    /// </summary>
    public DateTimeOffset? ClosedUntil(string key, DateTimeOffset now) => closed.TryGetValue(key, out var until) && until > now ? until : null;

    /// <summary>Notes that the store refuses <paramref name="key"/>'s logins until <paramref name="until"/>.</summary>
    public void Close(string key, DateTimeOffset until) => closed[key] = until;

    /// <summary>Waits, without holding a thread, until a password hash may be computed; dispose the result when done.</summary>
    public async ValueTask<IDisposable> HashingSlot(CancellationToken cancel)
    {
        await hashing.WaitAsync(cancel);
        return new Slot(hashing);
    }

    /// <summary>Forgets what has left the windows.</summary>
    public void Prune(DateTimeOffset now)
    {
        TokensPerAddress.Prune(now);
        foreach (var (key, until) in closed)
        {
            if (until <= now) closed.TryRemove(new KeyValuePair<string, DateTimeOffset>(key, until));
        }
    }

    private sealed class Slot(SemaphoreSlim semaphore) : IDisposable
    {
        private int released;

        public void Dispose()
        {
            if (Interlocked.Exchange(ref released, 1) == 0) semaphore.Release();
        }
    }
}
