using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Portal.Bench;
using Portal.Hosting;
using Portal.Security;
using Portal.Storage;
using Tests.Shared.Portal;

// Loopback load on the portal against a bare Kestrel endpoint, all over HTTPS on this machine.
//   dotnet run -c Release --project bench/Portal.Bench -- [load] [seconds per run, default 5]
//   dotnet run -c Release --project bench/Portal.Bench -- wal [minutes, default 10]   (saves on SQLite, the write-ahead log's size)
//   dotnet run -c Release --project bench/Portal.Bench -- flood [seconds per run, default 5]   (the wrong-login flood alone)
// PostgreSQL runs need PORTAL_TEST_POSTGRES (a connection string of a user who may create databases; .ci/postgres.sh
// starts such a server); the run makes a database of its own and drops it at the end.
// As the portal's program does: the stores' statements hold their thread, so threads are kept ready for the load.
ThreadPool.GetMinThreads(out var minWorkers, out var minIo);
ThreadPool.SetMinThreads(Math.Max(minWorkers, 16 * Environment.ProcessorCount), minIo);
var mode = args.Length > 0 && !char.IsDigit(args[0][0]) ? args[0] : "load";
var number = args.SkipWhile(a => !char.IsDigit(a[0])).Select(a => double.Parse(a, CultureInfo.InvariantCulture)).FirstOrDefault();
var root = Path.Combine(Path.GetTempPath(), $"portal-bench-{Guid.NewGuid():N}");
Directory.CreateDirectory(root);
const string password = "bench password";
var admin = Environment.GetEnvironmentVariable("PORTAL_TEST_POSTGRES");
string? benchDatabase = null;
try
{
    using var client = new BenchClient();
    Console.WriteLine($"{Environment.ProcessorCount} logical cores, .NET {Environment.Version}");
    if (mode == "flood")
    {
        await Flood(client, TimeSpan.FromSeconds(number > 0 ? number : 5));
        return 0;
    }
    if (mode == "wal")
    {
        await WalRun(client, TimeSpan.FromMinutes(number > 0 ? number : 10));
        return 0;
    }

    var seconds = number > 0 ? number : 5;
    var warmUp = TimeSpan.FromSeconds(Math.Max(1, seconds / 5));
    var measured = TimeSpan.FromSeconds(seconds);
    if (string.IsNullOrWhiteSpace(admin)) throw new InvalidOperationException("PORTAL_TEST_POSTGRES is not set: the load run compares both stores.");
    benchDatabase = CreateDatabase(admin);

    Directory.CreateDirectory(Path.Combine(root, "bare"));
    using var certificate = PortalCertificate.LoadOrCreate(Path.Combine(root, "bare"), DateTimeOffset.UtcNow, out _);
    await using var bare = await BareEndpoint.StartAsync(certificate);
    var status = LoadRun.Utf8(BenchClient.Envelope("getServerStatus", new { token = "" }));
    var bareUrl = $"{bare.Address}/rest/ServerStatus/amfJson";

    Console.WriteLine($"{measured.TotalSeconds:0.#} s measured per run after {warmUp.TotalSeconds:0.#} s warm-up");
    Console.WriteLine();
    Console.WriteLine("| Store | Call | Clients | Requests/s | p50 | p99 | Ratio to bare |");
    Console.WriteLine("|---|---|--:|--:|--:|--:|--:|");
    var saves = new Dictionary<string, double>();
    var counters = new List<string>();
    var statusRatios = new List<string>();
    foreach (var (store, database) in new[] { ("SQLite", "sqlite"), ("PostgreSQL", benchDatabase) })
    {
        await using var portal = await InProcess(Path.Combine(root, store), database);
        var address = portal.Addresses.Single();
        var sessions = await client.Sessions(address, 64, password);
        byte[] Save(int worker) => SaveBody(sessions[worker].Token, worker);
        foreach (var (url, body) in new[] { (bareUrl, status), ($"{address}/rest/ServerStatus/amfJson", status), ($"{address}/rest/AppState/amfJson", Save(0)) })
            await LoadRun.Run("warm-up", client.Http, 16, TimeSpan.Zero, warmUp, _ => (url, body), "\"ok\"");

        // The bare endpoint is measured before, between and after, and its median taken: this machine's load varies.
        Task<LoadRun.Result> Bare() => LoadRun.Run("bare", client.Http, 16, warmUp, measured, _ => (bareUrl, status), "\"ok\"");
        var bares = new List<LoadRun.Result> { await Bare() };
        // getServerStatus beside the bare endpoint in alternation, in eight pairs of slices of an eighth of the span: each
        // pair's ratio is measured under nearly the same load, and their median is the figure.
        var slice = measured / 8;
        var pairs = new List<(LoadRun.Result Bare, LoadRun.Result Status)>();
        for (var pair = 0; pair < 8; pair++)
        {
            var bareSlice = await LoadRun.Run("bare", client.Http, 16, TimeSpan.FromMilliseconds(200), slice, _ => (bareUrl, status), "\"ok\"");
            pairs.Add((bareSlice, await LoadRun.Run("getServerStatus", client.Http, 16, TimeSpan.FromMilliseconds(200), slice, _ => ($"{address}/rest/ServerStatus/amfJson", status), "\"ok\"")));
        }
        var ratios = pairs.Select(p => p.Status.RequestsPerSecond / p.Bare.RequestsPerSecond).Order().ToList();
        var (bareOfPair, serverStatus) = pairs.OrderBy(p => p.Status.RequestsPerSecond / p.Bare.RequestsPerSecond).ElementAt(pairs.Count / 2);
        bares.Add(await Bare());
        var save = await LoadRun.Run("saveAppState", client.Http, 16, warmUp, measured, w => ($"{address}/rest/AppState/amfJson", Save(w)), "\"ok\"");
        bares.Add(await Bare());
        var baseline = bares.OrderBy(b => b.RequestsPerSecond).ElementAt(1);
        Row(store, baseline, baseline);
        Row(store, serverStatus, bareOfPair);
        Row(store, save, baseline);
        statusRatios.Add(string.Create(CultureInfo.InvariantCulture,
            $"{store}: getServerStatus / bare in 8 alternating pairs: median {ratios[ratios.Count / 2]:0.00} (from {ratios[0]:0.00} to {ratios[^1]:0.00}); the row shows the median pair"));
        saves[store] = save.RequestsPerSecond;

        // incrementCounter of one key from 64 clients: every "ok" must be in the count.
        var key = $"bench-{store}";
        var increments = await LoadRun.Run("incrementCounter", client.Http, 64, TimeSpan.Zero, measured, w => ($"{address}/rest/Metric/amfJson",
            LoadRun.Utf8(BenchClient.Envelope("incrementCounter", new { key, increment = 1, signature = Metric(sessions[w].Ticket), token = sessions[w].Token }))), "\"ok\"");
        var count = (await client.Call(address, "Metric", "getCounter", new { key, token = sessions[0].Token })).GetProperty("count").GetInt32();
        Row(store, increments, baseline);
        counters.Add($"{store}: {increments.Answered:#,0} increments answered \"ok\", the counter holds {count:#,0}: {increments.Answered - count} lost");
    }
    Console.WriteLine();
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saveAppState at 16 clients, PostgreSQL / SQLite: {saves["PostgreSQL"] / saves["SQLite"]:0.00}"));
    foreach (var line in counters) Console.WriteLine(line);
    foreach (var line in statusRatios) Console.WriteLine(line);

    await TwoProcesses(client, benchDatabase, warmUp, measured);
    await Flood(client, measured);
    return 0;
}
finally
{
    if (benchDatabase is not null && admin is not null) DropDatabase(admin, benchDatabase);
    try
    {
        Directory.Delete(root, recursive: true);
    }
    catch (IOException)
    {
        // The database's pooled connections may hold the files a moment longer.
    }
}

