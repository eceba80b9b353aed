/*
 * Exercises the token service: creating, checking and killing a token, and logging in. Each test
 * sets the session state in RestAPI, scripts an answer or a dropped connection, makes the call and
 * runs Settle, then checks the event raised and what is left of the session. Several listeners
 * read RestAPI while the event is being raised, which fixes the rule that the session is updated
 * before listeners hear of it.
 */
using System.Text.Json;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

public sealed class TokenServiceTests
{
    private static string Envelope(string record) => $$"""{"version":3,"headers":[],"bodies":[{"data":[{{record}}]}]}""";

    /// <summary>
    /// Also requires that exactly one request was received, so a call sent twice fails here.
    /// </summary>
    private static JsonElement SentData(ApiHarness api) =>
        JsonDocument.Parse(Assert.Single(api.Server.Requests).BodyText).RootElement.GetProperty("bodies")[0].GetProperty("data")[0];

    /// <summary>
    /// An empty token is still a token and gives OK. A missing or null one, or missing flashvars,
    /// gives ERROR, empties the held token and leaves sessionCreated null even where the answer had
    /// one.
    /// </summary>
    [Theory]
    [InlineData("""{"flashvars":{"token":"tok-new","sessionCreated":"2024-05-01"}}""", Token_CreateTokenEvent.Status.OK, "", "tok-new", "tok-new", "2024-05-01")]
    [InlineData("""{"flashvars":{"token":"","sessionCreated":"x"}}""", Token_CreateTokenEvent.Status.OK, "", "", "", "x")]
    [InlineData("""{"flashvars":{"sessionCreated":"x"}}""", Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", "", null, null)]
    [InlineData("""{"flashvars":{"token":null}}""", Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", "", null, null)]
    [InlineData("""{}""", Token_CreateTokenEvent.Status.ERROR, "Application with given UUID not found!", "", null, null)]
    public void CreateToken_stores_the_token_it_receives_or_clears_it(
        string answer, Token_CreateTokenEvent.Status expected, string status, string heldToken, string? token, string? sessionCreated)
    {
        using var api = new ApiHarness();
        api.Secret("tok-new", "tok-old");
        // An old token is held beforehand so that clearing it can be told from never having set
        // one.
        RestAPI.Token = "tok-old";
        string? seenByListener = null;
        var got = new List<Token_CreateTokenEvent.Response>();
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r =>
        {
            // Read inside the listener: the new or cleared token must already be in place when the
            // event is raised.
            seenByListener = RestAPI.Token;
            got.Add(r);
        });
        api.Server.Reply(Envelope(answer));

        RestAPI.tokenService!.CreateToken(RestAPI.Uuid);
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(token, response.token);
        Assert.Equal(sessionCreated, response.sessionCreated);
        Assert.Equal(200, response.code);
        Assert.Equal(heldToken, RestAPI.Token);
        Assert.Equal(heldToken, seenByListener);
        Assert.Equal(
            $$"""{"appUuid":"{{ApiHarness.Uuid}}","posterEnabled":false,"closeButtonEnabled":false,"controllerEnabled":false}""",
            SentData(api).GetRawText());
        Assert.Equal("POST /rest/Token/amfJson HTTP/1.1", api.Server.Requests[0].RequestLine);
    }

    /// <summary>
    /// The comparison is exact: only lower-case "dead" clears the token, while "DEAD" and a null
    /// status count as OK and leave it held.
    /// </summary>
    [Theory]
    [InlineData("dead", Token_GetStatusEvent.Status.ERROR, "dead", "")]
    [InlineData("DEAD", Token_GetStatusEvent.Status.OK, "DEAD", "tok-held")]
    [InlineData("alive", Token_GetStatusEvent.Status.OK, "alive", "tok-held")]
    [InlineData(null, Token_GetStatusEvent.Status.OK, null, "tok-held")]
    public void GetStatus_clears_the_token_only_when_it_is_dead(string? tokenStatus, Token_GetStatusEvent.Status expected, string? status, string heldToken)
    {
        using var api = new ApiHarness();
        api.Secret("tok-held");
        RestAPI.Token = "tok-held";
        var got = new List<Token_GetStatusEvent.Response>();
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, got.Add);
        // The serializer writes a null as "tokenStatus":null, so that row tests a field that is
        // present but null.
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { tokenStatus })));

