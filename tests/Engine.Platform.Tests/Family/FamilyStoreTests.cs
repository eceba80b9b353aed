/*
 * Runs the family store against a real SQLite file in a temporary folder and reads back profiles,
 * records and log lines. A fake clock sets the time, so stamps can be compared exactly and moved
 * by fractions of a millisecond. Saves and records return no result here; their effect is seen by
 * awaiting a read or a flush, and a refused write shows only in the captured log. Some tests open
 * the database directly first, to prepare a state the store must cope with.
 */
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Engine.Platform.Tests.Family;

public sealed class FamilyStoreTests : IDisposable
{
    private static readonly DateTimeOffset Start = new(2026, 5, 1, 8, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Real time, not the fake clock's: a read that never completes fails the test after thirty
    /// seconds instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new();
    private readonly FakeTimeProvider clock = new(Start);

    public FamilyStoreTests() => log.AddSink(captured);

    /// <summary>
    /// Stores are declared with using inside the tests, so they are closed before the folder under
    /// them is deleted.
    /// </summary>
    public void Dispose() => folder.Dispose();

    private string DatabasePath => Path.Combine(folder.Path, FamilyStore.FileName);

    private static FamilyProfile Child(string id, DateTimeOffset changed, string name = "Ema") =>
        new(id, name, 1, new Dictionary<string, string> { ["numbers"] = "5" }, Start, changed);

    [Fact]
    public async Task Records_carry_a_unique_id_the_devices_id_and_the_time_made_and_belong_to_their_profile()
    {
        using var store = new FamilyStore(folder.Path, clock, log);
        store.SaveProfile(Child("ema", Start));
        store.Record("ema", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 3 });
        store.Record("ema", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 4 });
        store.Record("nobody", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 5 });

        var read = await store.ReadAsync("ema").WaitAsync(Patience);

        // The numbers go in as int and come back as long, hence 3L and 4L. No flush is needed
        // first: the read already sees what the same store was given before it.
        Assert.Equal([3L, 4L], read.Entries.Select(e => e.Values["Floor"]));
        Assert.Equal(2, read.Entries.Select(e => e.Id).Distinct().Count());
        // The clock is not advanced in this test, so both records carry exactly Start.
        Assert.All(read.Entries, e => Assert.Equal((32, store.DeviceId, Start), (e.Id.Length, e.Device, e.Time)));
        Assert.Equal(32, store.DeviceId.Length);
        // A record of a profile the store does not hold is refused by the foreign key, and said once.
        Assert.Empty((await store.ReadAsync("nobody").WaitAsync(Patience)).Entries);
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public async Task Two_stores_on_one_database_keep_each_others_profiles_and_the_later_change_of_one_holds()
    {
        using var first = new FamilyStore(folder.Path, clock, log);
        using var second = new FamilyStore(folder.Path, clock, log);
        // The profile passed in is used only when the database holds none: here it becomes the
        // first one, while the second store finds "kuba" and ignores "other".
        Assert.Single((await first.LoadProfilesAsync(Child("kuba", Start, "Kuba")).WaitAsync(Patience)).Profiles);
        Assert.Equal(["kuba"], (await second.LoadProfilesAsync(Child("other", Start)).WaitAsync(Patience)).Profiles.Select(p => p.Id));
        second.SaveProfile(Child("ema", Start.AddSeconds(1)));
        // The change stamp decides, not the order of writing: Start+5s beats Start+2s, so "Jakub"
        // stays whichever store writes first.
        first.SaveProfile(Child("kuba", Start.AddSeconds(5), "Jakub"));
        second.SaveProfile(Child("kuba", Start.AddSeconds(2), "Kubík"));

        // Reading through the first store does not wait for the second, so the second's writes
        // must be finished before the read.
        Assert.True(second.Flush(Patience));
        var profiles = (await first.ReadProfilesAsync().WaitAsync(Patience)).Profiles;

        Assert.Equal([("kuba", "Jakub"), ("ema", "Ema")], profiles.Select(p => (p.Id, p.Name)));
        Assert.Equal("5", profiles[1].Settings["numbers"]);
        Assert.Equal(first.DeviceId, second.DeviceId);
    }

    [Fact]
    public async Task A_database_that_refuses_writes_says_so_once_and_again_when_it_takes_them()
    {
        // This first store creates the tables, which the trigger below needs, and the profile,
        // without which the later record would be refused by the foreign key.
        using (var setup = new FamilyStore(folder.Path, clock, log)) setup.SaveProfile(Child("ema", Start));
        using (var c = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            c.Open();
            using var refuse = c.CreateCommand();
            // As a full disk or a read-only file refuses every write.
            refuse.CommandText = "CREATE TRIGGER refuse BEFORE INSERT ON usage_events BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END";
            refuse.ExecuteNonQuery();
        }

        using var store = new FamilyStore(folder.Path, clock, log);
        // Of 55 refused events the first is logged as an error and the other 54 are only counted;
        // that count appears in the message once a write succeeds.
        for (var i = 0; i < 55; i++) store.CustomEvent("Dropped", new Dictionary<string, object>());
        Assert.True(store.Flush(Patience));
        Assert.Single(captured.Lines, l => l.Level == LogLevel.Error);

        // The trigger guards usage_events only, so this record gets through and ends the run of
        // refusals.
        store.Record("ema", "FloorVisit", new Dictionary<string, object>());
        Assert.Single((await store.ReadAsync("ema").WaitAsync(Patience)).Entries);
        Assert.Contains(captured.Lines, l => l.Message.Contains("takes writes again (54 more were refused", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_database_and_its_companions_are_readable_by_the_user_only_also_when_an_older_program_made_it_readable_by_all()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        using (var c = new SqliteConnection($"Data Source={DatabasePath};Pooling=False"))
        {
            c.Open();
            using var make = c.CreateCommand();
            // A table of this name with an integer id is already there when the store opens, and
            // recording and reading must work all the same.
            make.CommandText = "CREATE TABLE progress_records (id INTEGER PRIMARY KEY AUTOINCREMENT, time TEXT NOT NULL, profile TEXT NOT NULL, kind TEXT NOT NULL, parameters TEXT NOT NULL)";
            make.ExecuteNonQuery();
        }
        // Octal 644 lets everyone read the file; the store has to narrow it to 600, the owner's
        // read and write.
        File.SetUnixFileMode(DatabasePath, (UnixFileMode)Convert.ToInt32("644", 8));

        using var store = new FamilyStore(folder.Path, clock, log);
        store.SaveProfile(Child("ema", Start));
        store.Record("ema", "FloorVisit", new Dictionary<string, object>());
        Assert.Single((await store.ReadAsync("ema").WaitAsync(Patience)).Entries);

        // The store is still open here, so the pattern also catches companion files SQLite keeps
        // beside the database while in use.
        foreach (var file in Directory.GetFiles(folder.Path, FamilyStore.FileName + "*"))
            Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(file));
        // This folder does not exist yet, so the store has to create it as well as a database with
        // narrow rights from the start.
        var fresh = Path.Combine(folder.Path, "fresh");
        using (var other = new FamilyStore(fresh, clock, log)) other.CustomEvent("First", new Dictionary<string, object>());
        Assert.Equal((UnixFileMode)Convert.ToInt32("600", 8), File.GetUnixFileMode(Path.Combine(fresh, FamilyStore.FileName)));
    }

    [Fact]
    public async Task A_read_up_to_now_lists_what_was_made_in_the_same_millisecond()
    {
        using var store = new FamilyStore(folder.Path, clock, log);
        store.SaveProfile(Child("ema", Start));
        // The record is made 0.4 ms after Start and now is 0.6 ms after it, both within
        // millisecond 08:00:00.000. A bound cut down to whole milliseconds would fail one of the
        // reads below: as an end it would shut the record out, as a start it would let it in.
        clock.Advance(TimeSpan.FromTicks(4_000));
        store.Record("ema", "FloorVisit", new Dictionary<string, object>());
        clock.Advance(TimeSpan.FromTicks(2_000));
        var now = clock.GetUtcNow();

        Assert.Single((await store.ReadAsync("ema", now.AddMinutes(-1), now.AddTicks(1)).WaitAsync(Patience)).Entries);
        Assert.Empty((await store.ReadAsync("ema", now.AddTicks(1), null).WaitAsync(Patience)).Entries);
    }
}
