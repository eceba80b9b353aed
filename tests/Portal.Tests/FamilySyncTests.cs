/*
 * Syncs two family stores, in two folders of one temporary folder, through a running portal and
 * checks how a deletion travels between them. Computer fills a store and links its child to the
 * portal account that both share; the test then runs the two sync services by hand, one after the
 * other. The order of the runs matters, because a computer can receive only what the other has
 * already sent.
 */
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Net;
using Portal.Hosting;
using Tests.Shared;
using Vorlane.Sync;

namespace Portal.Tests;

/// <summary>The sync over two computers' family stores on disk and the real portal: a child deleted on one.</summary>
public sealed class FamilySyncTests : IDisposable
{
    /// <summary>
    /// The limit for each store call awaited in the test: one that hangs fails with a
    /// TimeoutException and does not block the run.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "FloorVisit", "RoofExercise", "PlaySession" };

    private readonly TempFolder folder = new();
    private readonly Log log = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Makes one computer: a store with a child, one visit and one play time, and the sync service
    /// over it. The child's id differs between computers; the shared portal nick is what joins
    /// them. The caller disposes the store.
    /// </summary>
    private (FamilyStore Store, SyncService Service) Computer(RunningPortal portal, string name, HttpService http)
    {
        var store = new FamilyStore(Path.Combine(folder.Path, name), TimeProvider.System, log);
        // A day back, so the ten minutes of play are over well before the sync and the deletion.
        var now = DateTimeOffset.UtcNow.AddDays(-1);
        store.LoadProfilesAsync(new FamilyProfile("child-" + name, "Kuba", 1, new Dictionary<string, string>(), now, now)).GetAwaiter().GetResult();
        store.Record("child-" + name, "FloorVisit", new Dictionary<string, object> { ["Floor"] = 2L });
        store.WritePlayTime(new PlayTime(PlayTime.NewId(now), "child-" + name, now, now.AddMinutes(10)));
        store.LinkPortal("child-" + name, SeedOptions.DefaultNick);
        store.SetPortalSync("child-" + name, true);
        var sync = new FamilySync(store, TimeProvider.System, log);
        var service = new SyncService(http, sync, new SyncPass(sync, log, TimeProvider.System, new SyncOptions(SyncOptions.DefaultSlot, Kinds)), () => null, log)
        {
            // The doubled braces leave a literal {0} in the address, a place to be filled in
            // later, while the port is put in now.
            Login = new SyncLogin($"https://127.0.0.1:{portal.Port}/rest/{{0}}/amfJson", SeedOptions.DefaultUuid, SeedOptions.DefaultNick, RunningPortal.Password),
        };
        return (store, service);
    }

    /// <summary>
    /// Gives -1 when the store has nothing for the profile, so that a missing child is not taken
    /// for one with 0 records.
    /// </summary>
    private static async Task<int> Kept(FamilyStore store, string profile) => (await store.ReadSyncAsync(profile).WaitAsync(Patience))?.Times.Count ?? -1;

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task a_child_deleted_on_one_computer_loses_its_records_on_the_other_and_its_link_goes_once_that_is_done(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(Path.Combine(folder.Path, "portal"), store: db);
        using var http = new HttpService(log, new HttpSettings { ExtraTrustedCertificatePath = portal.CertificatePath });
        var (home, homeSync) = Computer(portal, "home", http);
        var (granny, grannySync) = Computer(portal, "granny", http);
        using (home)
        using (granny)
        {
            // Three runs are needed: home sends its 2 entries, granny sends her 2 and receives
            // home's, and only home's second run can bring granny's back. Both then hold 4.
            Assert.Equal(SyncResult.Done, await homeSync.RunAsync(CancellationToken.None));
            Assert.Equal(SyncResult.Done, await grannySync.RunAsync(CancellationToken.None));
            Assert.Equal(SyncResult.Done, await homeSync.RunAsync(CancellationToken.None));
            Assert.Equal(4, await Kept(home, "child-home"));
            Assert.Equal(4, await Kept(granny, "child-granny"));

            await home.DeleteProfileAsync("child-home").WaitAsync(Patience);
            // The link outlives the deleted child until a sync has passed the deletion on; without
            // it the next run would have no account to tell.
            Assert.Single(await home.ReadPortalLinksAsync().WaitAsync(Patience));
            Assert.Equal(SyncResult.Done, await homeSync.RunAsync(CancellationToken.None));
            Assert.Empty(await home.ReadPortalLinksAsync().WaitAsync(Patience));
            Assert.Equal(SyncResult.Done, await grannySync.RunAsync(CancellationToken.None));
            // 0 and not -1: the child is still there, but granny's own 2 entries are gone along
            // with the 2 from home.
            Assert.Equal(0, await Kept(granny, "child-granny"));
            // The deletion empties the records on the other computer and leaves the child's
            // profile there.
            Assert.Equal("Kuba", (await granny.ReadSyncAsync("child-granny").WaitAsync(Patience))!.Profile!.Name);
        }
    }
}
