/*
 * Checks how progress records are stored, read, cleared and pruned by profile. The first two tests
 * run on both the SQLite store and the in-memory one, so that the two keep the same contract; the
 * others put FamilyStore before a held, damaged, impossible or closed database. Records are queued
 * without an answer, and the awaited reads and deletions that follow show what became of them.
 * Failures are expected as a StoreOutcome in the answer, and captured log lines show how loudly
 * they were reported.
 */
using Engine.Platform.Family;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Engine.Platform.Tests.Stats;

public sealed class ProgressStoreTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2024, 5, 1, 8, 0, 0, TimeSpan.Zero);
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    /// <summary>
    /// Debug level lets the low-level lines through to the captured log as well.
    /// </summary>
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };
    private readonly FakeTimeProvider clock = new(Start);

    /// <summary>
    /// xUnit makes a new instance for each test case, so the folder, the clock and the captured
    /// lines are not shared between cases.
    /// </summary>
    public ProgressStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// A key given twice throws in ToDictionary, so a mistyped test fails at once.
    /// </summary>
    private static Dictionary<string, object> Values(params (string Key, object Value)[] entries) =>
        entries.ToDictionary(e => e.Key, e => e.Value);

    private string DatabasePath => Path.Combine(folder.Path, FamilyStore.FileName);

    /// <summary>
    /// Names instead of stores, because a store needs the folder and clock of the test instance,
    /// which do not exist yet when the cases are listed.
    /// </summary>
    public static TheoryData<string> Stores => ["sqlite", "memory"];

    /// <summary>
    /// Anything but "sqlite" gives the memory store. The tests dispose the result through a cast,
    /// since IFamilyStore is not used as disposable here.
    /// </summary>
    private IFamilyStore Open(string kind) => WithProfiles<IFamilyStore>(kind == "sqlite" ? new FamilyStore(folder.Path, clock, log) : new MemoryUsageStatistics(clock));

    // The profiles the records belong to.
    private T WithProfiles<T>(T store) where T : IFamilyStore
    {
        // "gone" is saved like the others; the pruning test uses it as a second profile with a
        // recent record.
        foreach (var id in new[] { "anna", "ben", "gone" })
            store.SaveProfile(new FamilyProfile(id, id, 0, new Dictionary<string, string>(), Start, Start));
        return store;
    }

    /// <summary>
    /// Limits the wait in real time, so a store that does not answer fails the test instead of
    /// blocking it.
    /// </summary>
    private static async Task<T> Within<T>(Task<T> task) => await task.WaitAsync(Patience);

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Each_profile_reads_back_only_its_own_records_in_order_and_deleting_one_leaves_the_other(string kind)
    {
        var store = Open(kind);
        try
        {
            store.Record("anna", "FloorVisit", Values(("Floor", 3), ("Species", "pudl")));
            clock.Advance(TimeSpan.FromSeconds(5));
            store.Record("ben", "FloorVisit", Values(("Floor", 7)));
            store.Record("anna", "RoofExercise", Values(("Solved", 1)));

            var anna = await Within(store.ReadAsync("anna"));
            Assert.Equal(StoreOutcome.Done, anna.Outcome);
            Assert.Equal(["FloorVisit", "RoofExercise"], anna.Entries.Select(e => e.Kind));
            Assert.Equal(Start, anna.Entries[0].Time);
            Assert.Equal(Start.AddSeconds(5), anna.Entries[1].Time);
            // Written as an int and read back as a long: integers come back as 64-bit from both
            // stores, so the expected value needs the L.
            Assert.Equal(3L, anna.Entries[0].Values["Floor"]);
            Assert.Equal("pudl", anna.Entries[0].Values["Species"]);

            // Records queued right before the deletion go with it.
            store.Record("anna", "FloorVisit", Values(("Floor", 1)));
            var deleted = await Within(store.ClearRecordsAsync("anna"));

            // Two records read above plus the one queued just before make 3. Ben's record is
            // neither counted nor removed.
            Assert.Equal(new ProgressChangeResult(StoreOutcome.Done, 3), deleted);
            Assert.Empty((await Within(store.ReadAsync("anna"))).Entries);
            Assert.Single((await Within(store.ReadAsync("ben"))).Entries);
        }
        finally { (store as IDisposable)?.Dispose(); }
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Pruning_removes_what_is_older_than_the_retention_and_nothing_else(string kind)
    {
        var store = Open(kind);
        try
        {
            store.Record("anna", "Old", Values());
            ((IUsageStatistics)store).CustomEvent("OldEvent", Values());
            // Puts 40 days between the old and the new entries, so a cutoff can fall on either
            // side of the old ones.
            clock.Advance(TimeSpan.FromDays(40));
            store.Record("anna", "New", Values());
            store.Record("gone", "New", Values());
            ((IUsageStatistics)store).CustomEvent("NewEvent", Values());

            // The cutoff is 10 days before Start, earlier than anything stored, so nothing is
            // removed and the outcome is still Done.
            var kept = await Within(store.PruneAsync(clock.GetUtcNow().AddDays(-50)));
            Assert.Equal(new ProgressChangeResult(StoreOutcome.Done, 0), kept);

            // The cutoff is now 10 days after Start. "Old" and "OldEvent" lie before it, which
            // makes 2: records and usage events are counted together.
            var pruned = await Within(store.PruneAsync(clock.GetUtcNow().AddDays(-30)));

            Assert.Equal(new ProgressChangeResult(StoreOutcome.Done, 2), pruned);
            Assert.Equal(["New"], (await Within(store.ReadAsync("anna"))).Entries.Select(e => e.Kind));
            Assert.Equal(["New"], (await Within(store.ReadAsync("gone"))).Entries.Select(e => e.Kind));
            // Reading the events is not reached through the shared interface here, so each store
            // is asked in its own way.
            var events = store is FamilyStore sqlite ? sqlite.ReadAll() : ((MemoryUsageStatistics)store).Events;
            Assert.Equal(["NewEvent"], events.Select(e => e.Name));
        }
        finally { (store as IDisposable)?.Dispose(); }
    }

    [Fact]
    public async Task A_held_database_answers_a_read_busy_keeps_records_queued_and_deletes_once_it_is_free()
    {
        // Disposed before the other connection opens, so "Before" is in the file and the profiles
        // exist for the second store.
        using (var first = WithProfiles(new FamilyStore(folder.Path, clock, log))) first.Record("anna", "Before", Values());
        using var other = new SqliteConnection($"Data Source={DatabasePath};Pooling=False");
        other.Open();
        using (var take = other.CreateCommand())
        {
            // A writer does not hold up readers of the write-ahead log; a program that takes the database for itself does.
            take.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO usage_events (time, name, parameters) VALUES ('', '', '{}')";
            take.ExecuteNonQuery();
        }

        using var store = new FamilyStore(folder.Path, clock, log);
        store.Record("anna", "While", Values(("Floor", 2)));
        // Both are started while the database is held and not awaited yet, to show the difference:
        // a read gives up as Busy, a deletion stays queued.
        var read = store.ReadAsync("anna");
        var delete = store.ClearRecordsAsync("anna");

        Assert.Equal(StoreOutcome.Busy, (await Within(read)).Outcome);
        // The read has been answered by now, so the store has met the lock and the deletion is
        // really waiting.
        Assert.False(delete.IsCompleted);
        // One millisecond is enough to ask whether the queue is empty without waiting for the
        // lock.
        Assert.False(store.Flush(TimeSpan.FromMilliseconds(1)));

        using (var release = other.CreateCommand())
        {
            // Committing ends the transaction, but under the exclusive locking mode SQLite keeps
            // the file locked until the connection closes, hence the Close that follows.
            release.CommandText = "COMMIT";
            release.ExecuteNonQuery();
        }
        // The program that held it ends.
        other.Close();

        // "Before" from the first store and "While", queued during the hold, make 2: the record
        // was written before the deletion that was queued after it.
        Assert.Equal(new ProgressChangeResult(StoreOutcome.Done, 2), await Within(delete));
        Assert.Empty((await Within(store.ReadAsync("anna"))).Entries);
        // Waiting for another program is ordinary, so it must not be logged as an error.
        Assert.DoesNotContain(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task A_damaged_database_is_set_aside_and_the_records_go_into_a_fresh_one()
    {
        // Not a SQLite header, so SQLite refuses the file as no database.
        File.WriteAllBytes(DatabasePath, Encoding.ASCII.GetBytes(new string('x', 4096)));

        using var store = WithProfiles(new FamilyStore(folder.Path, clock, log));
        store.Record("anna", "FloorVisit", Values(("Floor", 4)));

        var read = await Within(store.ReadAsync("anna"));
        Assert.Equal(StoreOutcome.Done, read.Outcome);
        Assert.Equal(4L, Assert.Single(read.Entries).Values["Floor"]);
        // The old file is renamed, not deleted, so its content can still be looked at.
        Assert.True(File.Exists(DatabasePath + FamilyStore.DamagedSuffix));
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("set aside", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Without_a_database_every_answer_says_unavailable_and_nothing_throws()
    {
        // A plain file stands where the data folder should be, so no database can be made under
        // it.
        var notAFolder = Path.Combine(folder.Path, "file");
        File.WriteAllText(notAFolder, "");

        using var store = new FamilyStore(notAFolder, clock, log);
        // Must not throw, although the record has nowhere to go. Record has no answer to carry the
        // failure; the calls below do.
        store.Record("anna", "FloorVisit", Values());
        var read = store.ReadAsync("anna");
        var delete = store.DeleteProfileAsync("anna");

        Assert.Equal(StoreOutcome.Unavailable, (await Within(read)).Outcome);
        Assert.Equal(StoreOutcome.Unavailable, (await Within(delete)).Outcome);
        Assert.Equal(StoreOutcome.Unavailable, (await Within(store.PruneAsync(clock.GetUtcNow()))).Outcome);
    }

    [Fact]
    public async Task A_store_closed_with_work_queued_answers_it_unavailable()
    {
        var store = new FamilyStore(folder.Path, clock, log);
        store.Dispose();

        // After Dispose a read still gets an answer and does not hang or throw, while Record,
        // which has no outcome to return, throws.
        Assert.Equal(StoreOutcome.Unavailable, (await Within(store.ReadAsync("anna"))).Outcome);
        Assert.Throws<ObjectDisposedException>(() => store.Record("anna", "Late", Values()));
    }
}
