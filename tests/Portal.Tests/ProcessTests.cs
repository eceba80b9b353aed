/*
 * Runs the portal as separate operating system processes, to check what a server inside the test
 * process could not show: the exit code and output of a failed start, two servers sharing one
 * database, and data kept through a kill. The shared tests first fill the store directly with
 * Seed, then start processes on it and talk to them through one RawClient per process. The kill
 * test counts the writes that were answered, starts a second process on the same data and compares
 * the stored numbers with those counts.
 */
using Portal.Hosting;
using Portal.Security;
using Portal.Services;
using Portal.Storage;
using Tests.Shared;
using Tests.Shared.Portal;

namespace Portal.Tests;

/// <summary>The portal program in processes of its own: two of them on one PostgreSQL database, and a kill -9 during acknowledged writes.</summary>
public sealed class ProcessTests : IDisposable
{
    private const string Password = SeededPortal.Password;
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Works on the store from inside the test process and closes it on return, before a portal
    /// process is started on it. The hasher gets the same iteration count that Start passes to the
    /// process.
    /// </summary>
    private static void Seed(TestStore db, string dataFolder, params string[] nicks)
    {
        using var store = PortalStore.Create(db.Database, dataFolder);
        store.Migrate(DateTimeOffset.UtcNow);
        foreach (var nick in nicks) Seeder.Seed(store, new SeedOptions { Nick = nick, Password = Password }, new PasswordHasher(SeededPortal.Iterations), DateTimeOffset.UtcNow);
    }

    private static PortalProcess Start(TestStore db, string dataFolder) =>
        PortalProcess.Start(dataFolder, $"--Portal:Database={db.Database}", $"--Portal:PasswordIterations={SeededPortal.Iterations}");

    /// <summary>
    /// Each client trusts the certificate in its own process's data folder, so two processes with
    /// separate folders need a client each. The file is read at once, so the process must have
    /// written it by then.
    /// </summary>
    private static RawClient Client(PortalProcess process, string dataFolder) =>
        new(process.Port, Path.Combine(dataFolder, PortalCertificate.CertificateFile));

    private static int Signature(int ticket, int increment) => MetricService.Signature(SeedOptions.DefaultCounterConstant, ticket, increment);

    [Fact]
    public void A_port_in_use_stops_the_start_with_one_line_and_exit_code_1()
    {
        // Port 0 lets the system pick a free port, and the open listener keeps it taken while the
        // portal tries to bind to it.
        using var taken = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        taken.Start();
        var port = ((System.Net.IPEndPoint)taken.LocalEndpoint).Port;
        var (exit, output) = PortalProcess.Run("--data-dir", folder.Path, "--urls", $"https://127.0.0.1:{port}");
        Assert.Equal(1, exit);
        // Blank lines are dropped first, so Single fails on a stack trace or any second line of
        // output.
        var line = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        Assert.Equal($"The portal failed: Failed to bind to address https://127.0.0.1:{port}: address already in use.", line);
    }

