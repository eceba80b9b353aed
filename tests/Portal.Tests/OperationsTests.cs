/*
 * Runs the portal, its store or its seed command against real files and databases and checks what
 * is left on disk, in the tables, in the log and in the metrics. Most tests start a portal in the
 * test's own folder, drive it over HTTPS with RawClient, then look behind it through a store
 * connection or the file system. Those that take a kind run once for each database TestStore
 * offers. Outages are made for real: a dropped database, a stopped server process, a filled or
 * read-only disk. The helpers at the end read query plans, fill a disk and run system commands.
 */
using System.Diagnostics.Metrics;
using Portal.Hosting;
using Microsoft.Extensions.Logging;
using Portal.Storage;
using Tests.Shared;
using Tests.Shared.Portal;

namespace Portal.Tests;

/// <summary>What an operator relies on: the files' modes, the write-ahead log's size, dead tokens deleted, a child removed, health and metrics.</summary>
public sealed class OperationsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public async Task The_data_folder_and_its_files_are_for_the_user_only()
    {
        var data = Path.Combine(folder.Path, "data");
        Directory.CreateDirectory(data);
        // Mode 755 lets the group and others read and enter the folder. As it exists before the
        // start, the check for 700 below shows that the portal narrows a folder it finds, not just
        // one it makes.
        File.SetUnixFileMode(data, (UnixFileMode)0b111_101_101);
        await using (var portal = await RunningPortal.StartAsync(data))
        using (var raw = new RawClient(portal))
        {
            await raw.LogIn("kuba", RunningPortal.Password);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
            // The files are listed while the portal runs, because SQLite deletes the -wal file
            // when the last connection closes cleanly.
            var files = Directory.GetFiles(data);
            Assert.Contains(Path.Combine(data, "portal.db-wal"), files);
            Assert.All(files, f => Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f)));
        }
    }

    [Fact]
    public void The_write_ahead_log_stays_within_its_limit_under_writes_and_is_emptied_once_writers_pause()
    {
        // 262,144 bytes. At SQLite's default page size of 4096 bytes, the 300 commits below log at
        // least one page each, over 1.2 million bytes, so they pass the limit clearly unless the
        // log is reused.
        const long limit = 256 * 1024;
        using var store = new SqliteStore(Path.Combine(folder.Path, "portal.db"), limit);
        store.Migrate(DateTimeOffset.UtcNow);
        using var connection = store.Open();
        // Shared by all calls of Write, so that ids go on from one batch to the next and none is
        // inserted twice.
        var next = 1000;
        // Calls store.Write once for each row instead of once for the batch, so the log grows by
        // many small transactions.
        void Write(int rows)
        {
            for (var i = 0; i < rows; i++)
                store.Write(connection, t => connection.Execute("INSERT INTO portal_starts (id, started) VALUES (@id, 0)", t, ("@id", next++)));
        }

        // A reader that keeps its snapshot keeps a passive checkpoint from copying the whole log, so it grows past its limit.
        using var reader = (Microsoft.Data.Sqlite.SqliteConnection)store.Open();
        using var snapshot = reader.BeginTransaction(deferred: true);
        // A deferred transaction takes its snapshot at its first read, not when it begins. Without
        // this query the reader would hold nothing back.
        reader.Scalar("SELECT COUNT(*) FROM portal_starts", snapshot);
        Write(300);
        Assert.True(store.Checkpoint(mayTruncate: false) > limit);
        snapshot.Commit();

        // Once nobody holds the old snapshot, the log past three quarters of its limit starts anew, also while writes go
        // on: the next commit writes it from its beginning, the file cut back to the limit.
        store.Checkpoint(mayTruncate: false);
        Write(1);
        // The lower bound of 1 shows that the commit went into the log; the upper one that the
        // file was cut back from the size it reached under the reader.
        Assert.InRange(new FileInfo(store.WalPath).Length, 1, limit);
        // 400 more writes, above the 300 that outgrew the limit before, so staying within it means
        // the log is reused. Rounds 0, 5, 10 and 15 may truncate, yet the size stays above zero
        // there too, since each follows fresh writes.
        for (var round = 0; round < 20; round++)
        {
            Write(20);
            Assert.InRange(store.Checkpoint(mayTruncate: round % 5 == 0), 1, limit);
        }

        store.Checkpoint(); // writes went on since the last call that may truncate: passive
        Assert.True(new FileInfo(store.WalPath).Length > 0);
        Assert.Equal(0, store.Checkpoint()); // writers paused: emptied
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Dead_tokens_are_deleted_with_their_sessions_and_live_ones_are_kept(string kind)
    {
        // Declared before the portal and so disposed after it: the database outlives the server
        // that uses it.
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var raw = new RawClient(portal);
        var (killed, _) = await raw.LogIn("kuba", RunningPortal.Password);
        // The three logins give one token of each sort: this one is killed, the second expires
        // when the clock moves on by a whole TokenLifetime, and the third is made after that step
        // and is still live. Hence 2 deleted and 1 left.
        await raw.Call("Token", "killToken", new { token = killed });
        await raw.LogIn("kuba", RunningPortal.Password);
        portal.Clock.Advance(portal.Options.TokenLifetime);
        var (live, _) = await raw.LogIn("kuba", RunningPortal.Password);

        // The clock's step runs the server's sweeper.
        Assert.True(await portal.Log.WaitFor(l => l.Contains("Deleted 2 dead tokens and their sessions", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        // A sweep by hand at the same time finds nothing more, so the server's own sweep took
        // every dead token at once.
        Assert.Equal(0, TokenSweeper.Sweep(portal.Server.Store, portal.Clock.GetUtcNow()));
        using var connection = portal.Server.Store.Open();
        Assert.Equal(1L, Convert.ToInt64(connection.Scalar("SELECT COUNT(*) FROM tokens", null), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(1L, Convert.ToInt64(connection.Scalar("SELECT COUNT(*) FROM sessions", null), System.Globalization.CultureInfo.InvariantCulture));
        // The row counts alone do not tell which token was kept; asking for the live one by name
        // does.
        Assert.Equal("alive", (await raw.Call("Token", "getStatus", new { token = live })).GetProperty("tokenStatus").GetString());
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public void The_sweeper_finds_expired_and_killed_tokens_by_their_indexes_without_reading_every_token(string kind)
    {
        using var db = TestStore.Open(kind);
        using var store = PortalStore.Create(db.Database, folder.Path);
        store.Migrate(DateTimeOffset.UtcNow);
        using var connection = store.Open();
        // PostgreSQL picks a full read of a small table; forbidding it shows whether an index can answer at all.
        var plan = kind == TestStore.Sqlite
            ? Plan(connection, $"EXPLAIN QUERY PLAN {TokenSweeper.SweepStatement}")
            : Plan(connection, $"SET enable_seqscan = off; EXPLAIN {TokenSweeper.SweepStatement}");
        // SQLite writes a full read as "SCAN tokens" with nothing after it, while "SCAN tokens
        // USING INDEX ..." goes on along the line and is let through. The pattern therefore wants
        // the end of the text or a line break right after the table's name.
        Assert.DoesNotMatch(kind == TestStore.Sqlite ? @"SCAN tokens\s*$|SCAN tokens\n" : "Seq Scan", plan);
        Assert.Contains("tokens_killed", plan, StringComparison.Ordinal);
    }

    private static string Plan(System.Data.Common.DbConnection connection, string text)
    {
        using var command = connection.CreateCommand();
        command.CommandText = text;
        var now = command.CreateParameter();
        now.ParameterName = "@now";
        now.Value = 0L;
        command.Parameters.Add(now);
        // The plan's text is in the last column for both databases: SQLite puts ids before it,
        // PostgreSQL has just the one column. NextResult is needed for the PostgreSQL text, which
        // holds two statements, SET and EXPLAIN.
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        do
        {
            while (reader.Read()) lines.Add(reader.GetValue(reader.FieldCount - 1)?.ToString() ?? "");
        }
        while (reader.NextResult());
        return string.Join("\n", lines);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Seed_can_remove_a_child_with_all_of_their_data_and_nothing_else(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        // The seed command is given the running portal's folder and database, so it changes the
        // very data the portal serves.
        string[] store = ["--data-dir", folder.Path, $"--Portal:Database={db.Database}", "--Portal:PasswordIterations=1000"];
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", .. store, "--nick", "anna", "--password", "jiné heslo"], new StringWriter(), new StringWriter()));
        using var raw = new RawClient(portal);
        // Both children get the same data: one session, one slot with two states and one ranking
        // entry. Removing one must then leave exactly half, for example 2 of 4 states.
        foreach (var (nick, password) in new[] { ("kuba", RunningPortal.Password), ("anna", "jiné heslo") })
        {
            var (token, _) = await raw.LogIn(nick, password);
            await raw.Call("AppState", "saveAppState", new { token, slotNumber = 1, metaData = nick, data = new[] { new { name = "a", state = "1" }, new { name = "b", state = "2" } } });
            await raw.Call("Ranking", "saveRank", new { token, slotNumber = 1, score = 5 });
        }

        var output = new StringWriter();
        // The nick is given in capitals although the child logs in as "kuba", so the command has
        // to find it whatever its case.
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", .. store, "--remove-child", "KUBA"], output, new StringWriter()));
        Assert.Contains("with all of their data: 1 sessions, 1 saved slots (2 states), 1 ranking entries", output.ToString(), StringComparison.Ordinal);
        using (var connection = portal.Server.Store.Open())
        {
            foreach (var (table, left) in new[] { ("users", 1L), ("sessions", 1L), ("slots", 1L), ("states", 2L), ("ranking", 1L) })
                Assert.Equal(left, Convert.ToInt64(connection.Scalar($"SELECT COUNT(*) FROM {table}", null), System.Globalization.CultureInfo.InvariantCulture));
        }
        var error = new StringWriter();
        // The child is gone by now, so the same command fails with exit code 1 and names the nick
        // on the error output.
        Assert.Equal(1, await PortalCommand.RunAsync(["seed", .. store, "--remove-child", "kuba"], new StringWriter(), error));
        Assert.Contains("No child \"kuba\"", error.ToString(), StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task Ready_answers_503_once_the_database_is_gone_while_live_still_answers_200()
    {
        // Not a using declaration, because disposing the database halfway through is the outage
        // this test is about.
        var db = TestStore.Open(TestStore.Postgres);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
        async Task<(int, string)> Get(string path)
        {
            using var response = await client.GetAsync($"https://127.0.0.1:{portal.Port}{path}");
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        Assert.Equal((200, "Healthy"), await Get("/health/live"));
        Assert.Equal((200, "Healthy"), await Get("/health/ready"));
        db.Dispose();
        var (code, text) = await Get("/health/ready");
        Assert.Equal(503, code);
        Assert.StartsWith("Unhealthy\nThe database does not answer", text, StringComparison.Ordinal);
        // Live must not depend on the database: the process is well, and only ready reports that
        // it cannot serve.
        Assert.Equal((200, "Healthy"), await Get("/health/live"));
    }

    [SkippableFact]
    public async Task A_database_stopped_by_sigstop_or_for_good_answers_ready_within_2_s_and_calls_503_with_retry_after()
    {
        using var pg = OwnPostgres.Start();
        var log = new PortalLog();
        // Started with the system's clock, not a clock the test moves, as the waits measured below
        // pass in real time.
        await using var server = await SeededPortal.StartServerAsync(folder.Path, new SeedOptions { Password = RunningPortal.Password }, TimeProvider.System,
            logging => logging.AddProvider(log), o =>
            {
                o.Database = pg.ConnectionString;
                o.DatabaseTimeout = TimeSpan.FromSeconds(10);
            });
        var port = new Uri(server.Addresses.Single()).Port;
        using var raw = new RawClient(port, server.CertificatePath);
        var (token, _) = await raw.LogIn("kuba", RunningPortal.Password);
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
        // RetryAfter is the header's seconds as text, or null if the answer has no such header or
        // gives a date in it.
        async Task<(int Code, string Text, string? RetryAfter)> Send(HttpMethod method, string path, string? body = null)
        {
            using var request = new HttpRequestMessage(method, $"https://127.0.0.1:{port}{path}");
            if (body is not null) request.Content = new StringContent(body, System.Text.Encoding.UTF8, "application/json");
            using var response = await client.SendAsync(request);
            return ((int)response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers.RetryAfter?.Delta?.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        // The same save is sent three times: while the database is stopped, after it runs again,
        // and after its shutdown. Only the middle one may succeed.
        var save = RawClient.Envelope("saveAppState", System.Text.Json.JsonSerializer.Serialize(new { token, slotNumber = 1, metaData = "m", data = Array.Empty<object>() }));
        Assert.Equal(200, (await Send(HttpMethod.Get, "/health/ready")).Code);

        // With the database stopped, a call waits for it the whole DatabaseTimeout (10 s) and is answered 503, while the
        // ready probe answers by its own bound (DatabaseReadiness.Limit, 1 s, so within 2 s). What shows the bound answered
        // is the probe's reason and that it came while the call still waited; the test's stopwatch also times the request
        // through a machine that may be busy with other tests, so its bound is only a safety margin far above the probe's
        // and still short of the database's timeout that a probe without a bound would hang for.
        pg.Freeze();
        // Not awaited here: the call has to be hanging on the database while the probe is asked.
        var waiting = Send(HttpMethod.Post, "/rest/AppState/amfJson", save);
        var asked = System.Diagnostics.Stopwatch.StartNew();
        var ready = await Send(HttpMethod.Get, "/health/ready");
        var took = asked.Elapsed;
        Assert.Equal((503, "5"), (ready.Code, ready.RetryAfter));
        Assert.Equal($"Unhealthy\nThe database did not answer within {DatabaseReadiness.Limit.TotalSeconds:0} s.\n", ready.Text);
        Assert.True(DatabaseReadiness.Limit < TimeSpan.FromSeconds(2));
        Assert.False(waiting.IsCompleted, "The call to the stopped database was answered before the ready probe");
        // 7 s lies between the probe's own bound of 1 s and the 10 s a probe would take if it
        // waited for the database's timeout.
        Assert.True(took < TimeSpan.FromSeconds(7), $"/health/ready took {took.TotalSeconds:0.00} s with the database stopped");
        // Awaited before the thaw, so that the call runs into its timeout instead of being
        // answered by a database that woke up.
        Assert.Equal((503, "The portal's database does not answer right now; try again shortly.\n", "5"), await waiting);

        pg.Thaw();
        // The portal may need a moment to get an answer again, so ready is polled for up to 30 s.
        // Running out of time is not checked here; the save that follows fails the test then.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while ((await Send(HttpMethod.Get, "/health/ready")).Code != 200 && DateTime.UtcNow < deadline) await Task.Delay(100);
        Assert.Equal(200, (await Send(HttpMethod.Post, "/rest/AppState/amfJson", save)).Code);

        pg.Stop();
        // A database that is shut down gives the caller the same answer as one that hangs.
        Assert.Equal((503, "The portal's database does not answer right now; try again shortly.\n", "5"), await Send(HttpMethod.Post, "/rest/AppState/amfJson", save));
        Assert.Equal(503, (await Send(HttpMethod.Get, "/health/ready")).Code);
        // Looks at the log of the whole test: an outage must be logged neither as an internal
        // error nor with a stack trace, whose lines start with "   at ".
        Assert.DoesNotContain(log.Lines, l => l.Contains("Internal error", StringComparison.Ordinal) || l.Contains("   at ", StringComparison.Ordinal));
    }

    [Fact]
    public void A_console_line_starts_with_its_utc_time_and_gives_an_exception_as_its_types_and_messages_only()
    {
        // 06:12:00.123 at an offset of one hour is 05:12:00.123 in UTC, the time the line has to
        // show.
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 6, 12, 0, 123, TimeSpan.FromHours(1)));
        var formatter = new PortalConsoleFormatter { Clock = clock };
        // 98 is Linux's error number for an address in use, which gives the inner exception its
        // message.
        var failure = new IOException("Failed to bind.", new System.Net.Sockets.SocketException(98));
        // The line break in the message has to come out as a space, so that one entry stays one
        // line.
        var entry = new Microsoft.Extensions.Logging.Abstractions.LogEntry<string>(LogLevel.Error, "Portal.Hosting.X", default, "A request\nfailed", failure, (s, _) => s);
        var written = new StringWriter();
        formatter.Write(entry, null, written);
        Assert.Equal("2027-01-03T05:12:00.123Z fail Portal.Hosting.X: A request failed (IOException: Failed to bind.; SocketException: Address already in use)"
            + Environment.NewLine, written.ToString());
    }

    [Fact]
    public async Task Every_answer_is_recorded_by_its_outcome_and_status_with_namespaced_attributes_and_its_database_time()
    {
        // Measurements arrive on the server's threads while the test reads them, hence a
        // concurrent queue.
        var seen = new System.Collections.Concurrent.ConcurrentQueue<(string Instrument, string Tags)>();
        using var listener = new MeterListener();
        // Set before Start, which also reports the instruments that exist already. Those of other
        // meters are left out.
        listener.InstrumentPublished = (instrument, l) =>
        {
            if (instrument.Meter.Name == PortalMetrics.MeterName) l.EnableMeasurementEvents(instrument);
        };
        // Sorts the tags by key, so that the comparison as text does not depend on the order in
        // which the portal adds them. The measured value itself is dropped.
        void Seen(Instrument instrument, ReadOnlySpan<KeyValuePair<string, object?>> tags) =>
            seen.Enqueue((instrument.Name, string.Join(",", tags.ToArray().OrderBy(t => t.Key, StringComparer.Ordinal).Select(t => $"{t.Key}={t.Value}"))));
        // A listener passes a measurement only to the callback for its number type, so counts and
        // durations each need one.
        listener.SetMeasurementEventCallback<long>((instrument, _, tags, _) => Seen(instrument, tags));
        listener.SetMeasurementEventCallback<double>((instrument, _, tags, _) => Seen(instrument, tags));
        listener.Start();

        // Limits this low make the second wrong login, the second token and any body above 1024
        // bytes run into them.
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o =>
        {
            o.LoginFailuresPerNickAndAddress = 1;
            o.TokensPerAddress = 1;
            o.MaxRequestBytes = 1024;
        });
        using var raw = new RawClient(portal);
        // Takes the one token this address may have; the later createToken is therefore answered
        // 429.
        var token = (await raw.Call("Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString();
        await raw.Call("Token", "login", new { token, login = "kuba", password = "x" });
        // The first wrong password used up the limit, so this login is refused by it. Both are
        // recorded as "fail" with 200, and only portal.login.refused tells them apart.
        await raw.Call("Token", "login", new { token, login = "kuba", password = "y" });
        // The token was never logged in, which makes this call "refused".
        await raw.Call("AppState", "getAppStates", new { token });
        await raw.Post("/rest/Token/amfJson", RawClient.Envelope("createToken", $$"""{"appUuid":"{{SeedOptions.DefaultUuid}}"}"""));
        await raw.Post("/rest/Nothing/amfJson", "{}");
        await raw.Post("/rest/Token/amfJson", "{");
        await raw.Post("/rest/Token/amfJson", RawClient.Envelope("logout", "{}"));
        using (var other = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } }))
        {
            await other.PostAsync($"https://127.0.0.1:{portal.Port}/rest/Token/amfJson", new StringContent("{}", System.Text.Encoding.UTF8, "text/plain"));
            // Answered before it is read: the client may see the connection close before the answer.
            try
            {
                using var response = await other.PostAsync($"https://127.0.0.1:{portal.Port}/rest/Token/amfJson",
                    new StringContent(new string(' ', 200_000), System.Text.Encoding.UTF8, "application/json"));
            }
            catch (HttpRequestException)
            {
                // The connection closed before the answer was read.
            }
        }

        // Names the tags in the same ordinal order that Seen sorts them into; in another order no
        // text would match.
        string Request(string service, string target, string outcome, int status) =>
            $"http.response.status_code={status},portal.outcome={outcome},portal.service={service},portal.target={target}";
        // Nine different entries for ten requests, as the failed login occurs twice. Names the
        // portal does not know appear as "_OTHER", so a caller cannot add new tag values by
        // inventing them.
        string[] expected =
        [
            Request("Token", "createToken", "ok", 200), Request("Token", "login", "fail", 200), Request("AppState", "getAppStates", "refused", 200),
            Request("Token", "createToken", "rate_limited", 429), Request("_OTHER", "_OTHER", "unknown_service", 400),
            Request("Token", "_OTHER", "too_large", 400), Request("Token", "_OTHER", "unreadable", 400), Request("Token", "_OTHER", "unknown_target", 400),
            Request("Token", "_OTHER", "unsupported_media_type", 415),
        ];
        // A request is recorded once its answer is written, so the last may come a moment after the client has it.
        List<string> Requests() => [.. seen.Where(m => m.Instrument == "portal.request.duration").Select(m => m.Tags)];
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (Requests().Count < 10 && DateTime.UtcNow < end) await Task.Delay(20);
        var requests = Requests();
        foreach (var request in expected) Assert.Contains(request, requests);
        Assert.Equal(2, requests.Count(r => r == Request("Token", "login", "fail", 200)));
        Assert.Equal(10, requests.Count);
        Assert.Contains(("portal.login.refused", "portal.login.limit=nick_and_address"), seen);
        Assert.Contains(("portal.database.duration", "portal.service=AppState,portal.target=getAppStates"), seen);
    }

    /// <summary>
    /// The null stands for "any text that is not blank": with no instance set, a default must be
    /// filled in, whatever it is.
    /// </summary>
    [Theory]
    [InlineData("", null)]
    [InlineData("portal-a", "portal-a")]
    public void The_metrics_name_the_service_pocitani_portal_and_an_instance_by_default(string instance, string? expected)
    {
        var options = new PortalOptions { ServiceInstanceId = instance };
        var attributes = PortalTelemetry.Describe(OpenTelemetry.Resources.ResourceBuilder.CreateEmpty(), options).Build().Attributes
            .ToDictionary(a => a.Key, a => a.Value.ToString());
        Assert.Equal("pocitani-portal", attributes["service.name"]);
        Assert.False(string.IsNullOrWhiteSpace(attributes["service.instance.id"]));
        if (expected is not null) Assert.Equal(expected, attributes["service.instance.id"]);
    }

    [SkippableFact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public async Task On_a_full_disk_a_save_answers_503_with_the_reason_logged_and_a_full_or_read_only_disk_stops_the_start()
    {
        // Skips instead of failing where the machine cannot offer a file system of its own to
        // fill.
        Skip.IfNot(OperatingSystem.IsLinux() && Environment.UserName == "root", "Mounting a small file system needs root on Linux.");
        var disk = Path.Combine(folder.Path, "disk");
        Directory.CreateDirectory(disk);
        Skip.If(Command("mount", "-t", "tmpfs", "-o", "size=3m", "tmpfs", disk) != 0, "This machine does not let a test mount a file system.");
        try
        {
            var data = Path.Combine(disk, "data");
            var log = new PortalLog();
            await using (var portal = await RunningPortal.StartAsync(data, log))
            using (var raw = new RawClient(portal))
            {
                // The login comes before the filling because it has to store a token itself.
                var (token, _) = await raw.LogIn("kuba", RunningPortal.Password);
                Fill(Path.Combine(disk, "filler"));
                // A state of 200,000 characters cannot fit into room that is already taken, so
                // storing it needs new space on the disk.
                var body = RawClient.Envelope("saveAppState", System.Text.Json.JsonSerializer.Serialize(new { token, slotNumber = 1, metaData = "", data = new[] { new { name = "a", state = new string('x', 200_000) } } }));
                Assert.Equal((503, "The portal cannot store data right now.\n"), await raw.Post("/rest/AppState/amfJson", body));
                Assert.Contains(log.Lines, l => l.Contains("A request failed: SqliteException: the disk is full", StringComparison.Ordinal));
            }

            // Runs the portal's command as an operator would, on a free port, and returns its exit
            // code and error output. If it is still running after a minute, it has started after
            // all, and the assertion fails.
            async Task<(int Exit, string Error)> Serve()
            {
                var error = new StringWriter();
                var run = PortalCommand.RunAsync(["--data-dir", data, "--urls", "https://127.0.0.1:0"], new StringWriter(), error);
                Assert.Same(run, await Task.WhenAny(run, Task.Delay(TimeSpan.FromMinutes(1)))); // a start that serves never ends by itself
                return (await run, error.ToString());
            }
            Fill(Path.Combine(disk, "filler 2")); // what the stopped portal's log gave back
            var full = await Serve();
            Assert.Equal(1, full.Exit);
            // The operator gets one line with the reason and no stack trace.
            Assert.Single(full.Error.TrimEnd().Split('\n'));
            Assert.StartsWith("The portal failed: the database cannot be used: the disk is full (SQLite error ", full.Error, StringComparison.Ordinal);

            // Done before the remount, since nothing can be deleted afterwards. With room on the
            // disk again, the next start can fail only because it is read-only.
            File.Delete(Path.Combine(disk, "filler"));
            File.Delete(Path.Combine(disk, "filler 2"));
            Assert.Equal(0, Command("mount", "-o", "remount,ro", disk));
            var readOnly = await Serve();
            Assert.Equal(1, readOnly.Exit);
            Assert.Single(readOnly.Error.TrimEnd().Split('\n'));
            Assert.Contains("Read-only file system", readOnly.Error, StringComparison.Ordinal);
        }
        finally
        {
            // Runs even when an assertion failed, so that the folder is no longer a mount point
            // when Dispose clears it. The -l option detaches the file system even if something
            // still holds a file on it.
            Command("umount", "-l", disk);
        }
    }

    /// <summary>
    /// Without a buffer each Write goes straight to the system, so a full disk throws here, inside
    /// the try, and not later when the file is closed.
    /// </summary>
    private static void Fill(string path)
    {
        // Large blocks, then ever smaller ones, until not one byte more fits.
        using var file = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, bufferSize: 0);
        // With 100,000 bytes free, one block of 65,536 fits and leaves 34,464; eight of 4096 leave
        // 1,696; three of 512 leave 160, which single bytes use up.
        foreach (var size in new[] { 64 * 1024, 4096, 512, 1 })
        {
            var block = new byte[size];
            try
            {
                while (true) file.Write(block);
            }
            catch (IOException)
            {
                // Full at this size.
            }
        }
    }

    /// <summary>
    /// Returns the exit code instead of throwing, because callers treat failure differently: a
    /// failed mount skips the test, a failed remount fails it, and a failed umount is ignored.
    /// </summary>
    private static int Command(string name, params string[] args)
    {
        var info = new System.Diagnostics.ProcessStartInfo(name) { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var arg in args) info.ArgumentList.Add(arg);
        using var process = System.Diagnostics.Process.Start(info)!;
        process.WaitForExit();
        return process.ExitCode;
    }
}
