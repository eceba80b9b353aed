/*
 * Checks FamilyStore's portal links and sync against a real SQLite file in a temporary folder.
 * Tests start from Open, which saves the profile "anna", then link accounts, record visits, apply
 * changes from another device or delete profiles, and read the outcome back through ReadSyncAsync,
 * ReadPortalLinksAsync and ReadAsync. Record and LinkPortal hand back no task to wait on, so their
 * effect is seen through a later awaited read. Time comes from a fake clock, which makes the
 * expected deletion times exact.
 */
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Tests.Shared;

namespace Engine.Platform.Tests.Stats;

/// <summary>The family store's side of the sync: the profiles' portal links, and what a sync reads and writes.</summary>
public sealed class PortalLinkStoreTests : IDisposable
{
    /// <summary>
    /// The fake clock stands here until a test advances it, so stored times can be compared exactly
    /// instead of within a tolerance.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2027, 1, 3, 8, 0, 0, TimeSpan.Zero);
    /// <summary>
    /// Measured in real time, not on the fake clock. It bounds a wait and is not a delay the tests
    /// normally go through.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly TempFolder folder = new();
    private readonly Log log = new();
    private readonly FakeTimeProvider clock = new(Start);

    public void Dispose() => folder.Dispose();

    private FamilyStore Open()
    {
        // The caller owns the store and must dispose it before the folder goes. The two settings
        // matter later: a sync that carries just "numbers" has to leave "elevatorFloor" at 4.
        var store = new FamilyStore(folder.Path, clock, log);
        store.SaveProfile(new FamilyProfile("anna", "Anna", 2, new Dictionary<string, string> { ["numbers"] = "5", ["elevatorFloor"] = "4" }, Start, Start));
        return store;
    }

    /// <summary>
    /// Turns an answer that does not come into a TimeoutException instead of a hanging run. The
    /// store's own work is not cancelled by it.
    /// </summary>
    private static async Task<T> Within<T>(Task<T> task) => await task.WaitAsync(Patience);

