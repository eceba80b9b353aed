/*
 * Drives a running portal over HTTPS and checks what it lets through: logins, new tokens,
 * passwords, save sizes and its TLS certificate. Most login tests start a portal with low limits,
 * get a token, then send logins as Device clients at made-up forwarded addresses. A refused login
 * and a wrong password both answer "fail", so the tests tell them apart by counting log lines with
 * Checked. Limits and delays run on the portal's own clock, which stands still until a test moves
 * it; Settle does that for a login held back by a delay. Timeouts in real time are there so that a
 * hanging test ends.
 */
using System.Text.Json;
using Portal.Hosting;
using Portal.Security;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>The limits on logins and tokens, the password rules, and the bounded hashing.</summary>
public sealed class LimitTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case has a folder of
    /// its own and no portal data carries over between them.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The token that later calls must send comes back inside the flashvars of the createToken
    /// answer.
    /// </summary>
    private static async Task<string> Token(RawClient raw) =>
        (await raw.Call("Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;

    /// <summary>
    /// Sends no forwarded address, so these logins count under the connection's own address. The
    /// status comes back as text, and a refused login is an ordinary answer rather than an
    /// exception.
    /// </summary>
    private static async Task<string> Login(RawClient raw, string token, string nick, string password) =>
        (await raw.Call("Token", "login", new { token, login = nick, password })).GetProperty("status").GetString()!;

    // A login as a client at a forwarded address would send it (the portal trusts 127.0.0.1 as its proxy in these tests),
    // with the device cookies of its own jar, if any.
    private sealed class Device(RunningPortal portal, string address, bool keepsCookies = false) : IDisposable
    {
        /// <summary>
        /// Without a jar each login arrives as an unknown device; with one, a cookie set by a
        /// successful login is sent back with the next. The callback accepts whatever certificate
        /// the portal serves, since the tests' certificates are self-signed.
        /// </summary>
        private readonly HttpClient client = new(new SocketsHttpHandler
        {
            UseCookies = keepsCookies,
            SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true },
        });

        /// <summary>
        /// Builds the request by hand because the address goes into a header. The answer is read as
        /// JSON without looking at the HTTP code, so a plain-text refusal would surface here as a
        /// parse exception, not as a status.
        /// </summary>
        public async Task<string> Login(string token, string nick, string password)
        {
            using var content = new StringContent(RawClient.Envelope("login", JsonSerializer.Serialize(new { token, login = nick, password })), System.Text.Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://127.0.0.1:{portal.Port}/rest/Token/amfJson") { Content = content };
            request.Headers.Add("X-Forwarded-For", address);
            using var response = await client.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("status").GetString()!;
        }

        public void Dispose() => client.Dispose();
    }

    /// <summary>
    /// Forwarded headers are switched on before the test's own settings run, so a test's configure
    /// has the last word.
    /// </summary>
    private static async Task<RunningPortal> Start(TempFolder folder, TestStore db, Action<PortalOptions> configure) =>
        await RunningPortal.StartAsync(folder.Path, store: db, configure: o =>
        {
            o.ForwardedHeaders = true;
            configure(o);
        });

    // Lets a login wait out its delays on the portal's clock: once the login waits (a wait pending on the clock), the clock
    // is moved by exactly what that wait has left, until the answer comes; how far the clock was moved.
    private static async Task<(string Status, TimeSpan Waited)> Settle(RunningPortal portal, Task<string> login)
    {
        var waited = TimeSpan.Zero;
        // One real minute for the whole loop: if the login neither answers nor starts a wait, the
        // cancelled wait throws at its await instead of hanging the test.
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (true)
        {
            // Asked for anew in each round, as one login may wait more than once.
            var wait = portal.Clock.NextWaitAsync(giveUp.Token);
            if (await Task.WhenAny(login, wait) == login) return (await login, waited);
            var left = await wait;
            // Moves no further than the wait needs, because the same clock ages the counted
            // failures: a larger step could push them out of the login window and change what the
            // test measures.
            portal.Clock.Advance(left);
            waited += left;
        }
    }

    /// <summary>
    /// Counts wrong logins whose password was really checked. A login refused by a limit also
    /// answers "fail" but does not leave a line with this ending, so six failed logins with a limit
    /// of 3 give 3 here.
    /// </summary>
    private static int Checked(RunningPortal portal) => portal.Log.Lines.Count(l => l.EndsWith("Token.login: fail", StringComparison.Ordinal));

    /// <summary>
    /// The second value picks which limit is the low one and is also the word the log puts in
    /// brackets after its count of refusals.
    /// </summary>
    public static TheoryData<string, string> StoresAndLimits() => new()
    {
        { TestStore.Sqlite, "nick_and_address" }, { TestStore.Postgres, "nick_and_address" },
        { TestStore.Sqlite, "address" }, { TestStore.Postgres, "address" },
    };

    [SkippableTheory]
    [MemberData(nameof(StoresAndLimits))]
    public async Task Past_the_limit_per_nick_and_address_or_per_address_that_address_fails_without_a_check_while_another_logs_in(string kind, string limit)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await Start(folder, db, o =>
        {
            // The limit not under test is raised to 100, so that a refusal after three failures
            // can come from one cause alone.
            o.LoginFailuresPerNickAndAddress = limit == "address" ? 100 : 3;
            o.LoginFailuresPerAddress = limit == "address" ? 3 : 100;
        });
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        using var guesser = new Device(portal, "198.51.100.7");
        using var child = new Device(portal, "203.0.113.9");
        // For the address limit the nicks differ, so no nick fails twice. For the nick limit they
        // are one nick in three spellings, which must add up to three failures of a single
        // account.
        var nicks = limit == "address" ? new[] { "nikdo", "jiny", "kuba" } : ["kuba", "KUBA", "Kuba"];
        foreach (var nick in nicks) Assert.Equal("fail", await guesser.Login(token, nick, "hádám"));

        // The right password fails too, as the limit is asked before the password is looked at.
        // These three logins are refused unchecked, so Checked stays at 3 although the guesser has
        // failed six times; the child's address has no failures and gets in.
        Assert.Equal("fail", await guesser.Login(token, "kuba", RunningPortal.Password));
        Assert.Equal("fail", await guesser.Login(token, "kuba", "hádám"));
        Assert.Equal("fail", await guesser.Login(token, "kuba", "hádám"));
        Assert.Equal("ok", await child.Login(token, "kuba", RunningPortal.Password));
        Assert.Equal(3, Checked(portal));
        var why = limit == "address" ? "3 wrong logins from this address within 00:05:00" : "3 wrong logins of the nick from this address within 00:05:00";
        // The portal's clock starts at 09:26:53 and has not moved, so the five-minute window ends
        // at 09:31:53. Three logins were refused, yet only the first writes this warning. The log
        // shows the address shortened to its /24.
        Assert.Single(portal.Log.Lines, l => l.StartsWith("Warning", StringComparison.Ordinal)
            && l.Contains($"Logins of the nick \"kuba\" from 198.51.100.0/24 are refused without a check until 2026-03-14T09:31:53Z: {why}", StringComparison.Ordinal));

        // The refusals after the first are one line a minute with their number.
        portal.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.True(await portal.Log.WaitFor(l => l.Contains($"Refused 2 more logins of the nick \"kuba\" from 198.51.100.0/24 in the last minute ({limit})", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));

        // With the minute already passed this puts the failures a full window and more in the
        // past, so the same address is checked again.
        portal.Clock.Advance(portal.Options.LoginWindow);
        Assert.Equal("ok", await guesser.Login(token, "kuba", RunningPortal.Password));
        // After everything above, neither a guessed nor a right password may stand in the log, nor
        // the guesser's full address.
        Assert.DoesNotContain(portal.Log.Lines, l => l.Contains("hádám", StringComparison.Ordinal) || l.Contains(RunningPortal.Password, StringComparison.Ordinal)
            || l.Contains("198.51.100.7", StringComparison.Ordinal));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_flood_of_guesses_from_many_addresses_slows_the_nicks_logins_but_the_right_password_from_a_clean_address_is_accepted(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await Start(folder, db, o =>
        {
            // Each guess below comes from a new address, so the limit of 3 per nick and address is
            // never reached and only the nick's own count grows.
            o.LoginFailuresPerNickAndAddress = 3;
            o.LoginFailuresPerNick = 5;
            o.LoginDelay = TimeSpan.FromSeconds(1);
            o.LoginDelayMax = TimeSpan.FromSeconds(4);
        });
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        for (var i = 0; i < 12; i++)
        {
            using var guesser = new Device(portal, $"198.51.100.{10 + i}");
            // Settle is needed once the nick has 5 failures: from then on a login waits on the
            // portal's clock and would not answer while that clock stands still.
            Assert.Equal("fail", (await Settle(portal, guesser.Login(token, "kuba", $"hádám {i}"))).Status);
        }
        // All 12 were checked: the nick's limit slows logins down but refuses none, or a flood
        // could lock the owner out.
        Assert.Equal(12, Checked(portal));

        // 12 wrong logins, 5 past the first 5: the first wait of 1 s doubled once. The answer comes once the portal's clock
        // has moved through all of it, not a moment before.
        using var child = new Device(portal, "203.0.113.9");
        var login = child.Login(token, "kuba", RunningPortal.Password);
        using var giveUp = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        // The login is left running while the clock is watched. If the answer came first, WhenAny
        // would return the login and the message would show its result.
        var waits = portal.Clock.NextWaitAsync(giveUp.Token);
        Assert.True(await Task.WhenAny(login, waits) == waits, $"The login was answered without a wait: {(login.IsCompletedSuccessfully ? login.Result : login.Exception?.Message)}");
        Assert.Equal(TimeSpan.FromSeconds(2), await waits);
        // Stops one millisecond short: exactly one wait of 1 ms must be left and the login still
        // open. The last millisecond then releases it.
        portal.Clock.Advance(TimeSpan.FromSeconds(2) - TimeSpan.FromMilliseconds(1));
        Assert.Equal([TimeSpan.FromMilliseconds(1)], portal.Clock.Pending);
        Assert.False(login.IsCompleted);
        portal.Clock.Advance(TimeSpan.FromMilliseconds(1));
        // The limit here is real time, since the answer still has to travel over HTTPS after the
        // clock has let it go.
        Assert.Equal("ok", await login.WaitAsync(TimeSpan.FromMinutes(1)));
        Assert.Empty(portal.Clock.Pending);
    }

    /// <summary>
    /// With steps of 5 failures and a first wait of 1 s, 0 to 4 failures give no wait, 5 to 9 give
    /// 1 s, and each further five double it: 2 s at 10, 4 s at 15, 8 s at 20, which is the cap. The
    /// million would mean some 200,000 doublings, so the result must stay at the cap without
    /// overflowing.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 0)]
    [InlineData(5, 1000)]
    [InlineData(9, 1000)]
    [InlineData(10, 2000)]
    [InlineData(15, 4000)]
    [InlineData(20, 8000)]
    [InlineData(1_000_000, 8000)]
    public void The_wait_of_a_login_grows_with_the_nicks_wrong_logins_up_to_its_longest(int failures, int milliseconds)
    {
        var options = new PortalOptions { LoginFailuresPerNick = 5, LoginDelay = TimeSpan.FromSeconds(1), LoginDelayMax = TimeSpan.FromSeconds(8) };
        Assert.Equal(TimeSpan.FromMilliseconds(milliseconds), Portal.Services.TokenService.Delay(options, failures));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_known_device_logs_in_at_once_with_the_right_password_during_a_flood_even_from_the_flooded_address(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await Start(folder, db, o =>
        {
            // All three limits are low, so that the flood below passes each of them and only the
            // device cookie can explain a login that still succeeds.
            o.LoginFailuresPerNickAndAddress = 3;
            o.LoginFailuresPerAddress = 5;
            o.LoginFailuresPerNick = 4;
            o.LoginDelay = TimeSpan.FromSeconds(1);
        });
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        using var tablet = new Device(portal, "198.51.100.7", keepsCookies: true);
        // This first success, before any failure, is what makes the tablet a known device: its
        // cookie jar keeps what the answer sets.
        Assert.Equal("ok", await tablet.Login(token, "kuba", RunningPortal.Password));

        // Guesses from the tablet's own address (past both of its limits) and from many others (past the nick's).
        for (var i = 0; i < 20; i++)
        {
            using var guesser = new Device(portal, i < 8 ? "198.51.100.7" : $"198.51.100.{20 + i}");
            await Settle(portal, guesser.Login(token, "kuba", $"hádám {i}"));
        }
        // The same address and the right password, but no cookie: this fails, which shows that the
        // cookie and not the password opens the way for the tablet.
        using (var stranger = new Device(portal, "198.51.100.7"))
            Assert.Equal("fail", (await Settle(portal, stranger.Login(token, "kuba", RunningPortal.Password))).Status);

        // No wait and no refusal: the clock is not moved, and the answer comes.
        Assert.Equal("ok", await tablet.Login(token, "kuba", RunningPortal.Password).WaitAsync(TimeSpan.FromSeconds(30)));
        Assert.Contains(portal.Log.Lines, l => l.EndsWith("Token.login: ok, known device", StringComparison.Ordinal));

        // The device's own wrong logins are counted against it alone, strictly.
        for (var i = 0; i < 3; i++) Assert.Equal("fail", await tablet.Login(token, "kuba", "překlep").WaitAsync(TimeSpan.FromSeconds(30)));
        // After three wrong passwords even the right one is refused, so a known device is no way
        // round the limit on guessing.
        Assert.Equal("fail", await tablet.Login(token, "kuba", RunningPortal.Password).WaitAsync(TimeSpan.FromSeconds(30)));
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Wrong_logins_sent_at_once_are_checked_no_more_often_than_the_limit(string kind)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await Start(folder, db, o =>
        {
            // The limit is 10 and up to 8 hashes may run side by side, so many logins are under
            // way before the first one has failed.
            o.LoginFailuresPerNickAndAddress = 10;
            o.HashingThreads = 8;
        });
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        using var guesser = new Device(portal, "198.51.100.7");
        var answers = await Task.WhenAll(Enumerable.Range(0, 32).Select(i => guesser.Login(token, "kuba", $"hádám {i}")));
        Assert.All(answers, a => Assert.Equal("fail", a));
        // All 32 answer "fail" either way, so only the log shows how many were checked. A failure
        // counted only after its hash was done would let parallel guesses past the limit; exactly
        // 10 means that each takes its place in the count beforehand.
        Assert.Equal(10, Checked(portal));
    }

    [SkippableFact]
    public async Task Two_portals_on_one_database_share_one_budget_of_guesses()
    {
        using var db = TestStore.Open(TestStore.Postgres);
        await using var first = await Start(folder, db, o => o.LoginFailuresPerNickAndAddress = 10);
        // The second portal has a data folder of its own, so the database is what the two have in
        // common.
        using var other = new TempFolder();
        await using var second = await RunningPortal.StartAsync(other.Path, store: db, configure: o =>
        {
            o.ForwardedHeaders = true;
            o.LoginFailuresPerNickAndAddress = 10;
        });
        using var raw = new RawClient(first);
        var token = await Token(raw);
        using var toFirst = new Device(first, "198.51.100.7");
        using var toSecond = new Device(second, "198.51.100.7");
        for (var i = 0; i < 8; i++) Assert.Equal("fail", await toFirst.Login(token, "kuba", $"hádám {i}"));
        for (var i = 0; i < 8; i++) Assert.Equal("fail", await toSecond.Login(token, "kuba", $"hádám {i}"));
        // The first portal uses up 8 of the 10 guesses, so the second checks 2 and refuses its
        // other 6. With separate counts it would have checked all 8.
        Assert.Equal((8, 2), (Checked(first), Checked(second)));
        // The shared budget is spent, so the right password is refused at both portals, also at
        // the first, which itself checked only 8.
        Assert.Equal("fail", await toFirst.Login(token, "kuba", RunningPortal.Password));
        Assert.Equal("fail", await toSecond.Login(token, "kuba", RunningPortal.Password));
    }

    /// <summary>
    /// An IPv4 client counts by its whole address, also when written as an IPv6-mapped one, so both
    /// spellings share a budget. The two IPv6 rows differ only in their last 64 bits and get the
    /// same key, so changing address within a /64 wins no new guesses. The log shortens to /24 and
    /// /48.
    /// </summary>
    [Theory]
    [InlineData("198.51.100.77", "198.51.100.77", "198.51.100.0/24", "198.51.100.77")]
    [InlineData("::ffff:198.51.100.77", "198.51.100.77", "198.51.100.0/24", "198.51.100.77")]
    [InlineData("2001:db8:1:2:3:4:5:6", "2001:db8:1:2::/64", "2001:db8:1::/48", "2001:db8:1:2:3:4:5:6")]
    [InlineData("2001:db8:1:2:ffff::1", "2001:db8:1:2::/64", "2001:db8:1::/48", "2001:db8:1:2:ffff::1")]
    public void The_limits_count_an_ipv6_client_by_its_64_and_the_log_shortens_addresses_unless_asked(string address, string key, string logged, string full)
    {
        var ip = System.Net.IPAddress.Parse(address);
        Assert.Equal((key, logged, full), (ClientAddress.LimitKey(ip), ClientAddress.ForLog(ip, full: false), ClientAddress.ForLog(ip, full: true)));
    }

    [Fact]
    public async Task New_tokens_from_one_address_are_answered_429_past_their_limit_and_again_once_the_window_has_passed()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o => o.TokensPerAddress = 3);
        using var raw = new RawClient(portal);
        for (var i = 0; i < 3; i++) await Token(raw);
        var body = RawClient.Envelope("createToken", JsonSerializer.Serialize(new { appUuid = SeedOptions.DefaultUuid }));
        // Goes through Post, which gives the bare code and body: this refusal is plain text, not
        // the JSON envelope that Token reads.
        Assert.Equal((429, "Too many new tokens from this address; at most 3 in 00:01:00.\n"), await raw.Post("/rest/Token/amfJson", body));
        // The clock moves by exactly the window of one minute named in the message, which is
        // enough for the three earlier tokens to stop counting.
        portal.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(64, (await Token(raw)).Length);
    }

    [Fact]
    public async Task A_password_with_a_control_character_is_refused_at_login_and_at_seeding()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        // The hash pads short keys with zeros: without the rule, a trailing NUL would match (the envelope refuses U+0000 in any text).
        Assert.Equal(400, (await raw.Post("/rest/Token/amfJson", RawClient.Envelope("login",
            JsonSerializer.Serialize(new { token, login = "kuba", password = RunningPortal.Password + "\0" })))).Code);
        // Unlike U+0000, these characters get through the envelope, so it is the login that
        // refuses them, with the same "fail" as a wrong password.
        Assert.Equal("fail", await Login(raw, token, "kuba", RunningPortal.Password + "\u0001"));
        Assert.Equal("fail", await Login(raw, token, "kuba", RunningPortal.Password + "\n"));
        // Shows that the failures above came from the added character and not from the nick, the
        // token or a limit.
        Assert.Equal("ok", await Login(raw, token, "kuba", RunningPortal.Password));

        var error = new StringWriter();
        // Seeding keeps the same rule, so no account can be given a password that its login would
        // then refuse. The command ends with code 2 and names the reason on its error writer.
        Assert.Equal(2, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--password", "heslo\u0007"], new StringWriter(), error));
        Assert.Contains("control character", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Nicks_are_one_account_in_any_letter_case_beyond_ascii()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var raw = new RawClient(portal);
        // The second seeding, with a small č, finds the account of the first and changes its
        // password instead of adding another. Folding ASCII letters alone would leave Č and č
        // apart and make two accounts.
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--nick", "Čert", "--password", "peklo 1"], new StringWriter(), new StringWriter()));
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--nick", "čert", "--password", "peklo 2"], new StringWriter(), new StringWriter()));
        var token = await Token(raw);
        // A third spelling reaches the same account: the first password no longer works, the
        // second does.
        Assert.Equal("fail", await Login(raw, token, "ČERT", "peklo 1"));
        Assert.Equal("ok", await Login(raw, token, "ČERT", "peklo 2"));
        // The nick keeps the spelling it was first seeded with, whatever was typed at the login or
        // at the later seeding.
        Assert.Equal("Čert", (await raw.Call("AppConfig", "getAppConfig", new { token })).GetProperty("player").GetProperty("nick").GetString());
    }

    [Fact]
    public async Task Password_hashes_wait_for_a_free_slot_without_holding_a_thread()
    {
        // With two slots, the first two calls get theirs and the third must come back as an
        // unfinished task rather than block its caller.
        var guards = new Guards(new PortalOptions { HashingThreads = 2 });
        var first = await guards.HashingSlot(CancellationToken.None);
        using var second = await guards.HashingSlot(CancellationToken.None);
        var third = guards.HashingSlot(CancellationToken.None).AsTask();
        Assert.False(third.IsCompleted);
        first.Dispose();
        // A second release must not free another slot. If it did, there would be three in all and
        // the fifth call below would not have to wait.
        first.Dispose(); // once only
        (await third).Dispose();
        // The third has given its slot back, so the fourth gets one at once. The second and fourth
        // now hold both slots, and the fifth waits.
        var fourth = guards.HashingSlot(CancellationToken.None).AsTask();
        Assert.True(fourth.IsCompleted);
        var fifth = guards.HashingSlot(CancellationToken.None).AsTask();
        Assert.False(fifth.IsCompleted);
    }

    [Fact]
    public async Task A_save_of_more_states_than_the_limit_is_refused_and_keeps_the_slot()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o => o.MaxStatesPerSave = 3);
        using var raw = new RawClient(portal);
        var (token, _) = await raw.LogIn("kuba", RunningPortal.Password);
        // The metadata holds the number of states, so reading the slot back tells which save it
        // came from.
        object Save(int count) => new { token, slotNumber = 1, metaData = $"{count}", data = Enumerable.Range(0, count).Select(i => new { name = $"s{i}", state = "x" }).ToArray() };
        Assert.Equal("ok", (await raw.Call("AppState", "saveAppState", Save(3))).GetProperty("status").GetString());
        Assert.Equal("ERROR", (await raw.Call("AppState", "saveAppState", Save(4))).GetProperty("status").GetString());
        // Still "3", so the save of 4 states was refused before anything of the slot was
        // overwritten.
        Assert.Equal("3", (await raw.Call("AppState", "getAppStates", new { token })).GetProperty("slots")[0].GetProperty("metadata").GetString());
        Assert.Contains(portal.Log.Lines, l => l.Contains("ERROR: 4 states, over the limit of 3", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, "fail")]
    [InlineData(true, "ok")]
    public async Task Behind_a_known_proxy_the_forwarded_address_is_the_one_the_limits_count_and_only_when_asked(bool forwarded, string otherClient)
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o =>
        {
            o.ForwardedHeaders = forwarded;
            o.LoginFailuresPerAddress = 2;
        });
        using var client = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
        async Task<string> Login(string from, string token, string password)
        {
            using var content = new StringContent(RawClient.Envelope("login", JsonSerializer.Serialize(new { token, login = "kuba", password })), System.Text.Encoding.UTF8, "application/json");
            using var request = new HttpRequestMessage(HttpMethod.Post, $"https://127.0.0.1:{portal.Port}/rest/Token/amfJson") { Content = content };
            request.Headers.Add("X-Forwarded-For", from);
            using var response = await client.SendAsync(request);
            return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("status").GetString()!;
        }
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        // Two different nicks' worth of wrong guesses would trip the nick's limit; the address limit is 2.
        Assert.Equal("fail", await Login("198.51.100.7", token, "špatně 1"));
        Assert.Equal("fail", await Login("198.51.100.7", token, "špatně 2"));
        // The two wrong guesses have reached the address limit, so the right password fails from
        // there in both cases.
        Assert.Equal("fail", await Login("198.51.100.7", token, RunningPortal.Password));
        Assert.Equal(otherClient, await Login("198.51.100.8", token, RunningPortal.Password));
    }

    // A self-signed certificate for localhost valid from/until the given times, written as PEM files named stem.pem and stem.key.
    private static (string Certificate, string Key, string Thumbprint) MakeCertificate(string folder, string stem, DateTimeOffset from, DateTimeOffset until)
    {
        // The caller gets both paths for the portal's settings and the thumbprint to compare with
        // what is served. Files of the same stem are overwritten, so two certificates in one
        // folder need different stems.
        using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
        var request = new System.Security.Cryptography.X509Certificates.CertificateRequest("CN=localhost", key, System.Security.Cryptography.HashAlgorithmName.SHA256);
        using var made = request.CreateSelfSigned(from, until);
        var (certificate, keyFile) = (Path.Combine(folder, stem + ".pem"), Path.Combine(folder, stem + ".key"));
        File.WriteAllText(keyFile, key.ExportPkcs8PrivateKeyPem());
        File.WriteAllText(certificate, made.ExportCertificatePem());
        return (certificate, keyFile, made.Thumbprint);
    }

    /// <summary>
    /// Makes a new client for each call, so each call does a TLS handshake of its own; a pooled
    /// connection would go on showing the certificate it was opened with. The callback runs during
    /// the handshake, so the thumbprint is set before the answer arrives.
    /// </summary>
    private static async Task<string?> ServedThumbprint(int port)
    {
        string? served = null;
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => (served = certificate is null ? null : new System.Security.Cryptography.X509Certificates.X509Certificate2(certificate).Thumbprint) is not null },
        });
        using var response = await client.GetAsync($"https://127.0.0.1:{port}/health/live");
        return served;
    }

    /// <summary>
    /// The first value picks how the files are spoiled, the second is how the error line must
    /// start. The two about dates stop just before the date, which changes with each run.
    /// </summary>
    public static TheoryData<string, string> BadCertificates() => new()
    {
        { "expired", "Portal:CertificatePath has expired: it was valid until " },
        { "not yet valid", "Portal:CertificatePath is not valid yet: from " },
        { "another key", "Portal:CertificateKeyPath holds a private key that is not the key of the certificate in Portal:CertificatePath." },
        { "no key", "Portal:CertificateKeyPath holds no private key of the certificate's kind (PEM)." },
    };

    [Theory]
    [MemberData(nameof(BadCertificates))]
    public async Task A_bad_configured_certificate_stops_the_start_with_one_line_naming_the_setting_and_exit_code_2(string fault, string line)
    {
        // Real time, unlike in most tests here: the command is started without a test clock, so
        // the validity dates have to lie around today.
        var now = DateTimeOffset.UtcNow;
        var (certificate, key, _) = fault switch
        {
            "expired" => MakeCertificate(folder.Path, "site", now.AddDays(-30), now.AddDays(-1)),
            "not yet valid" => MakeCertificate(folder.Path, "site", now.AddDays(1), now.AddDays(30)),
            _ => MakeCertificate(folder.Path, "site", now.AddDays(-1), now.AddDays(30)),
        };
        // Both pairs are valid in themselves; only the key path is swapped, so that the mismatch
        // is the sole fault.
        if (fault == "another key") key = MakeCertificate(folder.Path, "other", now.AddDays(-1), now.AddDays(30)).Key;
        if (fault == "no key") File.WriteAllText(key, "not a key\n");
        var (output, error) = (new StringWriter(), new StringWriter());
        var exit = await PortalCommand.RunAsync(["--data-dir", Path.Combine(folder.Path, "data"), "--urls", "https://127.0.0.1:0",
            $"--Portal:CertificatePath={certificate}", $"--Portal:CertificateKeyPath={key}"], output, error);
        Assert.Equal(2, exit);
        var written = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith(line, written, StringComparison.Ordinal);
        // .NET adds "(Parameter '...')" to the message of an argument exception; the line is meant
        // for whoever runs the portal and must not carry that.
        Assert.DoesNotContain("Parameter", written, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_configured_certificate_is_reloaded_when_its_files_change_and_an_expiring_one_is_warned_of()
    {
        var site = Path.Combine(folder.Path, "site");
        Directory.CreateDirectory(site);
        // The time at which the portal's clock stands in these tests. The warning's dates follow
        // from it: 20 days after 14 March is 3 April.
        var now = new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);
        var first = MakeCertificate(site, "site", now.AddDays(-1), now.AddDays(20));
        await using var portal = await RunningPortal.StartAsync(Path.Combine(folder.Path, "data"), configure: o =>
        {
            o.CertificatePath = first.Certificate;
            o.CertificateKeyPath = first.Key;
        });
        Assert.True(await portal.Log.WaitFor(l => l.StartsWith("Warning", StringComparison.Ordinal)
            && l.Contains("The certificate of Portal:CertificatePath expires on 2026-04-03T09:26:53Z, in 20 days", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        Assert.Equal(first.Thumbprint, await ServedThumbprint(portal.Port));

        // A renewal writes the key, then the certificate; the portal serves the new one from the next connection on.
        var renewed = MakeCertificate(Path.Combine(folder.Path), "renewed", now.AddDays(-1), now.AddDays(365));
        // Between the two copies the key on disk does not belong to the certificate. A portal that
        // looks at that moment must keep the old pair and look again once the second file has
        // changed.
        File.Copy(renewed.Key, first.Key, overwrite: true);
        File.Copy(renewed.Certificate, first.Certificate, overwrite: true);
        Assert.True(await portal.Log.WaitFor(l => l.Contains("Reloaded the certificate of Portal:CertificatePath: CN=localhost, valid until 2027-03-14T09:26:53Z", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        Assert.Equal(renewed.Thumbprint, await ServedThumbprint(portal.Port));

        // A broken file is not served: the one before stays.
        File.WriteAllText(first.Key, "broken\n");
        Assert.True(await portal.Log.WaitFor(l => l.Contains("The changed certificate was not loaded, the one before is still served: Portal:CertificateKeyPath holds no private key", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        Assert.Equal(renewed.Thumbprint, await ServedThumbprint(portal.Port));
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("pfx")]
    public async Task A_certificate_the_deployment_brings_is_served_instead_of_the_portals_own(string form)
    {
        var own = Path.Combine(folder.Path, "site");
        Directory.CreateDirectory(own);
        // Lets the portal's own code make a certificate in a separate folder, which then plays the
        // part of the one brought by the deployment. It also leaves the PEM files that the "pem"
        // case points to.
        using var made = PortalCertificate.LoadOrCreate(own, new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero), out _); // the portal's clock in these tests
        var pfx = Path.Combine(own, "site.pfx");
        File.WriteAllBytes(pfx, made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx heslo"));
        var data = Path.Combine(folder.Path, "data");
        await using var portal = await RunningPortal.StartAsync(data, configure: o =>
        {
            // PEM needs two files and no password here; a PFX holds certificate and key in one
            // file, so the key path stays empty and the password is needed.
            o.CertificatePath = form == "pem" ? Path.Combine(own, PortalCertificate.CertificateFile) : pfx;
            o.CertificateKeyPath = form == "pem" ? Path.Combine(own, PortalCertificate.KeyFile) : "";
            o.CertificatePassword = form == "pem" ? "" : "pfx heslo";
        });
        string? served = null;
        using var client = new HttpClient(new SocketsHttpHandler
        {
            SslOptions = { RemoteCertificateValidationCallback = (_, certificate, _, _) => (served = certificate?.GetCertHashString()) is not null },
        });
        using var response = await client.GetAsync($"https://127.0.0.1:{portal.Port}/health/live");
        Assert.Equal(made.GetCertHashString(), served);
        // No key in the data folder means that the portal did not make a certificate of its own
        // beside the configured one.
        Assert.False(File.Exists(Path.Combine(data, PortalCertificate.KeyFile)));

        // Many handshakes at once, each asking for the (reloadable) certificate, all succeed.
        var thumbprints = await Task.WhenAll(Enumerable.Range(0, 48).Select(_ => ServedThumbprint(portal.Port)));
        Assert.All(thumbprints, t => Assert.Equal(made.Thumbprint, t));
    }
}
