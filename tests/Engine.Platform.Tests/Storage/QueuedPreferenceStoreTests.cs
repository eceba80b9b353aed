/*
 * Tests QueuedPreferenceStore, which takes changes at once and passes them to a slower store below
 * on another thread. GatedStore plays that store: it holds writes until the test opens its gate
 * and records each call, so a test can look at the queue while nothing has got through, then open
 * the gate, call Flush and compare what arrived. One test uses the real file store instead and
 * reads the result from disk after Dispose.
 */
using Engine.Diagnostics;
using Engine.Platform.Storage;
using Tests.Shared;

namespace Engine.Platform.Tests.Storage;

public sealed class QueuedPreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new();

    public QueuedPreferenceStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    // A store whose writes wait at a gate until it opens; the caller's thread is never held (it is noted instead).
    private sealed class GatedStore(int caller) : IPreferenceStore
    {
        private readonly MemoryPreferenceStore values = new();
        /// <summary>
        /// Once set it stays open, so later writes pass without waiting.
        /// </summary>
        private readonly ManualResetEventSlim open = new();

        public List<string> Calls { get; } = new();

        public bool CallerWrote { get; private set; }

        /// <summary>
        /// A failing write is still recorded and stored; only its result turns false.
        /// </summary>
        public bool Fails { get; set; }

        public void Open() => open.Set();

        /// <summary>
        /// Goes round the gate and is not recorded in Calls.
        /// </summary>
        public void Seed(string key, string value) => values.SetString(key, value);

        public string? GetString(string key) => values.GetString(key);

        public bool HasKey(string key) => values.HasKey(key);

        public bool SetString(string key, string value) => Pass($"{key}={value}") && values.SetString(key, value) && !Fails;

        public bool DeleteKey(string key) => Pass($"-{key}") && values.DeleteKey(key) && !Fails;

        private bool Pass(string call)
        {
            // Holding the caller would stop the test before it could open the gate, so its write
            // is noted and let through.
            if (Environment.CurrentManagedThreadId == caller) CallerWrote = true;
            else open.Wait(TimeSpan.FromMinutes(1));
            lock (Calls) Calls.Add(call);
            return true;
        }
    }

    [Fact]
    public void Changes_read_back_at_once_while_the_store_below_waits_and_reach_it_in_order_with_the_latest_value_of_each_key()
    {
        var below = new GatedStore(Environment.CurrentManagedThreadId);
        below.Seed("old", "kept");
        var queued = new QueuedPreferenceStore(below, log);
        Assert.Equal("kept", queued.GetString("old"));

        Assert.True(queued.SetString("a", "1"));
        Assert.True(queued.SetString("b", "1"));
        Assert.True(queued.DeleteKey("old"));
        Assert.True(queued.SetString("a", "2"));
        Assert.True(queued.SetString("c", "1"));
        Assert.True(queued.SetString("c", "2"));

        // The gate is still shut, so these answers come from the waiting changes, not from the
        // store below.
        Assert.Equal("2", queued.GetString("a"));
        Assert.Null(queued.GetString("old"));
        Assert.False(queued.HasKey("old"));
        Assert.True(queued.HasKey("c"));
        Assert.False(queued.Idle);
        Assert.False(below.CallerWrote);

        below.Open();
        Assert.True(queued.Flush(TimeSpan.FromMinutes(1)));
        Assert.True(queued.Idle);
        Assert.False(below.CallerWrote);
        // "a=1" may have begun before "a" changed again; after it every key is written once, in the order of its last change.
        var calls = below.Calls.SkipWhile(c => c == "a=1").ToList();
        // The second change of "a" puts it behind the deletion of "old", and "c=1" gives way to
        // "c=2" while it waits.
        Assert.Equal(["b=1", "-old", "a=2", "c=2"], calls);
        Assert.Equal(("2", "1", "2"), (below.GetString("a"), below.GetString("b"), below.GetString("c")));
        Assert.False(below.HasKey("old"));
    }

    [Fact]
    public void Over_the_preference_file_everything_asked_is_on_disk_once_the_store_is_disposed()
    {
        using (var queued = new QueuedPreferenceStore(new FilePreferenceStore(folder.Path, log), log))
        {
            // Each key is set ten times; the last round, i = 45 to 49, leaves "value 45" in key0
            // up to "value 49" in key4, which is then deleted.
            for (var i = 0; i < 50; i++) queued.SetString($"key{i % 5}", $"value {i}");
            queued.DeleteKey("key4");
        }

        var stored = new FilePreferenceStore(folder.Path, log);
        Assert.Equal(["value 45", "value 46", "value 47", "value 48"], Enumerable.Range(0, 4).Select(i => stored.GetString($"key{i}")));
        Assert.False(stored.HasKey("key4"));
        Assert.Empty(captured.Lines);
    }

    [Fact]
    public void A_failed_write_shows_in_the_next_answer_the_value_holds_and_after_the_end_changes_are_written_at_once()
    {
        // No managed thread has the id -1, so every call takes the gate's path, and the gate is
        // opened beforehand.
        var below = new GatedStore(-1) { Fails = true };
        below.Open();
        var queued = new QueuedPreferenceStore(below, log);

        Assert.True(queued.SetString("a", "1"));
        // True means the queue has emptied, not that the writes succeeded. Without this wait the
        // next call might come before the failure is known.
        Assert.True(queued.Flush(TimeSpan.FromMinutes(1)));
        // The false tells of the failure of "a"; "b" itself is still taken.
        Assert.False(queued.SetString("b", "1"));
        Assert.True(queued.Flush(TimeSpan.FromMinutes(1)));
        Assert.Equal(("1", "1"), (queued.GetString("a"), queued.GetString("b")));

        below.Fails = false;
        queued.Dispose();
        Assert.True(queued.SetString("c", "1"));
        // There is no Flush in between, so the write must have been made before SetString
        // returned.
        Assert.Equal("c=1", below.Calls[^1]);
    }
}
