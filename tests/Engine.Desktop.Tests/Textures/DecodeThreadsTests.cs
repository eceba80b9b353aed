/*
 * Checks which queued decode DecodeThreads takes first, and what its tasks yield after a failure
 * or after Dispose. The first test fills the threads with blocked work, queues two more pictures
 * and frees one thread, so the noted names show the order of choice. Limit bounds the waits, so a
 * hang ends as a failed test.
 */
using Engine.Desktop.Textures;

namespace Engine.Desktop.Tests.Textures;

public sealed class DecodeThreadsTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task A_picture_a_frame_needs_goes_before_those_asked_for_ahead()
    {
        using var threads = new DecodeThreads();
        var release = Enumerable.Range(0, DecodeThreads.Count).Select(_ => new ManualResetEventSlim()).ToArray();
        var order = new List<string>();
        using var busy = new CountdownEvent(DecodeThreads.Count);
        DecodedPicture? Hold(int i)
        {
            busy.Signal();
            release[i].Wait(Limit);
            return null;
        }
        DecodedPicture? Note(string name)
        {
            lock (order) order.Add(name);
            return null;
        }
        // Every thread busy (the work a frame needs may take them all), then one asked for ahead and one needed now.
        var holders = Enumerable.Range(0, DecodeThreads.Count).Select(i => threads.Run(() => Hold(i), isUrgent: true, large: false)).ToArray();
        // Until the holders have started, an idle thread could take "ahead" at once and the order
        // would prove nothing.
        Assert.True(busy.Wait(Limit));
        var ahead = threads.Run(() => Note("ahead"), isUrgent: false, large: false);
        var now = threads.Run(() => Note("now"), isUrgent: true, large: false);
        // One thread comes free: it takes the picture needed now, though the other was asked for first.
        release[0].Set();
        await now.WaitAsync(Limit);
        foreach (var gate in release) gate.Set();
        await Task.WhenAll([.. holders, ahead]).WaitAsync(Limit);
        Assert.Equal(["now", "ahead"], order);
        // Disposed only after the holders have finished, because Hold waits on these gates.
        foreach (var gate in release) gate.Dispose();
    }

    [Fact]
    public async Task Work_not_begun_when_the_threads_end_gives_nothing_and_a_failure_reaches_the_caller()
    {
        var threads = new DecodeThreads();
        var failed = threads.Run(() => throw new InvalidOperationException("broken"), isUrgent: true, large: false);
        await Assert.ThrowsAsync<InvalidOperationException>(() => failed.WaitAsync(Limit));
        threads.Dispose();
        // This work would throw if it ran, so a null result shows that it never began.
        var late = threads.Run(() => throw new InvalidOperationException("never run"), isUrgent: true, large: false);
        Assert.Null(await late.WaitAsync(Limit));
    }
}