    [SkippableFact]
    public async Task Two_processes_on_one_postgresql_database_serve_the_same_children_and_their_writes_add_up()
    {
        using var db = TestStore.Open(TestStore.Postgres);
        // The folders differ and the database is shared; just the first folder is used for
        // seeding, so the second process can know kuba through the database alone.
        string first = Path.Combine(folder.Path, "a"), second = Path.Combine(folder.Path, "b");
        Seed(db, first, "kuba");
        using var a = Start(db, first);
        using var b = Start(db, second);
        using var toA = Client(a, first);
        using var toB = Client(b, second);

        // A token made by one process is live on the other, and so is the session opened there.
        var token = (await toA.Call("Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;
        Assert.Equal("alive", (await toB.Call("Token", "getStatus", new { token })).GetProperty("tokenStatus").GetString());
        Assert.Equal("ok", (await toB.Call("Token", "login", new { token, login = "KUBA", password = Password })).GetProperty("status").GetString());
        var ticket = (await toA.Call("AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        Assert.Equal("ok", (await toA.Call("AppState", "saveAppState", new { token, slotNumber = 2, metaData = "z A", data = new[] { new { name = "patro", state = "7" } } })).GetProperty("status").GetString());
        // The state is saved as plain text and comes back as base64: "7" returns as "Nw==" and is
        // decoded before the comparison. A null state gives null, which fails the assertion.
        Assert.Equal("7", (await toB.Call("AppState", "loadAppState", new { token, slotNumber = 2, resourceName = "patro" })).GetProperty("state").GetString() is { } base64
            ? System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(base64)) : null);

        // Increments of one counter through both processes at once lose none.
        const int each = 100;
        // Even numbers go to the first process and odd ones to the second, 100 each. Select is
        // lazy, so the calls start when WhenAll walks the sequence, without waiting for one
        // another.
        var sent = Enumerable.Range(0, 2 * each).Select(async i =>
        {
            var answer = await (i % 2 == 0 ? toA : toB).Call("Metric", "incrementCounter", new { key = "floors", increment = 1, signature = Signature(ticket, 1), token });
            Assert.Equal("ok", answer.GetProperty("status").GetString());
        });
        await Task.WhenAll(sent);
        Assert.Equal(2 * each, (await toB.Call("Metric", "getCounter", new { key = "floors", token })).GetProperty("count").GetInt32());

        // The token is killed through one process and asked about through the other, which shows
        // that neither goes on answering from a session state of its own.
        Assert.Equal("killed", (await toB.Call("Token", "killToken", new { token })).GetProperty("tokenStatus").GetString());
        Assert.Equal("dead", (await toA.Call("Token", "getStatus", new { token })).GetProperty("tokenStatus").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_kill_9_during_acknowledged_saves_and_increments_loses_none_of_them(string kind)
    {
        const int writers = 8;
        // Counts acknowledged pairs of a save and an increment over all writers together, so about
        // 50 for each of the eight.
        const int killAfter = 400;
        using var db = TestStore.Open(kind);
        var data = Path.Combine(folder.Path, "data");
        var nicks = Enumerable.Range(0, writers).Select(i => $"dite{i}").ToArray();
        Seed(db, data, nicks);

        // Each writer sets just its own element and the array is read after all writers have
        // ended, so it needs no lock.
        var acknowledged = new int[writers];
        var sessions = new (string Token, int Ticket)[writers];
        using (var portal = Start(db, data))
        using (var client = Client(portal, data))
        {
            for (var i = 0; i < writers; i++) sessions[i] = await client.LogIn(nicks[i], Password);
            var total = 0;
            var killing = 0;
            var streams = Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
            {
                // Each writer saves its next number into its slot and adds 1 to its counter, one call at a time;
                // a number counts as acknowledged once both answers said ok.
                for (var n = 1; ; n++)
                {
                    // The loop has no end of its own: a writer leaves it when the killed process
                    // makes its call throw.
                    try
                    {
                        var saved = await client.Call("AppState", "saveAppState", new { token = sessions[w].Token, slotNumber = 1, metaData = n.ToString(System.Globalization.CultureInfo.InvariantCulture), data = new[] { new { name = "n", state = new string('x', 300) } } });
                        var counted = await client.Call("Metric", "incrementCounter", new { key = $"writer{w}", increment = 1, signature = Signature(sessions[w].Ticket, 1), token = sessions[w].Token });
                        Assert.Equal(("ok", "ok"), (saved.GetProperty("status").GetString(), counted.GetProperty("status").GetString()));
                    }
                    catch (HttpRequestException e)
                    {
                        // Call throws the same exception type for an answer other than 200, so the
                        // flag is what tells the expected broken connection from a real failure
                        // before the kill.
                        Assert.True(Volatile.Read(ref killing) == 1, $"a call failed before the kill: {e.Message}");
                        return;
                    }
                    acknowledged[w] = n;
                    // Increment hands each writer a different total, so exactly one sees 400 and
                    // the kill happens once; the others may still add to the total before their
                    // calls fail.
                    if (Interlocked.Increment(ref total) == killAfter)
                    {
                        // The flag goes up before the kill. In the other order a writer could see
                        // its call fail while the flag was still 0, and the test would fail for no
                        // reason.
                        Volatile.Write(ref killing, 1);
                        portal.Kill();
                    }
                }
            })).ToList();
            await Task.WhenAll(streams);
        }

        // The first process and its client are disposed by now; this one starts on the same
        // database and folder, and the old tokens must still work on it.
        using var again = Start(db, data);
        using var check = Client(again, data);
        for (var w = 0; w < writers; w++)
        {
            // The call in flight at the kill may or may not have been kept; every acknowledged one was.
            var token = sessions[w].Token;
            var count = (await check.Call("Metric", "getCounter", new { key = $"writer{w}", token })).GetProperty("count").GetInt32();
            var slot = (await check.Call("AppState", "getAppStates", new { token })).GetProperty("slots")[0].GetProperty("metadata").GetString();
            var saved = int.Parse(slot!, System.Globalization.CultureInfo.InvariantCulture);
            // One above is allowed because a writer has at most one unacknowledged pair. With 50
            // acknowledged, a kill during the next increment leaves the slot at 51 and the counter
            // at 50 or 51.
            Assert.InRange(count, acknowledged[w], acknowledged[w] + 1);
            Assert.InRange(saved, acknowledged[w], acknowledged[w] + 1);
        }
        // Makes sure that the kill came after real work; with no acknowledged writes the ranges
        // above would hold for an empty store.
        Assert.True(acknowledged.Sum() >= killAfter);
    }
}
