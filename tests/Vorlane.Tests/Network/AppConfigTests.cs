/*
 * Checks how an application configuration answer is turned into a Response and how its ticket
 * reaches the session. Most tests build an ApiHarness, register a listener, queue one reply, call
 * GetAppConfig and then Settle, and only after that read the collected responses. Listeners and
 * RestAPI.SessionTicket are static, so the harness comes first in each of those tests. The last
 * test needs no server and parses a bare record directly.
 */
using Vorlane.Network;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

public sealed class AppConfigTests
{
    /// <summary>
    /// The tests depend on details of this text: "logged" is a string although the ids are numbers,
    /// the names hold letters outside ASCII, and the refusal test replaces the exact characters
    /// "status":"ok", so adding a space there would leave that record accepted.
    /// </summary>
    private const string Record =
        """{"status":"ok","integrativeContainer":{"urnServiceUrl":"https://urn.example/svc"},"flashvars":{"token":"tok-cfg","sessionTicket":987654},"velmo":{"appUrnPath":"/apps/counting"},"application":{"name":"Počítání","version":"2.1","saveStateEnabled":true,"saveScoreEnabled":false,"saveStateMaxSlots":5},"player":{"nick":"Šimon","gender":"M","logged":"true","id":77}}""";

    private static string Envelope(string record) => $$"""{"version":3,"headers":[{}],"bodies":[{"data":[{{record}}]}],"extra":"kept"}""";

