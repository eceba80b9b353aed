/*
 * Checks how one device, always "a" here, merges its progress with the states of other devices.
 * SyncMerge.Plan compares the local data with the remote states and returns only what has to
 * change: records to add, a delete time and a profile to take. Those changes then go into
 * OwnStates, which builds the states this device publishes, and the delete time into Pruned, which
 * trims a state of another device. Fit chooses which states stay within a size budget. All inputs
 * are passed as arguments, so ages are simply counted back from Now.
 */
using Vorlane.Sync;

namespace Vorlane.Tests.Sync;

public sealed class SyncMergeTests
{
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 5, 0, 0, TimeSpan.Zero);
    private static readonly IReadOnlyDictionary<string, string> NoSettings = new Dictionary<string, string>();

    private static SyncRecord Record(string id, string device, DateTimeOffset made) =>
        new(id, device, "floor", made, new Dictionary<string, object> { ["floor"] = 1L });

    private static SyncProfile Profile(string name, DateTimeOffset changed) => new(name, 1, NoSettings, changed);

    /// <summary>
    /// The dictionary holds the id and time of every record given, whichever device made it, while
    /// the list holds only those of device "a". So a record from "b" is known here and not added
    /// again, yet is not published as this device's own. Ids must differ, or ToDictionary throws.
    /// </summary>
    private static SyncLocal Local(SyncProfile profile, DateTimeOffset? cleared, params SyncRecord[] records) =>
        new(profile, cleared, records.ToDictionary(r => r.Id, r => r.Made), records.Where(r => r.Device == "a").ToList());

    /// <summary>
    /// The month is that of the first record, so at least one record must be given.
    /// </summary>
    private static SyncState Month(string device, params SyncRecord[] records) =>
        SyncState.OfMonth("kuba", device, SyncMonth.Of(records[0].Made), records);

    [Fact]
    public void records_are_a_union_by_id_with_nothing_twice()
    {
        var mine = Record("m1", "a", Now.AddDays(-1));
        var shared = Record("s1", "b", Now.AddDays(-2));
        var local = Local(Profile("Ota", Now), null, mine, shared);
        var theirs = Record("t1", "b", Now.AddDays(-3));
        var alsoC = Record("c1", "c", Now.AddDays(-3));
        // The same record in two states (as after a device id seen twice) is added once.
        var changes = SyncMerge.Plan(local, [Month("b", shared, theirs), Month("c", alsoC, theirs with { Device = "c" })], null, false);
        // s1 is already known here with the same time, so it is not new. t1 stands in the states
        // of both b and c but is added once.
        Assert.Equal(["t1", "c1"], changes.NewRecords.Select(r => r.Id));
        Assert.Null(changes.ClearBefore);
        Assert.Null(changes.Profile);
    }

    [Fact]
    public void a_record_kept_here_is_only_replaced_by_the_same_record_with_a_later_time()
    {
        var open = Record("play", "b", Now.AddMinutes(-20));
        var local = Local(Profile("Ota", Now), null, open);
        var later = open with { Made = Now.AddMinutes(-5) };
        // The copy here is 20 minutes old. One made 5 minutes ago replaces it; one made 30 minutes
        // ago, or at the same time, changes nothing.
        Assert.Equal([later], SyncMerge.Plan(local, [Month("b", later)], null, false).NewRecords);
        Assert.Empty(SyncMerge.Plan(local, [Month("b", open with { Made = Now.AddMinutes(-30) })], null, false).NewRecords);
        Assert.Empty(SyncMerge.Plan(local, [Month("b", open)], null, false).NewRecords);
        // Of two copies elsewhere, the later.
        var newest = open with { Made = Now };
        // The newest copy is passed first, so a plan that simply kept the last one seen would
        // fail.
        Assert.Equal([newest], SyncMerge.Plan(local, [Month("b", newest), Month("b", later)], null, false).NewRecords);
    }

    [Fact]
    public void the_latest_delete_wins_and_removes_older_records_everywhere()
    {
        var local = Local(Profile("Ota", Now), Now.AddDays(-10), Record("m1", "a", Now.AddDays(-8)), Record("m2", "a", Now.AddDays(-1)));
        var remote = new[]
        {
            SyncState.OfProfile("kuba", "b", Profile("Ota", Now.AddDays(-20)), Now.AddDays(-5)),
            Month("b", Record("old", "b", Now.AddDays(-6)), Record("new", "b", Now.AddDays(-2))),
        };
        var changes = SyncMerge.Plan(local, remote, null, false);
        // The remote delete, 5 days ago, beats the local one, 10 days ago. It also applies to
        // incoming records: "old" at 6 days is dropped and "new" at 2 days is kept.
        Assert.Equal(Now.AddDays(-5), changes.ClearBefore);
        Assert.Equal(["new"], changes.NewRecords.Select(r => r.Id));

        // OwnStates must apply the delete time from the changes, not the older local one: m1, made
        // 8 days ago, survives the local delete but not the new one. The profile state comes first
        // and passes the new time on.
        var own = SyncMerge.OwnStates("kuba", "a", local, changes, null);
        Assert.Equal(Now.AddDays(-5), own[0].ClearedBefore);
        Assert.Equal(["m2"], own.SelectMany(s => s.Records).Select(r => r.Id));

        var theirs = SyncMerge.Pruned(remote[1], changes.ClearBefore)!;
        Assert.Equal(["new"], theirs.Records.Select(r => r.Id));
        // Pruned has three outcomes: a smaller state, null when no record is left, and the very
        // same object when nothing was removed, so a caller can tell by reference that the state
        // is unchanged.
        Assert.Null(SyncMerge.Pruned(Month("b", Record("x", "b", Now.AddDays(-7))), changes.ClearBefore));
        Assert.Same(remote[1], SyncMerge.Pruned(remote[1], Now.AddDays(-30)));

        // An older delete elsewhere changes nothing here.
        Assert.Null(SyncMerge.Plan(local, [SyncState.OfProfile("kuba", "b", null, Now.AddDays(-30))], null, false).ClearBefore);
    }

    [Fact]
    public void retention_keeps_older_records_out_of_the_store_and_out_of_this_devices_states()
    {
        var local = Local(Profile("Ota", Now), null, Record("m1", "a", Now.AddDays(-100)), Record("m2", "a", Now.AddDays(-10)));
        // The third argument is the oldest time to keep, here 90 days back. It stops t1, 95 days
        // old, from being added, and in OwnStates it leaves out m1, 100 days old, although the
        // local data still holds it.
        var changes = SyncMerge.Plan(local, [Month("b", Record("t1", "b", Now.AddDays(-95))), Month("b", Record("t2", "b", Now.AddDays(-1)))], Now.AddDays(-90), false);
        Assert.Equal(["t2"], changes.NewRecords.Select(r => r.Id));
        var own = SyncMerge.OwnStates("kuba", "a", local, changes, Now.AddDays(-90));
        Assert.Equal(["m2"], own.SelectMany(s => s.Records).Select(r => r.Id));
    }

    /// <summary>
    /// A null name means that the local profile stays. Equal times keep the local one, and a newer
    /// remote profile with the same values is no change. On a first sync the remote one is taken
    /// even though it is five days older.
    /// </summary>
    public static TheoryData<string, int, int, bool, string?> Profiles => new()
    {
        // local name, local change (days ago), remote change (days ago), first sync, the name taken (null: none)
        { "Ota", 1, 2, false, null },
        { "Ota", 2, 1, false, "Ema" },
        { "Ota", 1, 1, false, null },
        { "Ota", 0, 5, true, "Ema" },
        { "Ema", 2, 1, false, null },
    };

    [Theory]
    [MemberData(nameof(Profiles))]
    public void the_profile_takes_the_latest_change_and_a_first_sync_takes_the_portals(string localName, int localDays, int remoteDays, bool first, string? taken)
    {
        var local = Local(Profile(localName, Now.AddDays(-localDays)), null);
        var changes = SyncMerge.Plan(local, [SyncState.OfProfile("kuba", "b", Profile("Ema", Now.AddDays(-remoteDays)), null)], null, first);
        Assert.Equal(taken, changes.Profile?.Name);
    }

    [Fact]
    public void of_two_remote_profiles_changed_at_once_every_computer_takes_the_same()
    {
        var local = Local(Profile("Ota", Now.AddDays(-9)), null);
        var b = SyncState.OfProfile("kuba", "b", Profile("Bára", Now), null);
        var c = SyncState.OfProfile("kuba", "c", Profile("Cyril", Now), null);
        // Both orders must give the same answer, or two computers that list the states differently
        // would end with different profiles. Cyril's state is last by device id as well as by
        // name.
        Assert.Equal("Cyril", SyncMerge.Plan(local, [b, c], null, false).Profile!.Name);
        Assert.Equal("Cyril", SyncMerge.Plan(local, [c, b], null, false).Profile!.Name);
    }

    [Fact]
    public void own_states_are_one_a_month_of_this_devices_records_only()
    {
        var local = Local(Profile("Ota", Now), null,
            Record("d1", "a", new DateTimeOffset(2026, 12, 31, 23, 59, 0, TimeSpan.Zero)),
            Record("j1", "a", new DateTimeOffset(2027, 1, 1, 0, 0, 0, TimeSpan.Zero)),
            Record("j2", "a", new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero)),
            Record("b1", "b", new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero)));
        // d1 and j1 are a minute apart but on either side of midnight UTC, so they go into
        // different months. b1 is held here but belongs to device "b" and is left out. The profile
        // comes first, then the months from oldest to newest.
        var own = SyncMerge.OwnStates("kuba", "a", local, new SyncChanges([], null, null), null);
        Assert.Equal(["a/profile", "a/2026-12", "a/2027-01"], own.Select(s => s.Name));
        Assert.Equal(["j1", "j2"], own[2].Records.Select(r => r.Id));
    }

    [Fact]
    public void fitting_keeps_profiles_and_the_newest_months_within_the_budget()
    {
        var states = new (string Name, SyncMonth? Month, int Size)[]
        {
            ("a/2026-10", new SyncMonth(2026, 10), 40), ("a/profile", null, 10), ("b/2026-12", new SyncMonth(2026, 12), 40),
            ("a/2026-11", new SyncMonth(2026, 11), 40), ("b/profile", null, 10),
        };
        // A null month marks a profile. The two profiles take 20 of 100, December makes it 60 and
        // November exactly 100, which still fits; October would make 140 and is left over.
        var (kept, left) = SyncMerge.Fit(states, s => s.Month, s => s.Size, 100);
        Assert.Equal(["a/profile", "b/profile", "b/2026-12", "a/2026-11"], kept.Select(s => s.Name));
        Assert.Equal(["a/2026-10"], left.Select(s => s.Name));
    }
}
