/*
 * Runs the sync pass end to end: in-memory stores stand for computers, and a portal started by the
 * test holds the saved states between them. Each theory opens a database, starts a portal on it,
 * builds computers with Make, plays records into their stores and then calls SyncAsync in a chosen
 * order. That order matters, because a computer receives only what others uploaded before its own
 * pass. Log lines from all computers land in one list, which some tests read as evidence. The
 * theories are skippable because opening the PostgreSQL store skips the test when no server is
 * configured outside CI.
 */
using Engine.Diagnostics;
using Engine.Platform.Net;
using Microsoft.Extensions.Time.Testing;
using Portal.Hosting;
using Tests.Shared;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Sync;

namespace Portal.Tests;

/// <summary>One child synced between computers through the real portal's saved states, on both of its stores.</summary>
public sealed class SyncPassTests : IDisposable
{
    /// <summary>
    /// The fake clock starts here and no test advances it, so every record, rename and delete is
    /// dated relative to one fixed instant.
    /// </summary>
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 5, 0, 0, TimeSpan.Zero);
    private static readonly IReadOnlySet<string> Kinds = new HashSet<string> { "floor" };
    private const int Slot = SyncOptions.DefaultSlot;

    private readonly TempFolder folder = new();
    /// <summary>
    /// Filled by the log sink and read by the tests. xUnit builds a new instance for each theory
    /// case, so counts of log lines start from zero.
    /// </summary>
    private readonly List<string> lines = new();
    private readonly Log log = new();
    private readonly FakeTimeProvider clock = new(Now);

    public SyncPassTests() => log.AddSink(new Lines(lines));

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Locks the very list object the test class holds, so a test that takes the same lock can
    /// count lines while the log may still be writing.
    /// </summary>
    private sealed class Lines(List<string> lines) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            lock (lines) lines.Add(message);
        }
    }

    // One computer: its store, its sync pass (with what it has seen) and its HTTP client.
    private sealed class Computer(MemorySyncStore store, SyncPass pass, HttpService http, RunningPortal portal) : IDisposable
    {
        public MemorySyncStore Store => store;

        /// <summary>
        /// Becomes true after the first pass that ends in Done and never goes back. Its negation is
        /// the last argument of the job, so a refused or offline attempt leaves the next one still
        /// marked as the first.
        /// </summary>
        public bool Synced { get; private set; }

        /// <summary>
        /// Opens a new portal session for each call but reuses the same pass object, so whatever
        /// the pass remembers carries over between calls. A test passes another nick to provoke a
        /// refused login.
        /// </summary>
        public async Task<SyncOutcome> SyncAsync(DateTimeOffset? keepFrom = null, string nick = SeedOptions.DefaultNick)
        {
            var session = new SyncPortal(http, $"https://127.0.0.1:{portal.Port}/rest/{{0}}/amfJson", SeedOptions.DefaultUuid, nick, RunningPortal.Password);
            var outcome = await pass.RunAsync(new SyncJob("p", nick, store.Device, keepFrom, !Synced), session, CancellationToken.None);
            await session.CloseAsync(CancellationToken.None);
            if (outcome.Result == SyncResult.Done) Synced = true;
            return outcome;
        }

        /// <summary>
        /// Only the HTTP client belongs to the computer; the portal is shared by several computers
        /// and is disposed by the test.
        /// </summary>
        public void Dispose() => http.Dispose();
    }

    private Computer Make(RunningPortal portal, string device, string name)
    {
        // The profile is dated 30 days back, so a rename two days back counts as the newer change.
        var store = new MemorySyncStore(device, new SyncProfile(name, 1, new Dictionary<string, string> { ["numbers"] = "10" }, Now.AddDays(-30)));
        var http = new HttpService(log, new HttpSettings { ExtraTrustedCertificatePath = portal.CertificatePath });
        return new Computer(store, new SyncPass(store, log, clock, new SyncOptions(Slot, Kinds)), http, portal);
    }

    /// <summary>
    /// Home syncs twice because its first pass runs before granny has uploaded anything: granny
    /// gains home's 30 records, then home gains granny's 12, which makes 42 on both.
    /// </summary>
    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task two_computers_that_played_offline_end_with_the_union_and_a_third_gets_the_whole_history(string kind)
    {
        using var db = TestStore.Open(kind);
        // Disposal runs in reverse order of declaration: computers first, then the portal, then
        // the database, which is therefore dropped only after the portal has stopped using it.
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "home", "Kuba");
        using var granny = Make(portal, "granny", "Dítě");
        // Dates run from 40 days back to 11 days back, each plus one hour, and numbers cycle from
        // 1 to 10. The history therefore covers both November and December 2026.
        for (var i = 0; i < 30; i++) home.Store.Play(Now.AddDays(-40 + i).AddHours(1), i % 10 + 1);
        // Twelve records half a day apart, from 10 to 4.5 days back, all later than home's last
        // one.
        for (var i = 0; i < 12; i++) granny.Store.Play(Now.AddDays(-10 + i * 0.5), 3);
        home.Store.Rename("Kuba", Now.AddDays(-2));

        Assert.Equal(SyncResult.Done, (await home.SyncAsync()).Result);
        var second = await granny.SyncAsync();
        Assert.Equal((SyncResult.Done, 30, true), (second.Result, second.Added, second.ProfileChanged));
        var third = await home.SyncAsync();
        Assert.Equal((SyncResult.Done, 12), (third.Result, third.Added));

        Assert.Equal(42, home.Store.Records.Count);
        Assert.Equal(home.Store.Records.Select(r => r.Id), granny.Store.Records.Select(r => r.Id));
        Assert.Equal("Kuba", granny.Store.Profile!.Name);

        // Nothing new: the slot is not saved again and nothing is loaded again.
        var quiet = await home.SyncAsync();
        Assert.Equal((SyncResult.Done, 0, 0L, 0L), (quiet.Result, quiet.Added, quiet.SavedChars, quiet.LoadedChars));

        using var school = Make(portal, "school", "Nový");
        // This name is dated later than home's rename, yet "Kuba" is expected below: on a
        // computer's first sync the later date alone does not win.
        school.Store.Rename("Nový", Now);
        var late = await school.SyncAsync();
        Assert.Equal((SyncResult.Done, 42), (late.Result, late.Added));
        Assert.Equal("Kuba", school.Store.Profile!.Name);
        Assert.Equal(home.Store.Records.Select(r => r.Id), school.Store.Records.Select(r => r.Id));
        // A log line with this prefix must report something added; any other message that starts
        // so fails the test.
        Assert.DoesNotContain(lines, l => l.StartsWith("Sync: the", StringComparison.Ordinal) && !l.Contains("added", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task a_delete_on_one_computer_removes_the_records_on_the_other_and_from_the_portal(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "home", "Kuba");
        using var granny = Make(portal, "granny", "Kuba");
        for (var i = 0; i < 5; i++) home.Store.Play(Now.AddDays(-5 + i), 2);
        // Three hours after each of home's records, so the two sets interleave in time without
        // sharing an instant.
        for (var i = 0; i < 5; i++) granny.Store.Play(Now.AddDays(-5 + i).AddHours(3), 4);
        await home.SyncAsync();
        await granny.SyncAsync();
        await home.SyncAsync();
        Assert.Equal(10, home.Store.Records.Count);

        // The cut lies one minute before Now and home's next record exactly at Now, so that record
        // falls after the cut and must survive.
        granny.Store.Clear(Now.AddMinutes(-1));
        var afterDelete = home.Store.Play(Now, 7);
        // Granny goes first to carry the delete to the portal. Home then applies it and uploads
        // its new record, which granny can fetch only with one more pass.
        Assert.Equal(SyncResult.Done, (await granny.SyncAsync()).Result);
        var reached = await home.SyncAsync();
        Assert.True(reached.Cleared);
        Assert.Equal([afterDelete.Id], home.Store.Records.Select(r => r.Id));
        await granny.SyncAsync();
        Assert.Equal([afterDelete.Id], granny.Store.Records.Select(r => r.Id));

        // A computer that comes later gets only what is left.
        using var school = Make(portal, "school", "Kuba");
        await school.SyncAsync();
        Assert.Equal([afterDelete.Id], school.Store.Records.Select(r => r.Id));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task a_child_deleted_on_one_computer_loses_the_records_on_the_other_and_the_portal_keeps_none(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "home", "Kuba");
        using var granny = Make(portal, "granny", "Kuba");
        for (var i = 0; i < 4; i++) home.Store.Play(Now.AddDays(-4 + i), 2);
        granny.Store.Play(Now.AddDays(-1), 9);
        await home.SyncAsync();
        await granny.SyncAsync();
        Assert.Equal(5, granny.Store.Records.Count);

        // All five records are at least a day older than this cut, so none survives. The profile
        // is expected to stay on granny, since only records are removed there.
        home.Store.DeleteChild(Now);
        Assert.Equal(SyncResult.Done, (await home.SyncAsync()).Result);
        Assert.True((await granny.SyncAsync()).Cleared);
        Assert.Empty(granny.Store.Records);
        Assert.Equal("Kuba", granny.Store.Profile!.Name);

        using var school = Make(portal, "school", "Kuba");
        await school.SyncAsync();
        Assert.Empty(school.Store.Records);
        // The delete stays in the slot while the others write it back: the school has it too.
        Assert.Equal(Now, school.Store.ClearedBefore);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task two_computers_with_one_device_id_lose_nothing_and_say_so_once(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "copied", "Kuba");
        // The same device id as home but a separate store, as when an installation is copied, so
        // both computers save their states under the same device.
        using var copy = Make(portal, "copied", "Kuba");
        var first = home.Store.Play(Now.AddHours(-2), 1);
        var second = copy.Store.Play(Now.AddHours(-1), 2);
        await home.SyncAsync();
        await copy.SyncAsync();
        await home.SyncAsync();
        await copy.SyncAsync();
        Assert.Equal(new[] { first.Id, second.Id }, home.Store.Records.Select(r => r.Id));
        Assert.Equal(new[] { first.Id, second.Id }, copy.Store.Records.Select(r => r.Id));
        // Four passes may give only two such lines in all, so the message is not repeated on every
        // pass.
        lock (lines) Assert.Equal(2, lines.Count(l => l.Contains("under this computer's id", StringComparison.Ordinal)));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task damaged_and_foreign_states_on_the_portal_are_skipped_once_and_delete_nothing_here(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "home", "Kuba");
        var mine = home.Store.Play(Now.AddHours(-1), 5);
        await home.SyncAsync();

        // Another program writes the slot: one damaged state, one of another child's account, one of another device's name.
        var http = new HttpService(log, new HttpSettings { ExtraTrustedCertificatePath = portal.CertificatePath });
        using (http)
        {
            // Logs in with the same account and nick as home but bypasses the sync pass, so the
            // test can put arbitrary states into the slot home reads.
            var raw = new SyncPortal(http, $"https://127.0.0.1:{portal.Port}/rest/{{0}}/amfJson", SeedOptions.DefaultUuid, SeedOptions.DefaultNick, RunningPortal.Password);
            Assert.Equal(SyncCall.Done, await raw.OpenAsync(CancellationToken.None));
            // The device matches the name "other/2027-01" it is saved under, which leaves the
            // child "ema" as the mismatch to be detected.
            var foreign = SyncFormat.Write(SyncState.OfMonth("ema", "other", new SyncMonth(2027, 1),
                [new SyncRecord("x1", "other", "floor", Now, new Dictionary<string, object>())]));
            // Here the child is right but the device inside is "third" while the state is saved as
            // "fourth/2027-01".
            var liar = SyncFormat.Write(SyncState.OfMonth(SeedOptions.DefaultNick, "third", new SyncMonth(2027, 1), []));
            var states = new List<StateData>
            {
                new() { name = "broken/2027-01", state = "gz1:AAAA" },
                new() { name = "other/2027-01", state = foreign },
                new() { name = "fourth/2027-01", state = liar },
            };
            // Each hash is computed from the state as saved, bad ones included, so the index
            // agrees with the states and they have to be rejected for their content.
            var index = SyncFormat.WriteIndex(states.ToDictionary(s => s.name!, s => SyncFormat.Hash(s.state!)));
            Assert.Equal(SyncCall.Done, await raw.SaveAsync(Slot, index, states, CancellationToken.None));
            await raw.CloseAsync(CancellationToken.None);
        }

        var first = await home.SyncAsync();
        Assert.Equal(SyncResult.Done, first.Result);
        Assert.Equal([mine.Id], home.Store.Records.Select(r => r.Id));
        // A second pass over the same bad states must add no further messages: three skipped lines
        // after two passes means one for each state.
        await home.SyncAsync();
        string[] skipped;
        lock (lines) skipped = lines.Where(l => l.Contains("is skipped", StringComparison.Ordinal)).ToArray();
        Assert.Equal(3, skipped.Length);
        Assert.Contains(skipped, l => l.Contains("another child's account", StringComparison.Ordinal));
        Assert.Contains(skipped, l => l.Contains("does not unpack", StringComparison.Ordinal) || l.Contains("Base64", StringComparison.Ordinal));
        Assert.Contains(skipped, l => l.Contains("device is not the one its name gives", StringComparison.Ordinal));

        // Metadata of another program in the game's slot: written anew, nothing here lost.
        using var granny = Make(portal, "granny", "Kuba");
        Assert.Equal(SyncResult.Done, (await granny.SyncAsync()).Result);
        Assert.Equal([mine.Id], granny.Store.Records.Select(r => r.Id));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task a_wrong_login_or_a_portal_that_is_gone_ends_the_sync_without_touching_the_store(string kind)
    {
        using var db = TestStore.Open(kind);
        // Not declared with await using, because the test stops the portal itself halfway through
        // to make it unreachable.
        var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var home = Make(portal, "home", "Kuba");
        home.Store.Play(Now, 1);
        Assert.Equal(SyncResult.Refused, (await home.SyncAsync(nick: "nobody")).Result);
        await portal.DisposeAsync();
        Assert.Equal(SyncResult.Offline, (await home.SyncAsync()).Result);
        // Neither failed pass may have applied anything to the store, and the record played before
        // them is still there.
        Assert.Equal(0, home.Store.Applied);
        Assert.Single(home.Store.Records);
    }
}
