/*
 * Times syncing a year of records between two computers, "home" and "granny", and prints the
 * medians as a Markdown table. Each round starts a portal of its own, makes both stores, then runs
 * five timed steps in a fixed order: a session alone, home's upload, granny's download, a sync
 * with nothing new and a sync after one more day. The order matters, since each sync builds on
 * what the ones before left on the portal and in the stores. Timed gathers the milliseconds by
 * step name in results, which the report reads after the last round.
 */
using System.Diagnostics;
using System.Globalization;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Microsoft.Extensions.Logging;
using Portal.Hosting;
using Sync.Bench;
using Tests.Shared.Portal;
using Vorlane.Sync;

// A year of one child's records synced through the local portal (SQLite, in this process, over HTTPS on loopback):
//   dotnet run -c Release --project bench/Sync.Bench -- [family] [records a day, default 20] [rounds, default 5]
// "family" keeps each computer's records in the game's family store on disk instead of in memory.
// The baseline is a session alone (a token, the login, the token killed), measured in the same run.
var family = args.Length > 0 && args[0] == "family";
// Each word left must be an integer, or int.Parse throws before the temporary folder exists. For
// example "family 40 3" gives 40 records a day and 3 rounds.
var numbers = args.Where(a => a != "family").Select(a => int.Parse(a, CultureInfo.InvariantCulture)).ToArray();
var perDay = numbers.Length > 0 ? numbers[0] : 20;
var rounds = numbers.Length > 1 ? numbers[1] : 5;
var root = Path.Combine(Path.GetTempPath(), $"sync-bench-{Guid.NewGuid():N}");
Directory.CreateDirectory(root);
// The in-memory computers write short kinds, the family store the game's own.
var kinds = new HashSet<string> { "floor", "roof", "play", "FloorVisit", "RoofExercise", "PlaySession" };
// A fixed end keeps the time stamps the same from run to run: the year's days start on 3 January
// 2026 and the last one on 2 January 2027.
var end = new DateTimeOffset(2027, 1, 3, 0, 0, 0, TimeSpan.Zero);
try
{
    var results = new Dictionary<string, List<double>>();
    // Overwritten in every round, so the report shows the sizes of the last round, while the times
    // are medians.
    long uploaded = 0, downloaded = 0, dayUploaded = 0;
    var count = 0;
    // One round more than asked: with 5, rounds 0 to 5 run and round 0 is the warm-up.
    for (var round = 0; round < rounds + 1; round++)
    {
        // A new folder for each round gives an empty portal, so that the first sync has the whole
        // year to upload again.
        var folder = Path.Combine(root, $"portal-{round}");
        await using var server = await SeededPortal.StartServerAsync(folder, new SeedOptions { Password = SeededPortal.Password }, TimeProvider.System,
            logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None));
        // The doubled braces come out as a literal {0}, so the result is still a format string
        // with one open place. Single throws unless the server listens on exactly one address.
        var url = $"{server.Addresses.Single()}/rest/{{0}}/amfJson";
        var log = new Log();
        using var http = new HttpService(log, new HttpSettings { ExtraTrustedCertificatePath = server.CertificatePath });
        // Each call makes a new session over the shared HTTP client, so every timed step pays for
        // its own login, as the baseline does.
        SyncPortal Session() => new(http, url, SeedOptions.DefaultUuid, SeedOptions.DefaultNick, SeededPortal.Password);
        // Seeded by the round, so the drawn values repeat from one run of the benchmark to the
        // next.
        var random = new Random(round);
        ISyncStore home, granny;
        string homeDevice = "home", grannyDevice = "granny";
        Func<int> homeCount, grannyCount;
        Action playDay;
        var stores = new List<IDisposable>();
        if (family)
        {
            var homeStore = FamilyYear.Make(Path.Combine(root, $"home-{round}"), end, perDay, random);
            // With 0 records a day Make skips its loop of days: granny has the child and the
            // portal link but no play, and draws nothing from random.
            var grannyStore = FamilyYear.Make(Path.Combine(root, $"granny-{round}"), end, 0, random);
            stores.Add(homeStore);
            stores.Add(grannyStore);
            home = new FamilySync(homeStore, TimeProvider.System, log);
            granny = new FamilySync(grannyStore, TimeProvider.System, log);
            homeDevice = homeStore.DeviceId;
            grannyDevice = grannyStore.DeviceId;
            homeCount = () => homeStore.ReadSyncAsync("p").GetAwaiter().GetResult()!.Times.Count;
            grannyCount = () => grannyStore.ReadSyncAsync("p").GetAwaiter().GetResult()!.Times.Count;
            playDay = () =>
            {
                for (var i = 0; i < perDay; i++) homeStore.Record("p", "FloorVisit", new Dictionary<string, object> { ["Floor"] = 3L });
                // Waits for the queued records, so that the sync timed next finds them in the
                // store.
                homeStore.Flush(TimeSpan.FromMinutes(1));
            };
        }
        else
        {
            var homeYear = new YearStore("home");
            homeYear.PlayYear(end, perDay, random);
            var grannyYear = new YearStore("granny");
            home = homeYear;
            granny = grannyYear;
            homeCount = () => homeYear.Count;
            grannyCount = () => grannyYear.Count;
            // Eight hours past the end falls after every record of the year, whose last day starts
            // 24 hours before the end.
            playDay = () => homeYear.PlayDay(end.AddHours(8), perDay, random);
        }
        // Taken before any sync and before playDay, so it counts the year alone: 7,300 in memory
        // at 20 a day.
        count = homeCount();
        var homePass = new SyncPass(home, log, TimeProvider.System, new SyncOptions(SyncOptions.DefaultSlot, kinds));
        var grannyPass = new SyncPass(granny, log, TimeProvider.System, new SyncOptions(SyncOptions.DefaultSlot, kinds));

        // Runs one step and files its time under its name, which is also its label in the table.
        // An outcome other than Done throws, so a failed sync ends the benchmark and never enters
        // a median.
        async Task<SyncOutcome> Timed(string what, Func<Task<SyncOutcome>> run)
        {
            var watch = Stopwatch.StartNew();
            var outcome = await run();
            watch.Stop();
            if (outcome.Result != SyncResult.Done) throw new InvalidOperationException($"{what}: {outcome.Result}");
            // The first round warms the code up and is not counted.
            if (round > 0) (results.TryGetValue(what, out var list) ? list : results[what] = new List<double>()).Add(watch.Elapsed.TotalMilliseconds);
            return outcome;
        }

        // The close is inside the measured time, because the baseline closes its session too;
        // otherwise the ratios would compare unlike work.
        async Task<SyncOutcome> Sync(SyncPass pass, string device, bool first)
        {
            var session = Session();
            var outcome = await pass.RunAsync(new SyncJob("p", SeedOptions.DefaultNick, device, null, first), session, CancellationToken.None);
            await session.CloseAsync(CancellationToken.None);
            return outcome;
        }

        // Any answer but Done becomes Offline, which makes Timed throw.
        await Timed("session alone (baseline)", async () =>
        {
            var session = Session();
            var opened = await session.OpenAsync(CancellationToken.None);
            await session.CloseAsync(CancellationToken.None);
            return new SyncOutcome(opened == SyncCall.Done ? SyncResult.Done : SyncResult.Offline);
        });
        uploaded = (await Timed("first sync of a year (upload)", () => Sync(homePass, homeDevice, true))).SavedChars;
        var down = await Timed("another computer's first sync (download)", () => Sync(grannyPass, grannyDevice, true));
        downloaded = down.LoadedChars;
        // Guards the measurement: a download that brought too few records would look fast. Both
        // stores are counted now, after the transfer.
        if (grannyCount() != homeCount()) throw new InvalidOperationException($"the download lost records: {grannyCount()} of {homeCount()}, outcome {down}");
        await Timed("sync with nothing new", () => Sync(homePass, homeDevice, false));
        // Called outside Timed, so that making the records is not measured.
        playDay();
        dayUploaded = (await Timed("sync after one more day", () => Sync(homePass, homeDevice, false))).SavedChars;
        foreach (var s in stores) s.Dispose();
    }

    Console.WriteLine($"{count} records in a year ({perDay} a day), kept {(family ? "in the family store on disk" : "in memory")}; median of {rounds} rounds after one of warm-up; {Environment.ProcessorCount} logical cores, .NET {Environment.Version}");
    Console.WriteLine();
    Console.WriteLine("| Sync | Time | Ratio to a session alone |");
    Console.WriteLine("|---|--:|--:|");
    // The key must stay the same text as the name given to Timed above, or the lookup throws.
    var baseline = Median(results["session alone (baseline)"]);
    foreach (var (what, times) in results)
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {what} | {Median(times):0.0} ms | {Median(times) / baseline:0.0}x |"));
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"Saved by the first sync: {uploaded:N0} characters of states ({uploaded / (double)count:0.0} a record); loaded by the other computer: {downloaded:N0}; saved after one more day: {dayUploaded:N0}."));
    return 0;
}
finally
{
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
        // A file still held; the temporary folder is cleaned by the system.
    }
}

// Takes the upper of the two middle values when the count is even: 1, 2, 3, 4 gives index 2, so 3,
// not 2.5. The list must not be empty.
static double Median(List<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}
