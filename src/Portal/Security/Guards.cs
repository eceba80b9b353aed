using Portal.Hosting;

namespace Portal.Security;

/// <summary>
/// The limits of one portal process: wrong logins per nick and per address, new tokens per address, and
/// the number of password hashes computed at once. Lifecycle: one per server, for its whole run; the
/// cleanup service prunes its windows. A process counts its own requests only: behind several processes the
/// limits hold per process.
/// </summary>
public sealed class Guards(PortalOptions options)
{
    private readonly SemaphoreSlim hashing = new(options.HashingThreads, options.HashingThreads);

    /// <summary>Wrong logins per nick (by its case-folded form).</summary>
    public SlidingWindow LoginsPerNick { get; } = new(options.LoginFailuresPerNick, options.LoginWindow);

    /// <summary>Wrong logins per client address.</summary>
    public SlidingWindow LoginsPerAddress { get; } = new(options.LoginFailuresPerAddress, options.LoginWindow);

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
        LoginsPerNick.Prune(now);
        LoginsPerAddress.Prune(now);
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