// The last argument is 1, like the increment that both counter loads send; change them together.
static int Metric(int ticket) => Portal.Services.MetricService.Signature(SeedOptions.DefaultCounterConstant, ticket, 1);

// The token decides whose slot 1 is written. The fixed 200-character state keeps the bodies of all
// workers nearly equal in size, so their saves are comparable.
static byte[] SaveBody(string token, int worker) => LoadRun.Utf8(BenchClient.Envelope("saveAppState", new
{
    token,
    slotNumber = 1,
    metaData = $"bench {worker}",
    data = new[] { new { name = "progress", state = new string('x', 200) }, new { name = "floor", state = "10" } },
}));

static void Row(string store, LoadRun.Result result, LoadRun.Result baseline) => Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"| {store} | {result.Name} | {result.Clients} | {result.RequestsPerSecond:#,0} | {result.P50Ms:0.00} ms | {result.P99Ms:0.00} ms | {result.RequestsPerSecond / baseline.RequestsPerSecond:0.00} |"));

// The demo child and 64 more (dite0 to dite63), so that each client saves into a slot of its own child.
static void Seed(string database, string folder, int iterations)
{
    // Migration comes before seeding, which needs the tables. Above 1,000 iterations only the demo
    // child is made: Flood, which passes the default work factor, logs in with the default nick
    // alone.
    using var store = PortalStore.Create(database, folder);
    store.Migrate(DateTimeOffset.UtcNow);
    var hasher = new PasswordHasher(iterations);
    Seeder.Seed(store, new SeedOptions { Password = password }, hasher, DateTimeOffset.UtcNow);
    if (iterations > 1_000) return;
    for (var i = 0; i < 64; i++) Seeder.Seed(store, new SeedOptions { Nick = $"dite{i}", Password = password }, hasher, DateTimeOffset.UtcNow);
}

