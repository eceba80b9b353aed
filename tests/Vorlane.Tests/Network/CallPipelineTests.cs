/*
 * Follows service calls from the request bytes to the raised event, mostly through
 * GetServerStatus. A test scripts the harness's server, registers listeners, makes the call and
 * runs Settle, which lets the answer arrive and be raised. The outcomes kept apart are an accepted
 * answer, a refused status, an HTTP error, a network error, and an unreadable answer, which writes
 * an error line and raises no event. Several tests advance the host further after Settle, so that
 * a surplus raise would be caught.
 */
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

public sealed class CallPipelineTests
{
    /// <summary>
    /// Compared byte for byte with the request, so the order of members, the absence of spaces and
    /// the empty token are all part of the expectation.
    /// </summary>
    private const string StatusRequest =
        """{"version":3,"headers":[],"bodies":[{"targetURI":"getServerStatus","responseURI":"/1","data":[{"token":""}]}]}""";

    /// <summary>
    /// With two dollar signs only the doubled braces insert the record; single braces are literal
    /// JSON.
    /// </summary>
    private static string Envelope(string record) => $$"""{"version":3,"headers":[],"bodies":[{"data":[{{record}}]}]}""";

    /// <summary>
    /// Registers before the call is made, and the returned list grows as responses are raised, so
    /// its order is the order of the raises.
    /// </summary>
    private static List<ServerStatus_GetServerStatusEvent.Response> ListenToStatus()
    {
        var got = new List<ServerStatus_GetServerStatusEvent.Response>();
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, got.Add);
        return got;
    }

    [Fact]
    public void GetServerStatus_posts_exactly_the_envelope_as_utf8_json_to_the_service_address()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(Envelope("""{"status":"running","now":1700000000123}"""));

        RestAPI.serverStatusService!.GetServerStatus("");
        api.Settle();

        var request = Assert.Single(api.Server.Requests);
        Assert.Equal("POST /rest/ServerStatus/amfJson HTTP/1.1", request.RequestLine);
        Assert.Equal($"127.0.0.1:{api.Server.Port}", request.Header("Host"));
        Assert.Equal("application/json", request.Header("Content-Type"));
        // Comparing bytes instead of text also excludes a byte order mark and any other encoding.
        Assert.Equal(Encoding.UTF8.GetBytes(StatusRequest), request.Body);

        var response = Assert.Single(got);
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.OK, response.eventStatus);
        Assert.Equal("running", response.status);
        Assert.Equal(200, response.code);
        Assert.Equal("", response.error);
        Assert.Equal(1700000000123, response.milliseconds);
        // The kind is checked separately because ToUniversalTime also treats an unspecified time
        // as local, so the comparison below would pass without it.
        Assert.Equal(DateTimeKind.Local, response.dateTime.Kind);
        Assert.Equal(DateTimeOffset.FromUnixTimeMilliseconds(1700000000123).UtcDateTime, response.dateTime.ToUniversalTime());
    }

    /// <summary>
    /// Zero is a real time here, not a sign that the time is missing: the date must be 1 January
    /// 1970 converted to local time, not the default DateTime.
    /// </summary>
    [Fact]
    public void A_server_time_of_zero_is_the_epoch_in_local_time()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(Envelope("""{"status":"ok","now":0}"""));

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(0, response.milliseconds);
        Assert.Equal(DateTime.UnixEpoch.ToLocalTime(), response.dateTime);
        Assert.Equal(DateTimeKind.Local, response.dateTime.Kind);
    }

    /// <summary>
    /// In each case bodies[0].data[0] is a good record and something around it is odd. For example,
    /// 1e400 is beyond the range of a double, and the second data record has a number as status and
    /// text as time. Reading any of these parts strictly would turn a usable answer into an error.
    /// </summary>
    [Theory]
    [InlineData("unexpected version", """{"version":"3.1","headers":[],"bodies":[{"data":[{"status":"running","now":5}]}]}""")]
    [InlineData("huge version", """{"version":1e400,"bodies":[{"data":[{"status":"running","now":5}]}]}""")]
    [InlineData("headers object", """{"version":3,"headers":{"DSId":"x"},"bodies":[{"data":[{"status":"running","now":5}]}]}""")]
    [InlineData("headers of numbers", """{"headers":[1,2,null],"bodies":[{"data":[{"status":"running","now":5}]}]}""")]
    [InlineData("second data record", """{"bodies":[{"data":[{"status":"running","now":5},{"status":7,"now":"x"}]}]}""")]
    [InlineData("second body of another shape", """{"bodies":[{"data":[{"status":"running","now":5}]},{"data":"nope","x":[1]},42]}""")]
    [InlineData("other members of the body", """{"bodies":[{"targetURI":{"a":1},"responseURI":[],"data":[{"status":"running","now":5}]}]}""")]
    public void Parts_of_the_answer_the_client_ignores_do_not_reject_it(string what, string answer)
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(answer);

        RestAPI.serverStatusService!.GetServerStatus("");
        api.Settle();

        var response = Assert.Single(got);
        Assert.True(response.eventStatus == ServerStatus_GetServerStatusEvent.Status.OK, $"{what}: {response.eventStatus} {response.error}");
        Assert.Equal("running", response.status);
        Assert.Equal(5, response.milliseconds);
        Assert.Empty(api.Errors);
    }

    public enum Scripted
    {
        ConnectionDropped,
        Http500WithValidEnvelope,
        StatusError,
    }

    /// <summary>
    /// A cut body must count as a failed transfer and not as bad JSON. The envelope is 75 bytes
    /// long, so a cut of 20 delivers 55 of them and a cut of 1 loses only the closing brace. The
    /// cases without a reset leave the announced length as the evidence that bytes are missing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, true)]
    [InlineData(1, 3, true)]
    [InlineData(20, 1, true)]
    [InlineData(20, 4, true)]
    [InlineData(-1, 2, true)]
    [InlineData(20, 2, false)]
    [InlineData(-1, 1, false)]
    public void A_success_answer_cut_in_its_body_is_one_network_error(int cut, int pieces, bool reset)
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        var body = Encoding.UTF8.GetBytes(Envelope("""{"status":"fine","now":42}"""));
        // cut: the bytes of the body taken away; -1 takes all of it, the head announcing its length stays.
        var message = global::Tests.Shared.LoopbackListener.Response(200, "OK", Encoding.UTF8.GetString(body));
        // Slices from the end of the message, so the cut can reach the start of the body but not
        // the head: -1 stands for body.Length, which removes exactly the body.
        api.Server.ReplyRaw(message[..^(cut < 0 ? body.Length : cut)], pieces, reset);

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();
        api.Host.Advance(1);

        var response = Assert.Single(got);
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, response.eventStatus);
        // The code is 0 although the head already said 200, because the transfer as a whole did
        // not succeed.
        Assert.Equal(0, response.code);
        // Such a line would mean that the partial text had reached the parser.
        Assert.DoesNotContain(api.Errors, e => e.Contains("cannot be read", StringComparison.Ordinal));
    }

    /// <summary>
    /// The status text has two sources: the client supplies "Network error" and "Http error", while
    /// "ERROR" is the server's own word. The code shows how far the call came: 0 without an HTTP
    /// answer, 500 for the failed one, 200 when only the record refuses.
    /// </summary>
    [Theory]
    [InlineData(Scripted.ConnectionDropped, ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, "Network error", 0)]
    [InlineData(Scripted.Http500WithValidEnvelope, ServerStatus_GetServerStatusEvent.Status.HTTP_ERROR, "Http error", 500)]
    [InlineData(Scripted.StatusError, ServerStatus_GetServerStatusEvent.Status.ERROR, "ERROR", 200)]
    public void Each_failure_raises_exactly_one_response(Scripted answer, ServerStatus_GetServerStatusEvent.Status expected, string status, long code)
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        // The same good envelope accompanies the 500, so the expected HTTP_ERROR proves that the
        // HTTP code outweighs a readable body.
        var valid = Envelope("""{"status":"fine","now":42}""");
        switch (answer)
        {
            case Scripted.ConnectionDropped: api.Server.Drop(); break;
            case Scripted.Http500WithValidEnvelope: api.Server.Reply(500, valid); break;
            case Scripted.StatusError: api.Server.Reply(Envelope("""{"status":"ERROR","now":42}""")); break;
        }

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();
        api.Host.Advance(1);

        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(code, response.code);
        // Neither an error answer's body nor the time of a refused status is read.
        Assert.Equal(0, response.milliseconds);
        Assert.Equal(default, response.dateTime);
        // The error text describes failures of transport or HTTP; a refusal inside the record
        // leaves it empty.
        if (expected == ServerStatus_GetServerStatusEvent.Status.ERROR) Assert.Equal("", response.error);
        else Assert.NotEqual("", response.error);
    }

    /// <summary>
    /// These answers do arrive, but no record can be taken from them: lists are empty or absent,
    /// the text is not JSON, or the time has the wrong type. A caller waiting for an event gets
    /// none in these cases; the error line is the sole outcome.
    /// </summary>
    [Theory]
    [InlineData("""{"version":3,"headers":[],"bodies":[]}""")]
    [InlineData("""{"bodies":[{"data":[]}]}""")]
    [InlineData("""{"bodies":[{}]}""")]
    [InlineData("""{"version":3}""")]
    [InlineData("<html>Service unavailable</html>")]
    [InlineData("")]
    [InlineData("""{"bodies":[{"data":[{"status":"ok","now":"soon"}]}]}""")]
    public void An_answer_that_is_not_a_readable_envelope_raises_nothing_and_writes_one_error(string body)
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(body);

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();
        api.Host.Advance(1);

        Assert.Empty(got);
        var error = Assert.Single(api.Errors);
        // Only the beginning is compared, which leaves the reason that follows free to differ
        // between the cases.
        Assert.StartsWith("GetServerStatus error, the answer cannot be read", error);
    }

    /// <summary>
    /// The number is a valid long, so reading the JSON succeeds and the conversion to a date is
    /// what fails: that many milliseconds is about 292 million years, and DateTime ends with the
    /// year 9999.
    /// </summary>
    [Fact]
    public void A_server_time_beyond_the_date_range_is_an_unreadable_answer()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(Envelope($$"""{"status":"ok","now":{{long.MaxValue}}}"""));

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();

        Assert.Empty(got);
        Assert.Single(api.Errors);
    }

    /// <summary>
    /// Nothing but the client's own limit of 300 ms can end this call, as the server never replies.
    /// It is made through the token service, which must report failures in the same form as the
    /// status service.
    /// </summary>
    [Fact]
    public void An_unanswered_request_ends_as_a_network_error_after_the_client_time_out()
    {
        using var api = new ApiHarness(timeout: TimeSpan.FromMilliseconds(300));
        var got = new List<Token_GetStatusEvent.Response>();
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, got.Add);
        api.Server.Hang();

        RestAPI.tokenService!.GetStatus("t");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(Token_GetStatusEvent.Status.NETWORK_ERROR, response.eventStatus);
        Assert.Equal("Network error", response.status);
        // The status is the same for every network failure, so the error text is what tells a
        // time-out from a dropped connection.
        Assert.Contains("timed out", response.error);
    }

    [Fact]
    public void A_server_whose_certificate_is_not_trusted_gets_no_request_and_the_call_ends_as_a_network_error()
    {
        using var api = new ApiHarness(trustServer: false);
        var got = ListenToStatus();
        // The reply is queued on purpose: a client that accepted the certificate would receive it
        // and report OK.
        api.Server.Reply(Envelope("""{"status":"should not be read","now":1}"""));

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, response.eventStatus);
        Assert.Equal("Network error", response.status);
        // The connection has to fail before the request is written, otherwise the token in it
        // would already have reached the server.
        Assert.Empty(api.Server.Requests);
    }

    /// <summary>
    /// Each call is wrapped in a lambda so that the RestAPI services are looked up when the test
    /// invokes it, after its harness exists, and not while the data is built. The token calls and
    /// the other two services word their message differently, and the test compares it in full.
    /// </summary>
    public static TheoryData<string, Action> DisabledCalls => new()
    {
        { "CreateToken error, Server communication is disabled!", () => RestAPI.tokenService!.CreateToken(ApiHarness.Uuid) },
        { "GetStatus error, Server communication is disabled!", () => RestAPI.tokenService!.GetStatus("t") },
        { "KillToken error, Server communication is disabled!", () => RestAPI.tokenService!.KillToken("t") },
        { "Login error, Server communication is disabled!", () => RestAPI.tokenService!.Login(new Credentials { user = "u", password = "p" }, "t") },
        { "GetServerStatus error, network services disabled!", () => RestAPI.serverStatusService!.GetServerStatus("t") },
        { "GetAppConfig error, network services disabled!", () => RestAPI.appConfigService!.GetAppConfig("t") },
    };

    [Theory]
    [MemberData(nameof(DisabledCalls))]
    public void With_network_services_disabled_a_call_writes_its_error_and_sends_nothing(string message, Action call)
    {
        using var api = new ApiHarness(networkServices: false);
        // One counter serves all six events, so a raise on the wrong event would fail the case
        // too.
        var raised = 0;
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, _ => raised++);
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, _ => raised++);
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, _ => raised++);
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, _ => raised++);
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, _ => raised++);
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, _ => raised++);

        call();
        // Gives a delayed raise or request the chance to appear before the checks below; Settle is
        // not needed because nothing should be under way.
        api.Host.Advance(1);

        Assert.Equal(0, api.Http.Pending);
        Assert.Empty(api.Server.Requests);
        Assert.Equal(0, raised);
        var line = Assert.Single(api.Host.Captured.Lines, l => l.Level == LogLevel.Error);
        Assert.Equal(message, line.Message);
    }

    /// <summary>
    /// Guards the rule that listeners run from a frame and not from within the call, even when
    /// sending fails at once. Code after the call can therefore finish before its handler is
    /// entered.
    /// </summary>
    [Fact]
    public void A_request_that_cannot_be_sent_is_reported_in_a_later_frame_not_inside_the_call()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        // Disposing the client's HTTP side makes the next send fail without any network traffic.
        api.Http.Dispose();

        RestAPI.serverStatusService!.GetServerStatus("t");
        Assert.Empty(got);
        // A single frame has to be enough to deliver the failure.
        api.Host.Step(1.0 / 60);

        var response = Assert.Single(got);
        Assert.Equal(ServerStatus_GetServerStatusEvent.Status.NETWORK_ERROR, response.eventStatus);
        Assert.Equal("Network error", response.status);
        Assert.Empty(api.Server.Requests);
    }

    [Fact]
    public void Two_calls_in_one_frame_raise_one_response_each()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        api.Server.Reply(Envelope("""{"status":"a","now":1}"""));
        api.Server.Reply(Envelope("""{"status":"b","now":2}"""));

        RestAPI.serverStatusService!.GetServerStatus("t");
        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();
        api.Host.Advance(1);

        Assert.Equal(2, api.Server.Requests.Count);
        // The statuses are sorted because two requests under way together may be answered in
        // either order; the test promises one response for each, not their sequence.
        Assert.Equal(["a", "b"], got.Select(r => r.status).Order());
    }

    /// <summary>
    /// Starting a call while an event is being raised must neither disturb that raise nor lose the
    /// new call.
    /// </summary>
    [Fact]
    public void A_listener_can_start_the_next_call_from_its_handler()
    {
        using var api = new ApiHarness();
        var got = ListenToStatus();
        ServerStatus_GetServerStatusEvent.AddEventListener(ServerStatus_GetServerStatusEvent.Type.GET_SERVER_STATUS, r =>
        {
            // The condition ends the chain: the answer "second" starts no further call, for which
            // no reply is queued.
            if (r.status == "first") RestAPI.serverStatusService!.GetServerStatus("again");
        });
        api.Server.Reply(Envelope("""{"status":"first","now":1}"""));
        api.Server.Reply(Envelope("""{"status":"second","now":2}"""));

        RestAPI.serverStatusService!.GetServerStatus("t");
        api.Settle();
        // The second call begins while the first Settle is delivering, so it gets a Settle of its
        // own.
        api.Settle();

        // No sorting is needed here, since the second request does not exist until the first
        // answer has been handled.
        Assert.Equal(["first", "second"], got.Select(r => r.status));
    }

    /// <summary>
    /// The texts cover what JSON must escape, namely quotes, backslashes and control characters
    /// below U+0020, along with markup and accented letters. Both directions are checked: the
    /// request body and the greeting that comes back.
    /// </summary>
    [Theory]
    [InlineData("Pavel \"Pája\" Novák", "heslo\\s\"uvozovkami\"\na novým řádkem")]
    [InlineData("Žluťoučký kůň", "úpěl ďábelské ódy\r\n\t")]
    [InlineData("</script>", "\u0001\u001f")]
    public void Texts_with_quotes_line_breaks_and_czech_letters_travel_as_utf8_json(string user, string password)
    {
        using var api = new ApiHarness();
        api.Secret(password);
        var got = new List<Token_LoginEvent.Response>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, got.Add);
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { status = $"vítej, {user}" })));

        RestAPI.tokenService!.Login(new Credentials { user = user, password = password }, "t");
        api.Settle();

        var body = Assert.Single(api.Server.Requests).Body;
        // The strict decoder throws on malformed UTF-8; the default one would put replacement
        // characters in its place and hide the fault.
        var text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(body);
        // Line breaks in the password have to appear as escapes, and the envelope itself has to
        // stay on one line.
        Assert.DoesNotContain("\n", text);
        using var json = JsonDocument.Parse(text);
        var data = json.RootElement.GetProperty("bodies")[0].GetProperty("data")[0];
        // The user of the Credentials travels under the name "login".
        Assert.Equal(user, data.GetProperty("login").GetString());
        Assert.Equal(password, data.GetProperty("password").GetString());
        // Letters outside ASCII are sent as themselves, not as escapes.
        if (user.Contains('ž', StringComparison.OrdinalIgnoreCase)) Assert.Contains(user, text);
        Assert.Equal($"vítej, {user}", Assert.Single(got).status);
    }
}
