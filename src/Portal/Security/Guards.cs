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

    /// <summary>New tokens per client address.</summary>
    public SlidingWindow TokensPerAddress { get; } = new(options.TokensPerAddress, options.TokenWindow);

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