// The portal as it serves by default in this process, with its log lines dropped (the console would measure the terminal).
static async Task<PortalServer> InProcess(string folder, string database)
{
    // Seed disposes its store before it returns, so the data is in place and the store closed when
    // the server opens the same database.
    Seed(database, folder, 1_000);
    var portal = PortalServer.Create(new PortalOptions { DataFolder = folder, Database = database, Urls = "https://127.0.0.1:0" }, configureLogging: _ => { });
    await portal.StartAsync();
    return portal;
}

static string CreateDatabase(string admin)
{
    // CREATE DATABASE takes no parameters, so the name is put into the text; a fixed prefix and
    // hex digits need no quoting.
    var name = $"portal_bench_{Guid.NewGuid():N}";
    using (var connection = new NpgsqlConnection(admin))
    {
        connection.Open();
        using var create = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        create.ExecuteNonQuery();
    }
    // Keeps the server and login of the admin string and changes only the database.
    return new NpgsqlConnectionStringBuilder(admin) { Database = name }.ToString();
}

static void DropDatabase(string admin, string database)
{
    // Pooled connections would keep the database in use, so they are closed first, and FORCE ends
    // sessions that remain. The command runs over the admin connection because PostgreSQL refuses
    // to drop the database one is connected to.
    NpgsqlConnection.ClearAllPools();
    using var connection = new NpgsqlConnection(admin);
    connection.Open();
    using var drop = new NpgsqlCommand($"DROP DATABASE IF EXISTS {new NpgsqlConnectionStringBuilder(database).Database} WITH (FORCE)", connection);
    drop.ExecuteNonQuery();
}