    /// <summary>
    /// Returns the list while it is still empty; the event fills it during Settle, so this has to
    /// run before the call under test.
    /// </summary>
    private static List<AppConfig_GetAppConfigEvent.Response> Listen()
    {
        var got = new List<AppConfig_GetAppConfigEvent.Response>();
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, got.Add);
        return got;
    }

    [Fact]
    public void The_response_carries_the_whole_body_and_the_fields_of_the_record()
    {
        using var api = new ApiHarness();
        api.Secret("tok-cfg", "987654");
        var ticketSeen = 0;
        var got = Listen();
        // Copies the ticket at the moment of the raise. Reading it only after Settle could not
        // show that the session was updated before the listeners ran.
        AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, _ => ticketSeen = RestAPI.SessionTicket);
        var body = Envelope(Record);
        api.Server.Reply(body);

        RestAPI.appConfigService!.GetAppConfig("tok-cfg");
        api.Settle();

        Assert.Equal("POST /rest/AppConfig/amfJson HTTP/1.1", Assert.Single(api.Server.Requests).RequestLine);
        var r = Assert.Single(got);
        Assert.Equal(AppConfig_GetAppConfigEvent.Status.OK, r.eventStatus);
        Assert.Equal("ok", r.status);
        // The config text is the complete envelope, "extra" included, and not just the record
        // inside it.
        Assert.Equal(body, r.config);
        Assert.Equal("https://urn.example/svc", r.urnServiceUrl);
        Assert.Equal("/apps/counting", r.appUrnPath);
        Assert.Equal("tok-cfg", r.token);
        Assert.Equal(987654, r.sessionTicket);
        Assert.Equal("Počítání", r.applicationName);
        Assert.Equal("2.1", r.applicationVersion);
        Assert.True(r.saveStateEnabled);
        Assert.False(r.saveScoreEnabled);
        Assert.Equal(5, r.saveStateMaxSlots);
        Assert.Equal("Šimon", r.playerName);
        Assert.Equal("M", r.playerGender);
        Assert.True(r.playerLogged);
        Assert.Equal(77, r.playerId);
        Assert.Equal(200, r.code);
        Assert.Equal(987654, RestAPI.SessionTicket);
        Assert.Equal(987654, ticketSeen);
        // Only the ticket is taken into the session; the token is handed on.
        Assert.NotEqual("tok-cfg", RestAPI.Token);
        Assert.Contains(api.Host.Captured.Lines, l => l.Message.Contains("session ticket", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>
    /// Each case is a raw JSON token, so its quotes belong to the value. Spaces around the word are
    /// accepted, and null counts as false instead of an error.
    /// </summary>
    [Theory]
    [InlineData("\"True\"", true)]
    [InlineData("\" false \"", false)]
    [InlineData("\"FALSE\"", false)]
    [InlineData("null", false)]
    public void Logged_is_read_as_a_boolean_in_any_letter_case(string logged, bool expected)
    {
        using var api = new ApiHarness();
        var got = Listen();
        api.Server.Reply(Envelope($$$"""{"status":"ok","player":{"logged":{{{logged}}}}}"""));

        RestAPI.appConfigService!.GetAppConfig("t");
        api.Settle();

        Assert.Equal(expected, Assert.Single(got).playerLogged);
    }

    [Fact]
    public void A_record_without_player_or_flashvars_gives_empty_texts_and_zeros()
    {
        using var api = new ApiHarness();
        // Starts from a value other than zero, so the final 0 shows that an accepted record
        // without a ticket overwrites the old one.
        RestAPI.SessionTicket = 5;
        var got = Listen();
        api.Server.Reply(Envelope("""{"status":"ok"}"""));

        RestAPI.appConfigService!.GetAppConfig("t");
        api.Settle();

        var r = Assert.Single(got);
        Assert.Equal("", r.playerName);
        Assert.Equal("", r.playerGender);
        Assert.False(r.playerLogged);
        // Absent values come in two forms: the player texts become empty, while the token and the
        // service address stay null.
        Assert.Null(r.token);
        Assert.Null(r.urnServiceUrl);
        Assert.Equal(0, r.sessionTicket);
        Assert.Equal(0, RestAPI.SessionTicket);
    }

    /// <summary>
    /// Pins the order of work: the ticket 4242 is stored before "yes" fails to convert, so the
    /// session changes although no listener hears of the answer.
    /// </summary>
    [Fact]
    public void A_logged_text_that_is_not_a_boolean_raises_nothing_after_the_ticket_was_taken()
    {
        using var api = new ApiHarness();
        api.Secret("4242");
        var got = Listen();
        api.Server.Reply(Envelope("""{"status":"ok","flashvars":{"sessionTicket":4242},"player":{"logged":"yes"}}"""));

        RestAPI.appConfigService!.GetAppConfig("t");
        api.Settle();

        Assert.Empty(got);
        Assert.Single(api.Errors);
        Assert.Equal(4242, RestAPI.SessionTicket);
    }

    /// <summary>
    /// The twenty digits exceed even a 64-bit integer, whose largest signed value has nineteen. The
    /// same refusal is expected for a negative fraction and for digits sent as text.
    /// </summary>
    [Theory]
    [InlineData("98765432109876543210")]
    [InlineData("-98765432109876543210.5")]
    [InlineData("\"98765432109876543210\"")]
    public void A_session_ticket_that_does_not_fit_is_refused_without_being_quoted(string ticket)
    {
        using var api = new ApiHarness();
        api.Secret("98765432109876543210", "876543210");
        var got = Listen();
        api.Server.Reply(Envelope($$$"""{"status":"ok","flashvars":{"token":"t","sessionTicket":{{{ticket}}}}}"""));

        RestAPI.appConfigService!.GetAppConfig("t");
        api.Settle();

        Assert.Empty(got);
        Assert.Contains("flashvars.sessionTicket", Assert.Single(api.Errors), StringComparison.Ordinal);
    }

    [Fact]
    public void A_refused_configuration_fills_nothing_but_the_status()
    {
        using var api = new ApiHarness();
        RestAPI.SessionTicket = 11;
        var got = Listen();
        // Only the status is changed, so the record still carries a ticket, names and flags. The
        // nulls below therefore mean that they were ignored, not that they were missing.
        api.Server.Reply(Envelope(Record.Replace("\"status\":\"ok\"", "\"status\":\"ERROR\"", StringComparison.Ordinal)));

        RestAPI.appConfigService!.GetAppConfig("t");
        api.Settle();

        var r = Assert.Single(got);
        Assert.Equal(AppConfig_GetAppConfigEvent.Status.ERROR, r.eventStatus);
        Assert.Equal("ERROR", r.status);
        Assert.Null(r.config);
        Assert.Null(r.applicationName);
        Assert.Null(r.playerName);
        Assert.Equal(0, r.sessionTicket);
        // A refusal keeps the earlier ticket, whereas an accepted record without one resets it to
        // 0.
        Assert.Equal(11, RestAPI.SessionTicket);
    }

    [Fact]
    public void ResponseConfig_reads_the_bare_record_of_a_host_page()
    {
        var config = AppConfig_GetAppConfig.ResponseConfig(Record);

        Assert.Equal("ok", config.status);
        Assert.Equal(987654, config.flashvars!.sessionTicket);
        Assert.Equal("Šimon", config.player!.nick);
        Assert.Equal(5, config.application!.saveStateMaxSlots);
    }
}
