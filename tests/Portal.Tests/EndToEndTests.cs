/*
 * Starts a portal over a temporary folder and calls it through the game's own client, comparing
 * each answer and the client's state afterwards. A test opens the store, then the portal, then
 * GameClient, and they are disposed in reverse, so the client goes before the portal it talks to.
 * The client keeps its session in RestAPI's static members, such as Token, SessionTicket and
 * UserLogged. The order of calls inside a test therefore matters: a call can change what the next
 * one sends or what an assertion sees.
 */
using System.Text;
using Portal.Hosting;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Tools;
using Tests.Shared;
using TokenEvent = Vorlane.Network.Events.Token_CreateTokenEvent;

namespace Portal.Tests;

/// <summary>Each of the fourteen calls of the game's client against the real portal, with its success and its refusals.</summary>
public sealed class EndToEndTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each case, so cases share no folder; the restart test relies
    /// on passing the same one to both portals.
    /// </summary>
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The store goes to the portal and the server choice to the client. Three of the four
    /// combinations run; PostgreSQL with TEST is left out.
    /// </summary>
    public static TheoryData<string, RestAPI.TargetServer> StoresAndServers => new()
    {
        { TestStore.Sqlite, RestAPI.TargetServer.PRODUCTION },
        { TestStore.Sqlite, RestAPI.TargetServer.TEST },
        { TestStore.Postgres, RestAPI.TargetServer.PRODUCTION },
    };

    [SkippableTheory]
    [MemberData(nameof(StoresAndServers))]
    public async Task A_token_is_made_for_a_known_application_only_on_either_server_choice(string store, RestAPI.TargetServer server)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal, server);

        // The UUID is sent in capitals to show that the application is found regardless of case.
        var made = client.CreateToken(SeedOptions.DefaultUuid.ToUpperInvariant());
        client.Secret(made.token!);
        Assert.Equal((TokenEvent.Status.OK, "", 200L), (made.eventStatus, made.status, made.code));
        Assert.Equal(64, made.token!.Length);
        // A successful call also stores the token in the client's static session; the refused call
        // below empties it again.
        Assert.Equal(made.token, RestAPI.Token);
        // An exact time can be expected because the portal takes it from its own test clock.
        Assert.Equal("2026-03-14T09:26:53Z", made.sessionCreated);

        // A well-formed UUID, so the refusal comes from the lookup and not from its format.
        var unknown = client.CreateToken("0f8fad5b-d9cb-469f-a165-70867728950e");
        Assert.Equal((TokenEvent.Status.ERROR, "Application with given UUID not found!"), (unknown.eventStatus, unknown.status));
        Assert.Equal("", RestAPI.Token);
        // A refusal arrives as an ordinary response and leaves nothing in the client's error list.
        Assert.Empty(client.Errors);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_token_lives_until_it_is_killed_or_expires_and_a_second_kill_does_nothing(string store)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        var first = client.CreateToken(SeedOptions.DefaultUuid).token!;
        // Creating the second token replaces the first in RestAPI.Token, while both stay alive on
        // the portal.
        var second = client.CreateToken(SeedOptions.DefaultUuid).token!;
        client.Secret(first, second);

        Assert.Equal("alive", client.GetStatus(first).status);
        var killed = client.KillToken(first);
        Assert.Equal((Vorlane.Network.Events.Token_KillTokenEvent.Status.OK, "killed"), (killed.eventStatus, killed.status));
        // Killing the first token leaves the client's stored one alone, because that is the
        // second.
        Assert.Equal(second, RestAPI.Token);
        var again = client.KillToken(first);
        Assert.Equal((Vorlane.Network.Events.Token_KillTokenEvent.Status.ERROR, "noaction"), (again.eventStatus, again.status));
        Assert.Equal("", RestAPI.Token);

        // The refused kill emptied the client's stored token although the second is still alive on
        // the portal, so it is put back by hand.
        RestAPI.Token = second;
        var dead = client.GetStatus(first);
        Assert.Equal((Vorlane.Network.Events.Token_GetStatusEvent.Status.ERROR, "dead"), (dead.eventStatus, dead.status));
        // A string that was never a token gets the same answers as a dead one.
        Assert.Equal("dead", client.GetStatus("not-a-token").status);
        Assert.Equal("noaction", client.KillToken("not-a-token").status);

        Assert.Equal("alive", client.GetStatus(second).status);
        // The clock moves by exactly the lifetime, so the token has to be dead at the limit itself
        // and not only after it.
        portal.Clock.Advance(portal.Options.TokenLifetime);
        Assert.Equal("dead", client.GetStatus(second).status);
        Assert.Equal("noaction", client.KillToken(second).status);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_login_succeeds_with_the_right_password_only_and_a_failure_does_not_say_which_part_was_wrong(string store)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        var token = client.CreateToken(SeedOptions.DefaultUuid).token!;
        client.Secret(token, "wrong password");

        // The three failures are a known nick with a wrong password, an unknown nick with a valid
        // password, and an empty password. They have to give the same answer, or a caller could
        // find out which nicks exist.
        var wrongPassword = client.Login(SeedOptions.DefaultNick, "wrong password", token);
        var unknownNick = client.Login("nobody", RunningPortal.Password, token);
        var noPassword = client.Login(SeedOptions.DefaultNick, "", token);
        foreach (var failed in new[] { wrongPassword, unknownNick, noPassword })
        {
            Assert.Equal((Vorlane.Network.Events.Token_LoginEvent.Status.ERROR, "fail"), (failed.eventStatus, failed.status));
        }
        Assert.False(RestAPI.UserLogged);

        // The nick is accepted in capitals, and the three failures before do not keep the right
        // password from working.
        var right = client.Login(SeedOptions.DefaultNick.ToUpperInvariant(), RunningPortal.Password, token);
        Assert.Equal((Vorlane.Network.Events.Token_LoginEvent.Status.OK, "ok"), (right.eventStatus, right.status));
        Assert.True(RestAPI.UserLogged);

        // Correct credentials do not help on a killed token, and the failed login also sets
        // UserLogged back to false.
        client.KillToken(token);
        Assert.Equal("fail", client.Login(SeedOptions.DefaultNick, RunningPortal.Password, token).status);
        Assert.False(RestAPI.UserLogged);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task The_app_config_gives_the_ticket_that_the_next_increment_signs_with(string store)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        var anonymous = client.CreateToken(SeedOptions.DefaultUuid).token!;
        client.Secret(anonymous);
        // A token without a login still gets the configuration, but with an empty player and
        // ticket 0, so the increment after it is refused.
        var guest = client.GetAppConfig(anonymous);
        Assert.Equal((false, "", 0, 0), (guest.playerLogged, guest.playerName, guest.playerId, guest.sessionTicket));
        Assert.Equal("ERROR", client.IncrementCounter("plays", 1, anonymous).status);

        var (token, ticket) = client.LogIn();
        var config = client.GetAppConfig(token);
        Assert.Equal("ok", config.status);
        // LogIn already returned this ticket, so asking for the configuration again must leave the
        // one the client signs with unchanged.
        Assert.Equal(ticket, RestAPI.SessionTicket);
        Assert.NotEqual(0, ticket);
        Assert.Equal((token, "Počítání s výtahem", "1.0.0", true, true, 5), (config.token, config.applicationName, config.applicationVersion,
            config.saveStateEnabled, config.saveScoreEnabled, config.saveStateMaxSlots));
        Assert.Equal((SeedOptions.DefaultNick, "boy", true), (config.playerName, config.playerGender, config.playerLogged));
        Assert.True(config.playerId > 0);
        Assert.Contains("\"bodies\"", config.config, StringComparison.Ordinal);

        // Tuple parts are evaluated from left to right, so the increment is done before the
        // counter is read, giving 3.
        Assert.Equal(("ok", 3), (client.IncrementCounter("plays", 3, token).status, client.GetCounter("plays", token).count));
        // A negative step is allowed: 3 - 1 leaves 2, the value expected after the forged
        // increment of 100 is refused.
        Assert.Equal("ok", client.IncrementCounter("plays", -1, token).status);

        RestAPI.SessionTicket = ticket + 1; // signs with a ticket the portal did not give
        var forged = client.IncrementCounter("plays", 100, token);
        Assert.Equal((Vorlane.Network.Events.Metric_IncrementCounterEvent.Status.ERROR, "ERROR"), (forged.eventStatus, forged.status));
        var counter = client.GetCounter("plays", token);
        Assert.Equal(("ok", "plays", 2), (counter.status, counter.key, counter.count));
        // A counter that was never incremented reads as 0 and is not an error, unlike a read with
        // an unknown token.
        Assert.Equal(0, client.GetCounter("never counted", token).count);
        Assert.Equal("ERROR", client.GetCounter("plays", "not-a-token").status);

        Assert.Equal("ERROR", client.GetAppConfig("not-a-token").status);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task States_are_saved_in_each_form_listed_loaded_whole_and_removed_within_the_slot_range(string store)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        var (token, _) = client.LogIn();
        var service = RestAPI.appStateService!;
        // Holds accented letters, quotes, a backslash and a line break, the characters that a
        // wrong encoding or escaping step would damage.
        const string czech = "Příliš žluťoučký kůň úpěl ďábelské ódy: \"1\\2\"\n3";
        // Saved as plain text in slot 2 and expected back unchanged: the portal does not decode
        // it, only the explicit Coder call below does.
        var base64 = Coder.EncodeBase64(czech)!;
        StateData State(string name, string state) => new() { name = name, state = state };

        // The three saves use the service's three forms: a single state, an array and a list. The
        // lambda lets one helper run whichever form is tested.
        Assert.Equal("ok", client.SaveAppState(() => service.SaveAppState(1, "jeden", State("text", czech), token)).status);
        Assert.Equal("ok", client.SaveAppState(() => service.SaveAppState(2, "dva", new[] { State("a", "1"), State("b", base64) }, token)).status);
        Assert.Equal("ok", client.SaveAppState(() => service.SaveAppState(5, "pět", new List<StateData> { State("level", "3") }, token)).status);

        var listed = client.GetAppStates(token);
        Assert.Equal("ok", listed.status);
        // Slots come in ascending order with their descriptions, and the unused slots 3 and 4 are
        // not listed.
        Assert.Equal([(1, "jeden"), (2, "dva"), (5, "pět")], listed.slots!.Select(s => (s.slotNumber, s.metadata!)));

        Assert.Equal(czech, client.LoadAppState(1, "text", token).state);
        Assert.Equal(base64, client.LoadAppState(2, "b", token).state);
        Assert.Equal(czech, Coder.DecodeBase64(client.LoadAppState(2, "b", token).state));
        Assert.Equal("ERROR", client.LoadAppState(2, "missing", token).status);

        // Saving an empty list is accepted and drops the old states, but the slot itself remains:
        // 2 is still listed further down.
        Assert.Equal("ok", client.SaveAppState(() => service.SaveAppState(2, "znovu", new List<StateData>(), token)).status);
        Assert.Equal("ERROR", client.LoadAppState(2, "a", token).status); // a save replaces the whole slot

        Assert.Equal("removed", client.RemoveAppState(1, token).status);
        Assert.Equal("noaction", client.RemoveAppState(1, token).status);
        Assert.Equal([2, 5], client.GetAppStates(token).slots!.Select(s => s.slotNumber));

        // The valid slots are 1 to 5, matching saveStateMaxSlots in the configuration. 0 and 6 lie
        // just outside the range, -1 and int.MaxValue test a negative and an extreme number.
        foreach (var outside in new[] { 0, 6, -1, int.MaxValue })
        {
            Assert.Equal("ERROR", client.SaveAppState(() => service.SaveAppState(outside, "x", State("a", "1"), token)).status);
            Assert.Equal("ERROR", client.LoadAppState(outside, "a", token).status);
            Assert.Equal("ERROR", client.RemoveAppState(outside, token).status);
        }
        // Slot 3 is valid, so the refusal is due to the two states with the same name.
        Assert.Equal("ERROR", client.SaveAppState(() => service.SaveAppState(3, "x", new[] { State("a", "1"), State("a", "2") }, token)).status);

        // This token is alive but has no login, so the refusals below come from the missing player
        // and not from a bad token.
        var guest = client.CreateToken(SeedOptions.DefaultUuid).token!;
        client.Secret(guest);
        Assert.Equal("ERROR", client.GetAppStates(guest).status);
        Assert.Equal("ERROR", client.SaveAppState(() => service.SaveAppState(1, "x", State("a", "1"), guest)).status);
        Assert.Null(client.LoadAppState(5, "level", guest).state);
        Assert.Equal("ERROR", client.RemoveAppState(5, guest).status);
        // Read with the player's token again to show that the guest's refused removal left slot 5
        // untouched.
        Assert.Equal("3", client.LoadAppState(5, "level", token).state);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task A_saved_rank_earns_a_credit_when_it_beats_the_best_and_the_ranking_and_server_status_answer(string store)
    {
        using var db = TestStore.Open(store);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        var (token, _) = client.LogIn();

        // A credit is given only for beating the best so far: 40 is the first and earns 1, 30
        // earns 0, 41 earns 1. The first argument selects a separate best, so 5 under number 2
        // earns 1 although it is below 41. Number 9 is refused.
        Assert.Equal(("ok", 1), Pair(client.SaveRank(1, 40, token)));
        Assert.Equal(("ok", 0), Pair(client.SaveRank(1, 30, token)));
        Assert.Equal(("ok", 1), Pair(client.SaveRank(1, 41, token)));
        Assert.Equal(("ok", 1), Pair(client.SaveRank(2, 5, token)));
        Assert.Equal(("ERROR", 0), Pair(client.SaveRank(9, 5, token)));
        var ranking = client.GetRanking(token);
        Assert.Equal((Vorlane.Network.Events.Ranking_GetRankingEvent.Status.OK, "ok"), (ranking.eventStatus, ranking.status));
        Assert.Equal("ERROR", client.GetRanking("not-a-token").status);

        var guest = client.CreateToken(SeedOptions.DefaultUuid).token!;
        client.Secret(guest);
        // 99 would beat the best of 41, so only the missing login can be the reason for the
        // refusal.
        Assert.Equal(("ERROR", 0), Pair(client.SaveRank(1, 99, guest)));

        var status = client.GetServerStatus("");
        Assert.Equal("ok", status.status);
        // The clock is read again after the answer, so this exact comparison needs a clock that
        // does not run on by itself.
        Assert.Equal(portal.Clock.GetUtcNow().ToUnixTimeMilliseconds(), status.milliseconds);
        // Compared in the machine's local time, so the expected value follows the time zone the
        // test runs in.
        Assert.Equal(portal.Clock.GetUtcNow().LocalDateTime, status.dateTime);
        Assert.Empty(client.Errors);

        // Reduces a response to the two fields compared above.
        static (string, int) Pair(Vorlane.Network.Events.Ranking_SaveRankEvent.Response r) => (r.status!, r.credit);
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Accounts_tokens_states_and_counters_are_kept_across_a_restart_on_the_same_data_folder(string store)
    {
        using var db = TestStore.Open(store);
        // Declared outside the blocks because the second portal has to accept the token made by
        // the first.
        string token;
        // The block's end disposes the client and then the portal, so the first portal has stopped
        // before the second starts on the same folder.
        await using (var portal = await RunningPortal.StartAsync(folder.Path))
        {
            using var client = new GameClient(portal);
            (token, _) = client.LogIn();
            client.SaveAppState(() => RestAPI.appStateService!.SaveAppState(3, "postup", new StateData { name = "patro", state = "Střecha" }, token));
            client.IncrementCounter("plays", 7, token);
        }

        await using (var portal = await RunningPortal.StartAsync(folder.Path))
        {
            using var client = new GameClient(portal);
            client.Secret(token);
            // No login happens before these reads, so the old token has to bring back its player,
            // the saved state and the counter.
            Assert.Equal("alive", client.GetStatus(token).status);
            Assert.Equal("Střecha", client.LoadAppState(3, "patro", token).state);
            Assert.Equal(7, client.GetCounter("plays", token).count);
            // A login on a new token checks the account and its password separately from the kept
            // session.
            var fresh = client.CreateToken(SeedOptions.DefaultUuid).token!;
            client.Secret(fresh);
            Assert.Equal("ok", client.Login(SeedOptions.DefaultNick, RunningPortal.Password, fresh).status);
        }
    }

    [SkippableTheory]
    [MemberData(nameof(TestStore.Both), MemberType = typeof(TestStore))]
    public async Task Concurrent_saves_to_one_slot_and_increments_of_one_counter_end_consistent(string store)
    {
        using var db = TestStore.Open(store);
        const int clients = 24;
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var client = new GameClient(portal);
        // ToList runs all the logins now, one after another, so only the saves and increments
        // overlap later.
        var sessions = Enumerable.Range(0, clients).Select(_ => client.LogIn()).ToList();

        // Every child's save and increment are in flight at once, each on its own connection.
        var saves = 0;
        var increments = 0;
        Vorlane.Network.Events.AppState_SaveAppStateEvent.AddEventListener(Vorlane.Network.Events.AppState_SaveAppStateEvent.Type.SAVE_APP_STATE,
            r => { if (r.status == "ok") saves++; });
        Vorlane.Network.Events.Metric_IncrementCounterEvent.AddEventListener(Vorlane.Network.Events.Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER,
            r => { if (r.status == "ok") increments++; });
        for (var i = 0; i < clients; i++)
        {
            // Each state carries its name and its writer's number, so writer 7 saves "a7-", "b7-"
            // and "c7-", each followed by 2,000 letters x.
            var states = new[] { "a", "b", "c" }.Select(n => new StateData { name = n, state = $"{n}{i}-" + new string('x', 2000) }).ToArray();
            RestAPI.appStateService!.SaveAppState(4, $"writer {i}", states, sessions[i].Token);
            // The ticket is a static that the increment signs with, so it has to be set for this
            // session right before the call; another session's ticket would not match the token.
            RestAPI.SessionTicket = sessions[i].Ticket;
            RestAPI.metricService!.IncrementCounter("floors", i + 1, sessions[i].Token);
        }
        // The results may be read only after this, once the pending calls have been answered.
        client.Settle();

        Assert.Equal((clients, clients), (saves, increments));
        var token = sessions[0].Token;
        // The steps are 1 to 24, so the sum is 24 * 25 / 2 = 300; a lost update would give less.
        // One session reads the total of all of them.
        Assert.Equal(clients * (clients + 1) / 2, client.GetCounter("floors", token).count);
        // Any writer may win, and the slot's description tells which: "writer 7" gives "7". The
        // three states then have to carry that same number, since a mix would mean that two saves
        // ran into each other. Single also requires that only one slot is in use.
        var writer = client.GetAppStates(token).slots!.Single().metadata!["writer ".Length..];
        foreach (var name in new[] { "a", "b", "c" })
        {
            Assert.Equal($"{name}{writer}-" + new string('x', 2000), client.LoadAppState(4, name, token).state);
        }
    }
}
