using System.Text.Json;
using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Storage;
using Portal.Hosting;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>
/// The sync end to end: the game's program in processes of its own on data folders of their own (computers),
/// each logging in to the real portal (started here, on each of its stores) with the login stored on it, and
/// syncing in the background as it does for a player. What a child played offline is written into a computer's
/// family store as the game writes it; the grown-up's choice is set in the store as the corner sets it.
/// </summary>
public sealed class SyncEndToEndTests : IDisposable
{
    private static readonly DateTimeOffset Today = DateTimeOffset.UtcNow;
    private const string UpToDate = "Sync: the records are up to date with the portal.";

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    // One computer: a data folder with one child, the stored login, and what was played on it.
    private sealed class Computer(string dataFolder, RunningPortal portal)
    {
        public string DataFolder => dataFolder;

        public string Profile { get; private set; } = "";

        private FamilyStore Open() => new(dataFolder, TimeProvider.System, new Log());

        /// <summary>A child named <paramref name="name"/> who played <paramref name="visits"/> floors and one time of play on each of <paramref name="days"/> days before today, offline.</summary>
        public Computer Played(string name, int days, int visits, bool linked = true, bool sync = true)
        {
            using var store = Open();
            var first = new FamilyProfile(Guid.NewGuid().ToString("N"), name, 3, new Dictionary<string, string>(), Today.AddDays(-days - 1), Today.AddDays(-days - 1));
            var loaded = store.LoadProfilesAsync(first).GetAwaiter().GetResult();
            Profile = loaded.Profiles[0].Id;
            for (var d = days; d >= 1; d--)
            {
                var start = Today.AddDays(-d);
                store.WritePlayTime(new PlayTime(PlayTime.NewId(start), Profile, start, start.AddMinutes(20)));
            }
            for (var i = 0; i < visits; i++)
                store.Record(Profile, "FloorVisit", new Dictionary<string, object> { ["Floor"] = (long)(i % 10 + 1), ["Species"] = 2L, ["AnimalsFed"] = (long)(i % 10 + 1), ["WrongFoods"] = 0L, ["Milliseconds"] = 9000L });
            if (linked) store.LinkPortal(Profile, SeedOptions.DefaultNick);
            if (sync) store.SetPortalSync(Profile, true);
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
            new FileCredentialStore(dataFolder, new Log()).Save(SeedOptions.DefaultNick, RunningPortal.Password);
            return this;
        }

        public void ChooseSync()
        {
            using var store = Open();
            store.SetPortalSync(Profile, true);
            Assert.True(store.Flush(TimeSpan.FromSeconds(30)));
        }

        public void ClearRecords()
        {
            using var store = Open();
            Assert.Equal(Engine.Platform.Stats.StoreOutcome.Done, store.ClearRecordsAsync(Profile).GetAwaiter().GetResult().Outcome);
        }

        public IReadOnlyList<PortalLink> Links()
        {
            using var store = Open();
            return store.ReadPortalLinksAsync().GetAwaiter().GetResult();
        }

        public string[] Args() =>
        [
            "--headless", "--data-dir", dataFolder,
            "--Portal:NetworkServicesEnabled=true",
            $"--Portal:ProductionHost=127.0.0.1:{portal.Port}", $"--Portal:TestHost=localhost:{portal.Port}",
            $"--Portal:PortalWebAddress=https://127.0.0.1:{portal.Port}/",
            $"--Http:ExtraTrustedCertificate={portal.CertificatePath}",
        ];

        /// <summary>Starts the game, waits until it has synced (or for <paramref name="line"/>) and closes it.</summary>
        public IReadOnlyList<string> PlayOnline(string line = UpToDate)
        {
            using var game = GameProgram.Start(Args());
            game.WaitFor(l => l.Contains(line, StringComparison.Ordinal), $"the line \"{line}\"");
            Assert.Equal(0, game.Stop());
            return game.Lines;
        }

        /// <summary>The ids of the records and times of play that --stats lists, each as often as it lists it.</summary>
        public List<string> Stats()
        {
            var (exit, lines) = GameProgram.Run("--stats", "--data-dir", dataFolder);
            Assert.Equal(0, exit);
            var ids = new List<string>();
            foreach (var line in lines.Where(l => l.StartsWith('{')))
            {
                using var json = JsonDocument.Parse(line);
                if (json.RootElement.TryGetProperty("record", out var id) || json.RootElement.TryGetProperty("playTime", out id)) ids.Add(id.GetString()!);
            }
            return ids;
        }
    }

    private Computer Make(RunningPortal portal, string name) => new(Path.Combine(folder.Path, name), portal);

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task two_computers_that_played_offline_show_the_union_a_delete_reaches_the_other_and_a_third_gets_the_history(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(Path.Combine(folder.Path, "portal"), store: db);
        var home = Make(portal, "home").Played("Kuba", days: 3, visits: 12);
        var granny = Make(portal, "granny").Played("Kubík", days: 2, visits: 7);
        var homeIds = home.Stats();
        var grannyIds = granny.Stats();
        Assert.Equal(15, homeIds.Count);
        Assert.Equal(9, grannyIds.Count);

        home.PlayOnline();
        granny.PlayOnline();
        home.PlayOnline();
        var union = homeIds.Concat(grannyIds).Order().ToList();
        Assert.Equal(union, home.Stats().Order().ToList());
        Assert.Equal(union, granny.Stats().Order().ToList());

        // A third computer: the child logs in there later; the login links the child, the grown-up's choice syncs it.
        var school = Make(portal, "school").Played("Dítě", days: 0, visits: 0, linked: false, sync: false);
        school.PlayOnline("LoginAutoHandler eventStatus: OK");
        Assert.Equal([(school.Profile, SeedOptions.DefaultNick, false)], school.Links().Select(l => (l.Profile, l.Account, l.Sync)));
        Assert.Empty(school.Stats());
        school.ChooseSync();
        school.PlayOnline();
        Assert.Equal(union, school.Stats().Order().ToList());

        // "Smazat záznamy" at the grandparents' reaches home and the school at their next sync.
        granny.ClearRecords();
        Assert.Empty(granny.Stats());
        granny.PlayOnline();
        home.PlayOnline();
        school.PlayOnline();
        Assert.Empty(home.Stats());
        Assert.Empty(school.Stats());
        Assert.Empty(granny.Stats());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task a_kill_during_a_sync_loses_nothing_and_the_next_sync_completes(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(Path.Combine(folder.Path, "portal"), store: db);
        var home = Make(portal, "home").Played("Kuba", days: 80, visits: 3000);
        var homeIds = home.Stats();
        home.PlayOnline();
        var granny = Make(portal, "granny").Played("Kuba", days: 30, visits: 300);
        var grannyIds = granny.Stats();

        // Killed at once when the sync begins, and again a little later: whatever it had done stays whole.
        foreach (var delay in new[] { 0, 150, 400 })
        {
            using var game = GameProgram.Start(granny.Args());
            game.WaitFor(l => l.Contains("syncing with the portal", StringComparison.Ordinal), "the sync's start");
            if (delay > 0) Thread.Sleep(delay);
            game.Kill();
            var now = granny.Stats();
            Assert.Equal(now.Count, now.Distinct().Count());
            Assert.Superset(grannyIds.ToHashSet(), now.ToHashSet());
        }
        granny.PlayOnline();
        home.PlayOnline();
        var union = homeIds.Concat(grannyIds).Order().ToList();
        Assert.Equal(union, granny.Stats().Order().ToList());
        Assert.Equal(union, home.Stats().Order().ToList());
    }
}