// saveAppState from 32 clients on one portal process, then on two processes of one PostgreSQL database (16 clients each).
async Task TwoProcesses(BenchClient client, string database, TimeSpan warmUp, TimeSpan measured)
{
    string[] settings = [$"--Portal:Database={database}", "--Portal:PasswordIterations=1000", "--Portal:HashingThreads=4"];
    using var first = PortalProcess.Start(Path.Combine(root, "p1"), settings);
    using var second = PortalProcess.Start(Path.Combine(root, "p2"), settings);
    string[] addresses = [$"https://127.0.0.1:{first.Port}", $"https://127.0.0.1:{second.Port}"];
    // The tokens come from the first process and half of them are then used at the second, so the
    // run relies on both reading sessions from the shared database.
    var sessions = await client.Sessions(addresses[0], 32, password);
    LoadRun.Result one, two;
    try
    {
        // Even workers go to the first process and odd ones to the second, so both are warm before
        // either is measured.
        await LoadRun.Run("warm-up", client.Http, 32, TimeSpan.Zero, warmUp, w => ($"{addresses[w % 2]}/rest/AppState/amfJson", SaveBody(sessions[w].Token, w)), "\"ok\"");
        // The same 32 clients are used for one process and for two, so the ratio shows what the
        // second process adds at equal load.
        one = await LoadRun.Run("saveAppState, 1 process", client.Http, 32, warmUp, measured, w => ($"{addresses[0]}/rest/AppState/amfJson", SaveBody(sessions[w].Token, w)), "\"ok\"");
        two = await LoadRun.Run("saveAppState, 2 processes", client.Http, 32, warmUp, measured, w => ($"{addresses[w % 2]}/rest/AppState/amfJson", SaveBody(sessions[w].Token, w)), "\"ok\"");
    }
    catch (HttpRequestException)
    {
        // The child processes' output is printed before rethrowing, since a failed request alone
        // does not tell what happened in the server.
        Console.WriteLine(string.Join("\n", first.Lines.Concat(second.Lines)));
        throw;
    }
    Console.WriteLine();
    Console.WriteLine("| PostgreSQL | Clients | Requests/s | p50 | p99 | Ratio to 1 process |");
    Console.WriteLine("|---|--:|--:|--:|--:|--:|");
    foreach (var result in new[] { one, two })
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {result.Name} | {result.Clients} | {result.RequestsPerSecond:#,0} | {result.P50Ms:0.00} ms | {result.P99Ms:0.00} ms | {result.RequestsPerSecond / one.RequestsPerSecond:0.00} |"));
    }
}