    [Fact]
    public async Task a_sync_adds_other_devices_records_once_moves_a_time_of_play_on_and_lays_the_profile_over_the_rows_own_settings()
    {
        using var store = Open();
        store.Record("anna", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 3L });
        store.LinkPortal("anna", "kuba");
        // A second link for the same profile does not replace the first: the link read below still
        // names "kuba".
        store.LinkPortal("anna", "ema");
        var other = new ProgressEntry(Start.AddHours(-1), "anna", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 9L }, "r-other", "dev-b");
        var play = new PlayTime("p-other", "anna", Start.AddHours(-2), Start.AddHours(-2).AddMinutes(5), "dev-b");
        // Changed a minute after the stored row, so it takes effect. It has no "elevatorFloor",
        // which shows that settings are merged key by key: "numbers" goes from 5 to 10 and the
        // floor stays 4.
        var profile = new FamilyProfile("anna", "Anička", 7, new Dictionary<string, string> { ["numbers"] = "10" }, Start, Start.AddMinutes(1));
        Assert.True(await Within(store.ApplySyncAsync("anna", new FamilySyncChanges([other], [play], null, profile))));
        // Both ids are already stored. The record must stay as first written, although it now
        // arrives without values, while the play time's end moves from 06:05 to 06:15.
        Assert.True(await Within(store.ApplySyncAsync("anna", new FamilySyncChanges([other with { Values = new Dictionary<string, object>() }], [play with { End = play.End.AddMinutes(10) }], null, null))));
        // A profile the store does not have is answered with false, not with an exception.
        Assert.False(await Within(store.ApplySyncAsync("nobody", new FamilySyncChanges([other], [], null, null))));

        var read = (await Within(store.ReadSyncAsync("anna")))!;
        Assert.Equal(("Anička", 7, "10", "4"), (read.Profile!.Name, read.Profile.Animal, read.Profile.Settings["numbers"], read.Profile.Settings["elevatorFloor"]));
        Assert.Equal(("kuba", false), (read.Link!.Account, read.Link.Sync));
        // One own record, "r-other" and "p-other". The repeated ids added nothing.
        Assert.Equal(3, read.Times.Count);
        Assert.Equal(play.End.AddMinutes(10), read.Times["p-other"]);
        Assert.Equal(Start.AddHours(-1), read.Times["r-other"]);
        // Own records leave out what came from "dev-b"; those ids show up in Times alone.
        Assert.Equal(["FloorVisit"], read.OwnRecords.Select(r => r.Kind));
        Assert.Equal(3L, read.OwnRecords[0].Values["Floor"]);
        Assert.Empty(read.OwnPlayTimes);
        var stored = await Within(store.ReadAsync("anna"));
        Assert.Equal(9L, stored.Entries.Single(e => e.Id == "r-other").Values["Floor"]);
    }

    [Fact]
    public async Task a_delete_is_kept_on_the_link_and_a_synced_childs_link_outlives_it_until_its_sync()
    {
        using var store = Open();
        store.SaveProfile(new FamilyProfile("ben", "Ben", 1, new Dictionary<string, string>(), Start, Start));
        store.Record("anna", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 1L });
        store.LinkPortal("anna", "kuba");
        // Sync is switched on for anna and not for ben, which is what makes their links fare
        // differently when the profiles are deleted.
        store.SetPortalSync("anna", true);
        store.LinkPortal("ben", "ben");
        clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(1, (await Within(store.ClearRecordsAsync("anna"))).Removed);
        // Clearing the records leaves its time on the link, here 08:05, so that a later sync can
        // know of it.
        Assert.Equal(Start.AddMinutes(5), (await Within(store.ReadSyncAsync("anna")))!.Link!.ClearedBefore);

        clock.Advance(TimeSpan.FromMinutes(5));
        await Within(store.DeleteProfileAsync("anna"));
        await Within(store.DeleteProfileAsync("ben"));
        var links = await Within(store.ReadPortalLinksAsync());
        var kept = Assert.Single(links);
        // The deletion at 08:10 sets Deleted and also moves ClearedBefore on from 08:05. Ben's
        // link, without sync, went with his profile.
        Assert.Equal(("anna", Start.AddMinutes(10), Start.AddMinutes(10)), (kept.Profile, kept.Deleted, kept.ClearedBefore));
        var gone = (await Within(store.ReadSyncAsync("anna")))!;
        Assert.Null(gone.Profile);
        // With neither profile nor link there is nothing to sync, so the answer is null. For anna
        // the kept link alone still gives an answer.
        Assert.Null(await Within(store.ReadSyncAsync("ben")));

        // Marking the deleted profile as synced is what finally removes its link.
        Assert.True(await Within(store.MarkPortalSyncedAsync("anna")));
        Assert.Empty(await Within(store.ReadPortalLinksAsync()));
    }

    [Fact]
    public async Task a_database_of_the_first_family_layout_takes_the_links_table_and_keeps_everything()
    {
        using (var store = Open())
        {
            store.Record("anna", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 2L });
            // Makes sure the record is in the file before the layout is turned back underneath it.
            Assert.True(store.Flush(Patience));
        }
        // Without pooling, disposing the connection really closes the file, so the store opened
        // next does not meet a leftover handle.
        using (var db = new SqliteConnection($"Data Source={Path.Combine(folder.Path, FamilyStore.FileName)};Pooling=False"))
        {
            db.Open();
            using var back = db.CreateCommand();
            // Makes the earlier layout out of the current one: no links table, and a version
            // number that has the store upgrade on opening.
            back.CommandText = "DROP TABLE portal_links; PRAGMA user_version = 1";
            back.ExecuteNonQuery();
        }
        // Opened without the Open helper, so the profile that gets linked is the one the file
        // kept.
        using var again = new FamilyStore(folder.Path, clock, log);
        again.LinkPortal("anna", "kuba");
        Assert.Equal("kuba", Assert.Single(await Within(again.ReadPortalLinksAsync())).Account);
        Assert.Single((await Within(again.ReadAsync("anna"))).Entries);
    }
}
