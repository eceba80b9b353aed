namespace Tests.Shared.Display;

/// <summary>
/// Holds the PulseAudio sink "game" for one test across every test process of a run (a named mutex): a
/// test that records the sink, or runs the program in its window with the sound on, takes it so that no
/// other test's sound lands in a recording. Take and dispose it on the test's own thread (a mutex belongs
/// to the thread that took it): <c>using var sink = SoundSinkLock.Take();</c> in a synchronous test.
/// </summary>
public sealed class SoundSinkLock : IDisposable
{
    private static readonly TimeSpan WaitLimit = TimeSpan.FromMinutes(5);
    private readonly Mutex mutex;

    private SoundSinkLock(Mutex mutex) => this.mutex = mutex;

    /// <summary>Waits (bounded) until no other test holds the sink, then holds it.</summary>
    public static SoundSinkLock Take()
    {
        var mutex = new Mutex(false, "counting-game-tests-sound-sink");
        try
        {
            if (!mutex.WaitOne(WaitLimit))
            {
                mutex.Dispose();
                throw new TimeoutException($"Another test held the sound sink for more than {WaitLimit.TotalMinutes} minutes.");
            }
        }
        catch (AbandonedMutexException)
        {
            // A test process ended while holding it: the sink is free, and ours now.
        }
        return new SoundSinkLock(mutex);
    }

    /// <summary>Lets the next test have the sink.</summary>
    public void Dispose()
    {
        mutex.ReleaseMutex();
        mutex.Dispose();
    }
}
