/*
 * Exercises the app state, metric and ranking services against the loopback server. A typical test
 * collects events with Listen, scripts one answer wrapped by Envelope, calls a service, and runs
 * Settle so that the answer is delivered. It then compares the JSON that was sent, taken out by
 * SentData, and the event that was raised. Two further tests switch network services off and check
 * that a call only writes to the log.
 */
using Tests.Shared;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

public sealed class StateMetricRankingTests
{
    /// <summary>
    /// With two dollar signs only double braces insert a value, so the single ones are literal
    /// JSON. The record goes in as it is and must be valid JSON itself: {"status":"ok"} gives
    /// {"bodies":[{"data":[{"status":"ok"}]}]}.
    /// </summary>
    private static string Envelope(string record) => $$"""{"bodies":[{"data":[{{record}}]}]}""";

    /// <summary>
    /// GetRawText returns the characters as they were sent, so the comparisons also fix the field
    /// order, the spacing and the way text is escaped.
    /// </summary>
    private static string SentData(ReceivedRequest request) =>
        JsonDocument.Parse(request.BodyText).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetRawText();

    /// <summary>
    /// The list is returned empty and fills as events are raised, so it is read only after the call
    /// has settled.
    /// </summary>
    private static List<T> Listen<T>(Action<Action<T>> add)
    {
        var got = new List<T>();
        add(got.Add);
        return got;
    }

    /// <summary>
    /// Attribute arguments must be constants and cannot hold StateData objects, so each row names a
    /// form and the switch below builds it.
    /// </summary>
    public enum SaveForm
    {
        Single,
        Array,
        List,
        EmptyList,
    }

    [Theory]
    [InlineData(SaveForm.Single, """[{"name":"level","state":"3"}]""")]
    [InlineData(SaveForm.Array, """[{"name":"a","state":"1"},{"name":"b","state":"2"}]""")]
    [InlineData(SaveForm.List, """[{"name":"a","state":"1"},{"name":"b","state":"2"}]""")]
    [InlineData(SaveForm.EmptyList, "[]")]
    public void SaveAppState_sends_its_states_in_order_in_each_of_its_three_forms(SaveForm form, string data)
    {
        using var api = new ApiHarness();
        var got = Listen<AppState_SaveAppStateEvent.Response>(l => AppState_SaveAppStateEvent.AddEventListener(AppState_SaveAppStateEvent.Type.SAVE_APP_STATE, l));
        api.Server.Reply(Envelope("""{"status":"saved"}"""));
        StateData State(string name, string state) => new() { name = name, state = state };
        var list = new List<StateData> { State("a", "1"), State("b", "2") };

        var service = RestAPI.appStateService!;
        switch (form)
        {
            case SaveForm.Single: service.SaveAppState(2, "postup", State("level", "3"), "tok"); break;
            case SaveForm.Array: service.SaveAppState(2, "postup", new[] { State("a", "1"), State("b", "2") }, "tok"); break;
            case SaveForm.List: service.SaveAppState(2, "postup", list, "tok"); break;
            // An empty list is still sent, as "data":[] and not as a missing field.
            case SaveForm.EmptyList: service.SaveAppState(2, "postup", new List<StateData>(), "tok"); break;
        }
        list.Add(State("late", "ignored")); // the request was built before the call returned
        api.Settle();

        var request = Assert.Single(api.Server.Requests);
        Assert.Equal("POST /rest/AppState/amfJson HTTP/1.1", request.RequestLine);
        // A single state goes out in an array too: the Single row gives
        // "data":[{"name":"level","state":"3"}].
        Assert.Equal($$"""{"token":"tok","slotNumber":2,"metaData":"postup","data":{{data}}}""", SentData(request));
        var response = Assert.Single(got);
        // The status text "saved" is handed on as received and counts as OK; it need not be the
        // word ok.
        Assert.Equal((AppState_SaveAppStateEvent.Status.OK, "saved"), (response.eventStatus, response.status));
    }

