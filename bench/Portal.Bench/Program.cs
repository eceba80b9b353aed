using System.Globalization;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;
using Portal.Bench;
using Portal.Hosting;
using Portal.Security;
using Portal.Storage;

// Loopback load on the portal against a bare Kestrel endpoint, both over HTTPS in this one process.
// dotnet run -c Release --project bench/Portal.Bench -- [seconds per run, default 5]
var seconds = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 5;
var warmUp = TimeSpan.FromSeconds(Math.Max(1, seconds / 5));
var measured = TimeSpan.FromSeconds(seconds);
var folder = Path.Combine(Path.GetTempPath(), $"portal-bench-{Guid.NewGuid():N}");
Directory.CreateDirectory(folder);
try
{
    const string password = "bench password";
    using (var database = PortalStore.Create("sqlite", folder))
    {
        database.Migrate(DateTimeOffset.UtcNow);
        Seeder.Seed(database, new SeedOptions { Password = password }, new PasswordHasher(1_000), DateTimeOffset.UtcNow);
    }

    // The portal as it serves by default, with its log lines dropped (the console would measure the terminal).
    var options = new PortalOptions { DataFolder = folder, Urls = "https://127.0.0.1:0" };
    await using var portal = PortalServer.Create(options, configureLogging: _ => { });
    await portal.StartAsync();
    var portalAddress = portal.Addresses.Single();
    using var certificate = X509Certificate2.CreateFromPemFile(portal.CertificatePath, Path.Combine(folder, PortalCertificate.KeyFile));
    await using var bare = await BareEndpoint.StartAsync(certificate);

    using var trusted = X509Certificate2.CreateFromPem(File.ReadAllText(portal.CertificatePath));
    var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
    handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
        errors == SslPolicyErrors.None || (errors == SslPolicyErrors.RemoteCertificateChainErrors && cert is not null && cert.GetCertHashString() == trusted.GetCertHashString());
    using var client = new HttpClient(handler);

    static string Envelope(string target, object record) =>
        $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{JsonSerializer.Serialize(record)}}]}]}""";

    async Task<string> Call(string service, string target, object record)
    {
        using var content = new StringContent(Envelope(target, record), System.Text.Encoding.UTF8, "application/json");
        using var response = await client.PostAsync($"{portalAddress}/rest/{service}/amfJson", content);
        return await response.Content.ReadAsStringAsync();
    }

    // One logged-in session per client, as 64 children playing at once.
    var tokens = new List<string>();
    for (var i = 0; i < 64; i++)
    {
        var made = JsonDocument.Parse(await Call("Token", "createToken", new { appUuid = SeedOptions.DefaultUuid }));
        var token = made.RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("flashvars").GetProperty("token").GetString()!;
        if (!(await Call("Token", "login", new { token, login = SeedOptions.DefaultNick, password })).Contains("\"ok\"", StringComparison.Ordinal))
            throw new InvalidOperationException("The bench's login failed.");
        tokens.Add(token);
    }

    var status = LoadRun.Utf8(Envelope("getServerStatus", new { token = "" }));
    var state = new string('x', 200);
    byte[] Save(int worker) => LoadRun.Utf8(Envelope("saveAppState", new
    {
        token = tokens[worker],
        slotNumber = worker % 5 + 1,
        metaData = $"bench {worker}",
        data = new[] { new { name = "progress", state }, new { name = "floor", state = "10" } },
    }));

    // One untimed pass over all three first, so that the first measured run does not pay for the JIT.
    foreach (var (url, body) in new[] { ($"{bare.Address}/rest/ServerStatus/amfJson", status), ($"{portalAddress}/rest/ServerStatus/amfJson", status), ($"{portalAddress}/rest/AppState/amfJson", Save(0)) })
    {
        await LoadRun.Run("warm-up", client, 16, TimeSpan.Zero, warmUp, _ => (url, body), "\"ok\"");
    }

    Console.WriteLine($"{Environment.ProcessorCount} logical cores, .NET {Environment.Version}, {measured.TotalSeconds:0.#} s measured per run after {warmUp.TotalSeconds:0.#} s warm-up");
    Console.WriteLine();
    Console.WriteLine("| Clients | Endpoint | Requests/s | p50 | p99 | Ratio to bare |");
    Console.WriteLine("|--:|---|--:|--:|--:|--:|");
    foreach (var clients in new[] { 1, 16, 64 })
    {
        var baseline = await LoadRun.Run("bare", client, clients, warmUp, measured, _ => ($"{bare.Address}/rest/ServerStatus/amfJson", status), "\"ok\"");
        var serverStatus = await LoadRun.Run("getServerStatus", client, clients, warmUp, measured, _ => ($"{portalAddress}/rest/ServerStatus/amfJson", status), "\"ok\"");
        var save = await LoadRun.Run("saveAppState", client, clients, warmUp, measured, w => ($"{portalAddress}/rest/AppState/amfJson", Save(w)), "\"ok\"");
        foreach (var result in new[] { baseline, serverStatus, save })
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| {clients} | {result.Name} | {result.RequestsPerSecond:#,0} | {result.P50Ms:0.00} ms | {result.P99Ms:0.00} ms | {result.RequestsPerSecond / baseline.RequestsPerSecond:0.00} |"));
        }
    }
}
finally
{
    try
    {
        Directory.Delete(folder, recursive: true);
    }
    catch (IOException)
    {
        // The database's pooled connections may hold the files a moment longer.
    }
}