        RestAPI.tokenService!.GetStatus(RestAPI.Token);
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(heldToken, RestAPI.Token);
        Assert.Equal("tok-held", SentData(api).GetProperty("token").GetString());
    }

    /// <summary>
    /// Only the exact text "noaction" gives ERROR and clears the token; after "killed" or
    /// "NOACTION" the held token stays.
    /// </summary>
    [Theory]
    [InlineData("noaction", Token_KillTokenEvent.Status.ERROR, "noaction", "")]
    [InlineData("killed", Token_KillTokenEvent.Status.OK, "killed", "tok-held")]
    [InlineData("NOACTION", Token_KillTokenEvent.Status.OK, "NOACTION", "tok-held")]
    public void KillToken_clears_the_token_only_on_noaction(string tokenStatus, Token_KillTokenEvent.Status expected, string status, string heldToken)
    {
        using var api = new ApiHarness();
        api.Secret("tok-held");
        RestAPI.Token = "tok-held";
        var got = new List<Token_KillTokenEvent.Response>();
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, got.Add);
        api.Server.Reply(Envelope(JsonSerializer.Serialize(new { tokenStatus })));

        RestAPI.tokenService!.KillToken("tok-held");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(heldToken, RestAPI.Token);
    }

    [Fact]
    public void KillToken_without_network_reports_its_own_status_text_and_keeps_the_token()
    {
        using var api = new ApiHarness();
        RestAPI.Token = "tok-held";
        var got = new List<Token_KillTokenEvent.Response>();
        Token_KillTokenEvent.AddEventListener(Token_KillTokenEvent.Type.KILL_TOKEN, got.Add);
        // The connection closes after the request is read, so the call ends without any HTTP
        // status and counts as a network error.
        api.Server.Drop();

        RestAPI.tokenService!.KillToken("tok-held");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(Token_KillTokenEvent.Status.NETWORK_ERROR, response.eventStatus);
        // This text belongs to KillToken alone among the calls tested here; Login reports "Network
        // error" in the same case.
        Assert.Equal("Netrown error", response.status);
        Assert.Equal("tok-held", RestAPI.Token);
    }

    [Fact]
    public void A_successful_login_keeps_the_very_record_passed_and_sends_token_login_password_in_order()
    {
        using var api = new ApiHarness();
        api.Secret("tok-1", "tajné heslo");
        var credentials = new Credentials { user = "Mája", password = "tajné heslo" };
        // Starts as logged out with no name, so the values expected later can only come from the
        // listener.
        var seen = (Logged: false, User: "");
        var got = new List<Token_LoginEvent.Response>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r =>
        {
            seen = (RestAPI.UserLogged, RestAPI.Credentials.user);
            got.Add(r);
        });
        api.Server.Reply(Envelope("""{"status":"ok"}"""));

        RestAPI.tokenService!.Login(credentials, "tok-1");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(Token_LoginEvent.Status.OK, response.eventStatus);
        Assert.Equal("ok", response.status);
        Assert.True(RestAPI.UserLogged);
        // Checks for the same object, so storing an equal copy would fail.
        Assert.Same(credentials, RestAPI.Credentials);
        Assert.Equal("Mája", api.Api.userEditor);
        Assert.Equal((true, "Mája"), seen);
        Assert.Equal("""{"token":"tok-1","login":"Mája","password":"tajné heslo"}""", SentData(api).GetRawText());
    }

    public enum LoginFailure
    {
        AnswerFail,
        Http503,
        NetworkDown,
    }

    /// <summary>
    /// The three rows fail at different levels: a refusal inside an HTTP 200 answer, an HTTP error,
    /// and a connection closed without an answer, where the code is 0.
    /// </summary>
    [Theory]
    [InlineData(LoginFailure.AnswerFail, Token_LoginEvent.Status.ERROR, "fail", 200)]
    [InlineData(LoginFailure.Http503, Token_LoginEvent.Status.HTTP_ERROR, "Http error", 503)]
    [InlineData(LoginFailure.NetworkDown, Token_LoginEvent.Status.NETWORK_ERROR, "Network error", 0)]
    public void Every_failed_login_logs_the_user_out_locally_before_the_raise(LoginFailure failure, Token_LoginEvent.Status expected, string status, long code)
    {
        using var api = new ApiHarness();
        api.Secret("old-pass", "new-pass");
        // The session begins logged in as another user, so a failed attempt must remove that login
        // and not merely leave out the new one.
        RestAPI.UserLogged = true;
        RestAPI.Credentials = new Credentials { user = "Old", password = "old-pass" };
        // Starts true, so only a listener that sees the user already logged out can make it false.
        var seenLogged = true;
        var got = new List<Token_LoginEvent.Response>();
        Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, r =>
        {
            seenLogged = RestAPI.UserLogged;
            got.Add(r);
        });
        switch (failure)
        {
            case LoginFailure.AnswerFail: api.Server.Reply(Envelope("""{"status":"fail"}""")); break;
            // The body says "ok" on purpose: the HTTP status must decide before the body is
            // considered.
            case LoginFailure.Http503: api.Server.Reply(503, Envelope("""{"status":"ok"}""")); break;
            case LoginFailure.NetworkDown: api.Server.Drop(); break;
        }

        RestAPI.tokenService!.Login(new Credentials { user = "New", password = "new-pass" }, "t");
        api.Settle();

        var response = Assert.Single(got);
        Assert.Equal(expected, response.eventStatus);
        Assert.Equal(status, response.status);
        Assert.Equal(code, response.code);
        Assert.False(RestAPI.UserLogged);
        Assert.False(seenLogged);
        Assert.Equal("", RestAPI.Credentials.user);
        Assert.Equal("", RestAPI.Credentials.password);
        Assert.Equal("", api.Api.userEditor);
    }

    [Fact]
    public void Network_errors_of_the_other_token_calls_leave_the_session_as_it_was()
    {
        using var api = new ApiHarness();
        var credentials = new Credentials { user = "Ema", password = "pw-ema" };
        api.Secret("pw-ema", "tok-held");
        RestAPI.Token = "tok-held";
        RestAPI.UserLogged = true;
        RestAPI.Credentials = credentials;
        var statuses = new List<string?>();
        Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, r => statuses.Add(r.status));
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, r => statuses.Add(r.status));
        // Answers are handed out in order of arrival, and two calls are under way together, so
        // either may meet the drop.
        api.Server.Drop();
        api.Server.Reply(500, "");

        RestAPI.tokenService!.CreateToken(RestAPI.Uuid);
        RestAPI.tokenService!.GetStatus("tok-held");
        api.Settle();

        // Sorted because it is not fixed which call gets which failure; "Http error" sorts before
        // "Network error".
        Assert.Equal(["Http error", "Network error"], statuses.Order());
        Assert.Equal("tok-held", RestAPI.Token);
        Assert.True(RestAPI.UserLogged);
        Assert.Same(credentials, RestAPI.Credentials);
    }
}