// 1,000 wrong logins from one address against a portal process with the default work factor and limits: the answers
// and the processor time the server spends; then getServerStatus's latency while 60 connections loop wrong logins.
async Task Flood(BenchClient client, TimeSpan measured)
{
    var folder = Path.Combine(root, "flood");
    Seed("sqlite", folder, PasswordHasher.DefaultIterations);
    Console.WriteLine();
    using (var portal = PortalProcess.Start(folder))
    {
        var address = $"https://127.0.0.1:{portal.Port}";
        var token = (await client.Call(address, "Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;
        async Task<string> Wrong(int i) => (await client.Call(address, "Token", "login", new { token, login = SeedOptions.DefaultNick, password = $"guess {i}" })).GetProperty("status").GetString()!;
        var before = portal.ProcessorTime;
        var answers = new List<string>();
        for (var i = 0; i < 10; i++) answers.Add(await Wrong(i)); // the nick's limit: each of these is checked
        var atLimit = portal.ProcessorTime;
        var started = Stopwatch.GetTimestamp();
        var rest = await Task.WhenAll(Enumerable.Range(10, 990).Chunk(62).Select(async chunk =>
        {
            var mine = new List<string>();
            foreach (var i in chunk) mine.Add(await Wrong(i));
            return mine;
        }));
        var took = Stopwatch.GetElapsedTime(started);
        answers.AddRange(rest.SelectMany(r => r));
        var after = portal.ProcessorTime;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Flood of 1,000 wrong logins from one address (600,000 rounds): {answers.Count(a => a == "fail")} answered \"fail\"; the first 10 (the limit per nick and address) cost the server {(atLimit - before).TotalSeconds:0.00} core-seconds, the 990 after the limit {(after - atLimit).TotalSeconds:0.00} core-seconds in {took.TotalSeconds:0.00} s"));
    }

    var status = LoadRun.Utf8(BenchClient.Envelope("getServerStatus", new { token = "" }));
    Console.WriteLine();
    Console.WriteLine("| getServerStatus, 1 client | Requests/s | p50 | p99 | Wrong logins answered/s |");
    Console.WriteLine("|---|--:|--:|--:|--:|");
    foreach (var (name, settings) in new[] { ("idle", Array.Empty<string>()), ("60 connections looping wrong logins", []), ("the same without the login limits (hashing bounded only)", new[] { "--Portal:LoginFailuresPerNickAndAddress=1000000", "--Portal:LoginFailuresPerAddress=1000000", "--Portal:LoginFailuresPerNick=1000000" }) })
    {
        using var portal = PortalProcess.Start(folder, settings);
        var address = $"https://127.0.0.1:{portal.Port}";
        var token = (await client.Call(address, "Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;
        var flooding = name == "idle" ? 0 : 60;
        var wrong = LoadRun.Utf8(BenchClient.Envelope("login", new { token, login = SeedOptions.DefaultNick, password = "guess" }));
        using var stop = new CancellationTokenSource();
        var flood = LoadRun.Run("flood", client.Http, flooding, TimeSpan.Zero, measured + TimeSpan.FromSeconds(2), _ => ($"{address}/rest/Token/amfJson", wrong), "\"fail\"");
        var result = await LoadRun.Run(name, client.Http, 1, TimeSpan.FromSeconds(1), measured, _ => ($"{address}/rest/ServerStatus/amfJson", status), "\"ok\"");
        var flooded = await flood;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {name} | {result.RequestsPerSecond:#,0} | {result.P50Ms:0.00} ms | {result.P99Ms:0.00} ms | {flooded.Answered / (measured.TotalSeconds + 2):#,0} |"));
    }
}

// Steady increments from 4 clients on the SQLite store: the write-ahead log's size while they go on and once they stop.
async Task WalRun(BenchClient client, TimeSpan span)
{
    var folder = Path.Combine(root, "wal");
    await using var portal = await InProcess(folder, "sqlite");
    var address = portal.Addresses.Single();
    var sessions = await client.Sessions(address, 16, password);
    var wal = Path.Combine(folder, "portal.db-wal");
    long Size(string path) => File.Exists(path) ? new FileInfo(path).Length : 0;
    long largest = 0;
    using var sampling = new CancellationTokenSource();
    var sampler = Task.Run(async () =>
    {
        using var timer = new PeriodicTimer(TimeSpan.FromMilliseconds(100));
        while (await timer.WaitForNextTickAsync(sampling.Token).ConfigureAwait(false)) largest = Math.Max(largest, Size(wal));
    });
    // Where a save's time goes, from the portal's own instruments: the whole answer and its database part (the wait for the
    // one writer, the statements, the commit).
    var answers = new System.Collections.Concurrent.ConcurrentBag<double>();
    var inDatabase = new System.Collections.Concurrent.ConcurrentBag<double>();
    using var listener = new System.Diagnostics.Metrics.MeterListener();
    listener.InstrumentPublished = (instrument, l) =>
    {
        if (instrument.Meter.Name == PortalMetrics.MeterName) l.EnableMeasurementEvents(instrument);
    };
    listener.SetMeasurementEventCallback<double>((instrument, value, _, _) =>
        (instrument.Name == "portal.request.duration" ? answers : inDatabase).Add(value * 1000));
    listener.Start();
    static string Spread(IEnumerable<double> ms)
    {
        var all = ms.Order().ToArray();
        double At(double p) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)Math.Ceiling(p * all.Length) - 1)];
        return string.Create(CultureInfo.InvariantCulture, $"p50 {At(0.5):0.00} ms, p99 {At(0.99):0.00} ms");
    }

    // saveAppState from 16 clients, each into its own child's slot, for the whole span: long enough for the log to pass its
    // limit many times over were it not started anew.
    var result = await LoadRun.Run("saveAppState", client.Http, 16, TimeSpan.FromSeconds(1), span, w => ($"{address}/rest/AppState/amfJson", SaveBody(sessions[w].Token, w)), "\"ok\"");
    var atEnd = Size(wal);
    listener.Dispose();
    Console.WriteLine($"Inside the portal: the answer {Spread(answers)}; its database part {Spread(inDatabase)}");
    await Task.Delay(TimeSpan.FromSeconds(3)); // the checkpointer's next ticks, with the writers paused
    var idle = Size(wal);
    await sampling.CancelAsync();
    try
    {
        await sampler;
    }
    catch (OperationCanceledException)
    {
    }
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"WAL run: {span.TotalMinutes:0.#} min of saveAppState from 16 clients, {result.Answered:#,0} saves ({result.RequestsPerSecond:#,0}/s), p50 {result.P50Ms:0.00} ms, p99 {result.P99Ms:0.00} ms; write-ahead log at most {largest / 1048576.0:0.0} MiB (sampled every 100 ms), {atEnd / 1048576.0:0.0} MiB when the writers stopped, {idle / 1048576.0:0.0} MiB 3 s later; database {Size(Path.Combine(folder, "portal.db")) / 1048576.0:0.0} MiB"));
}