    /// <summary>
    /// Both rows send the same encoded state, so the null in the ERROR row shows that a refused
    /// answer has its state withheld, not that none arrived.
    /// </summary>
    [Theory]
    [InlineData("saved", AppState_LoadAppStateEvent.Status.OK, "Ahoj, \"světe\"\nřádek")]
    [InlineData("ERROR", AppState_LoadAppStateEvent.Status.ERROR, null)]
    public void LoadAppState_decodes_the_base64_state_unless_refused(string status, AppState_LoadAppStateEvent.Status expected, string? state)
    {
        using var api = new ApiHarness();
        var got = Listen<AppState_LoadAppStateEvent.Response>(l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l));
        // The quotes, the line break and the Czech letters make sure that the decoded bytes are
        // read as UTF-8 and handed on unchanged.
        var encoded = Convert.ToBase64String(Encoding.UTF8.GetBytes("Ahoj, \"světe\"\nřádek"));
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { status, state = encoded })));

        RestAPI.appStateService!.LoadAppState(1, "progress", "tok");
        api.Settle();

        Assert.Equal("""{"token":"tok","slotNumber":1,"resourceName":"progress"}""", SentData(api.Server.Requests[0]));
        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(state, response.state);
    }

    /// <summary>
    /// The exclamation mark is outside the base64 alphabet, so the first answer raises no event and
    /// records an error. The second has no state field at all; its event is raised with a null
    /// state and no error is recorded.
    /// </summary>
    [Theory]
    [InlineData("""{"status":"ok","state":"not base64!"}""", 0, true)]
    [InlineData("""{"status":"ok"}""", 1, false)]
    public void A_state_that_is_not_base64_is_an_unreadable_answer_and_an_absent_one_stays_absent(string record, int raised, bool error)
    {
        using var api = new ApiHarness();
        var got = Listen<AppState_LoadAppStateEvent.Response>(l => AppState_LoadAppStateEvent.AddEventListener(AppState_LoadAppStateEvent.Type.LOAD_APP_STATE, l));
        api.Server.Reply(Envelope(record));

        RestAPI.appStateService!.LoadAppState(1, "progress", "tok");
        api.Settle();

        Assert.Equal(raised, got.Count);
        // Only the row that raises an event has an entry to look at.
        if (raised == 1) Assert.Null(got[0].state);
        Assert.Equal(error, api.Errors.Any());
    }

    /// <summary>
    /// Slot 3 comes before slot 1 in the answer and must stay there, so sorting the slots would
    /// fail. With [] the joined text is empty, which needs an empty collection, as a null one would
    /// throw here.
    /// </summary>
    [Theory]
    [InlineData("""[{"slotNumber":3,"metadata":"třetí"},{"slotNumber":1,"metadata":"první"}]""", "3:třetí,1:první")]
    [InlineData("[]", "")]
    public void GetAppStates_hands_on_the_slots_in_the_order_received(string slots, string expected)
    {
        using var api = new ApiHarness();
        var got = Listen<AppState_GetAppStatesEvent.Response>(l => AppState_GetAppStatesEvent.AddEventListener(AppState_GetAppStatesEvent.Type.GET_APP_STATES, l));
        api.Server.Reply(Envelope($$"""{"status":"ok","slots":{{slots}}}"""));

        RestAPI.appStateService!.GetAppStates("tok");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(AppState_GetAppStatesEvent.Status.OK, response.eventStatus);
        Assert.Equal(expected, string.Join(",", response.slots!.Select(s => $"{s.slotNumber}:{s.metadata}")));
    }

    [Fact]
    public void RemoveAppState_sends_the_slot_and_hands_on_the_status()
    {
        using var api = new ApiHarness();
        var got = Listen<AppState_RemoveAppStateEvent.Response>(l => AppState_RemoveAppStateEvent.AddEventListener(AppState_RemoveAppStateEvent.Type.REMOVE_APP_STATE, l));
        // A refusal is an ordinary HTTP 200 answer; only the status text turns the event into
        // ERROR.
        api.Server.Reply(Envelope("""{"status":"ERROR"}"""));

        RestAPI.appStateService!.RemoveAppState(4, "tok");
        api.Settle();

        Assert.Equal("""{"token":"tok","slotNumber":4}""", SentData(api.Server.Requests[0]));
        Assert.Equal(AppState_RemoveAppStateEvent.Status.ERROR, Assert.Single(got).eventStatus);
    }

    /// <summary>
    /// The signature is (constant XOR ticket) + increment in 32-bit arithmetic. Ticket 0 leaves the
    /// constant as it is, so increment 1 gives constant + 1; ticket 0x0000FFFF flips the low 16
    /// bits of the constant before 3 is added. The last row lets the sum wrap around, and unchecked
    /// is there because the compiler rejects a constant expression that overflows.
    /// </summary>
    [Theory]
    [InlineData(0, 1, ApiHarness.CounterConstant + 1)]
    [InlineData(0x0000FFFF, 3, (ApiHarness.CounterConstant ^ 0x0000FFFF) + 3)]
    [InlineData(0, int.MaxValue, unchecked(ApiHarness.CounterConstant + int.MaxValue))]
    public void IncrementCounter_signs_with_the_constant_the_ticket_and_the_increment(int ticket, int increment, int signature)
    {
        using var api = new ApiHarness();
        api.Secret(signature.ToString(), ticket == 0 ? "" : ticket.ToString());
        // The ticket goes into the signature, so it has to be set before the call is made.
        RestAPI.SessionTicket = ticket;
        var got = Listen<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l));
        api.Server.Reply(Envelope("""{"status":"ok","code":"C-17"}"""));

        RestAPI.metricService!.IncrementCounter("fed", increment, "tok");
        api.Settle();

        Assert.Equal($$"""{"key":"fed","increment":{{increment}},"signature":{{signature}},"token":"tok"}""", SentData(api.Server.Requests[0]));
        var response = Assert.Single(got);
        Assert.Equal(Metric_IncrementCounterEvent.Status.OK, response.eventStatus);
        // The event's code is the HTTP status. The "code" field of the answer, C-17, is a
        // different value and is looked for in a debug line below.
        Assert.Equal(200, response.code);
        Assert.Contains(api.Host.Captured.Lines, l => l.Level == LogLevel.Debug && l.Message.Contains("C-17", StringComparison.Ordinal));
    }

    [Fact]
    public void IncrementCounter_with_network_services_disabled_writes_its_two_debug_lines_then_the_error()
    {
        using var api = new ApiHarness(networkServices: false);
        api.Secret((ApiHarness.CounterConstant + 1).ToString());

        RestAPI.metricService!.IncrementCounter("fed", 1, "tok");
        // Time moves on without Settle because no answer is due; a request sent despite the
        // setting would get the chance to show up.
        api.Host.Advance(0.5);

        Assert.Empty(api.Server.Requests);
        // The order matters: the error comes after both debug lines, which is why its message is
        // read at index 2.
        Assert.Equal(
            [LogLevel.Debug, LogLevel.Debug, LogLevel.Error],
            api.Host.Captured.Lines.Select(l => l.Level));
        Assert.Equal("IncrementCounter error, network services disabled!", api.Host.Captured.Lines[2].Message);
    }

    /// <summary>
    /// The answer carries key "fed" and count 12 in both rows. After ERROR the event holds null and
    /// 0 instead, while the status text is still handed on.
    /// </summary>
    [Theory]
    [InlineData("ok", Metric_GetCounterEvent.Status.OK, "fed", 12)]
    [InlineData("ERROR", Metric_GetCounterEvent.Status.ERROR, null, 0)]
    public void GetCounter_hands_on_key_and_count_unless_refused(string status, Metric_GetCounterEvent.Status expected, string? key, int count)
    {
        using var api = new ApiHarness();
        var got = Listen<Metric_GetCounterEvent.Response>(l => Metric_GetCounterEvent.AddEventListener(Metric_GetCounterEvent.Type.GET_COUNTER, l));
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { status, key = "fed", count = 12 })));

        RestAPI.metricService!.GetCounter("fed", "tok");
        api.Settle();

        Assert.Equal("""{"token":"tok","key":"fed"}""", SentData(api.Server.Requests[0]));
        var response = Assert.Single(got);
        Assert.Equal((expected, status, key, count), (response.eventStatus, response.status, response.key, response.count));
    }

    /// <summary>
    /// The credit of 5 is sent in both rows, so the 0 after ERROR shows that it was dropped on
    /// refusal.
    /// </summary>
    [Theory]
    [InlineData("ok", Ranking_SaveRankEvent.Status.OK, 5)]
    [InlineData("ERROR", Ranking_SaveRankEvent.Status.ERROR, 0)]
    public void SaveRank_sends_the_fixed_fields_and_hands_on_the_credit(string status, Ranking_SaveRankEvent.Status expected, int credit)
    {
        using var api = new ApiHarness();
        var got = Listen<Ranking_SaveRankEvent.Response>(l => Ranking_SaveRankEvent.AddEventListener(Ranking_SaveRankEvent.Type.SAVE_RANK, l));
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { status, credit = 5 })));

        RestAPI.rankingService!.SaveRank(1, 250, "tok");
        api.Settle();

        Assert.Equal("POST /rest/Ranking/amfJson HTTP/1.1", api.Server.Requests[0].RequestLine);
        // The caller gives only slot, score and token; time, finished, answer and level go out
        // with these constant values.
        Assert.Equal("""{"token":"tok","slotNumber":1,"score":250,"time":0,"finished":false,"answer":"","level":0}""", SentData(api.Server.Requests[0]));
        var response = Assert.Single(got);
        Assert.Equal((expected, credit), (response.eventStatus, response.credit));
    }

    [Fact]
    public void GetRanking_hands_on_the_status_only()
    {
        using var api = new ApiHarness();
        var got = Listen<Ranking_GetRankingEvent.Response>(l => Ranking_GetRankingEvent.AddEventListener(Ranking_GetRankingEvent.Type.GET_RANKING, l));
        // The extra ranking array must not disturb the reading of the status, and a free text such
        // as "top 10" counts as OK.
        api.Server.Reply(Envelope("""{"status":"top 10","ranking":[1,2,3]}"""));

        RestAPI.rankingService!.GetRanking("tok");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal((Ranking_GetRankingEvent.Status.OK, "top 10"), (response.eventStatus, response.status));
    }

    /// <summary>
    /// The calls are lambdas so that the static services are looked up when the test runs them,
    /// after its harness has been built. The three SaveAppState rows pass a single state, a list
    /// and an array to reach each overload. IncrementCounter has its own test because it writes
    /// debug lines before the error, which the single-line check would refuse.
    /// </summary>
    public static TheoryData<string, Action> DisabledCalls => new()
    {
        { "GetAppStates error, network services disabled!", () => RestAPI.appStateService!.GetAppStates("t") },
        { "LoadAppState error, network services disabled!", () => RestAPI.appStateService!.LoadAppState(1, "r", "t") },
        { "SaveAppState error, network services disabled!", () => RestAPI.appStateService!.SaveAppState(1, "m", new StateData(), "t") },
        { "SaveAppState error, network services disabled!", () => RestAPI.appStateService!.SaveAppState(1, "m", new List<StateData>(), "t") },
        { "SaveAppState error, network services disabled!", () => RestAPI.appStateService!.SaveAppState(1, "m", Array.Empty<StateData>(), "t") },
        { "RemoveAppState error, network services disabled!", () => RestAPI.appStateService!.RemoveAppState(1, "t") },
        { "GetCounter error, network services disabled!", () => RestAPI.metricService!.GetCounter("k", "t") },
        { "GetRanking error, network services disabled!", () => RestAPI.rankingService!.GetRanking("t") },
        { "SaveRank error, network services disabled!", () => RestAPI.rankingService!.SaveRank(1, 2, "t") },
    };

    [Theory]
    [MemberData(nameof(DisabledCalls))]
    public void With_network_services_disabled_a_call_writes_its_error_and_sends_nothing(string message, Action call)
    {
        using var api = new ApiHarness(networkServices: false);

        call();
        api.Host.Advance(0.5);

        // The server's list alone would not reveal a request that is still waiting to be sent, so
        // the pending count is checked as well.
        Assert.Equal(0, api.Http.Pending);
        Assert.Empty(api.Server.Requests);
        // Assert.Single looks at lines of every level, so an additional debug line would fail the
        // test too.
        Assert.Equal(message, Assert.Single(api.Host.Captured.Lines).Message);
    }
}
