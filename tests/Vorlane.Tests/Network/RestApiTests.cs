/*
 * Exercises the start-up and the shared state of RestAPI: UUID validation in Init, the choice of
 * address by platform and server, and the token and credentials that the static members keep in
 * the registered instance. Each test builds an ApiHarness first, since the static services and
 * settings are reached through it. Tests that send a call script the server's answer, make the
 * call, and run Settle before reading the events collected or the requests received.
 */
using Engine.Diagnostics;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;

namespace Vorlane.Tests.Network;

public sealed class RestApiTests
{
    /// <summary>
    /// Braces around the UUID are accepted, and so is a lone closing one; the text is then kept
    /// unchanged, as the check of RestAPI.Uuid shows.
    /// </summary>
    [Theory]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e")]
    [InlineData("{0F8FAD5B-D9CB-469F-A165-70867728950E}")]
    [InlineData("0f8fad5b-d9cb-469f-a165-70867728950e}")]
    public void Init_with_a_valid_uuid_creates_the_six_services_on_its_object_and_announces_ok(string uuid)
    {
        // Leaving Init to the test lets the listener be added before INIT is raised; an event
        // raised earlier would not reach the list.
        using var api = new ApiHarness(uuid: uuid, init: false);
        var got = new List<RestAPIEvent.Status>();
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => got.Add(r.eventStatus));

        api.Api.Init();

        Assert.Equal([RestAPIEvent.Status.OK], got);
        var owner = api.Api.GameObject;
        Assert.Same(owner, RestAPI.tokenService!.GameObject);
        Assert.Same(owner, RestAPI.appConfigService!.GameObject);
        Assert.Same(owner, RestAPI.serverStatusService!.GameObject);
        Assert.Same(owner, RestAPI.appStateService!.GameObject);
        Assert.Same(owner, RestAPI.rankingService!.GameObject);
        Assert.Same(owner, RestAPI.metricService!.GameObject);
        Assert.Equal(uuid, RestAPI.Uuid);
        Assert.DoesNotContain(api.Host.Captured.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// The UUID without hyphens and the one with spaces around it are refused here, though
    /// Guid.TryParse would take both, so that method cannot simply replace the check.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("0f8fad5bd9cb469fa16570867728950e")]
    [InlineData(" 0f8fad5b-d9cb-469f-a165-70867728950e ")]
    public void Init_with_an_invalid_uuid_warns_announces_error_and_creates_no_service(string? uuid)
    {
        using var api = new ApiHarness(uuid: uuid, init: false);
        var got = new List<RestAPIEvent.Status>();
        RestAPIEvent.AddEventListener(RestAPIEvent.Type.INIT, r => got.Add(r.eventStatus));

        api.Api.Init();

        Assert.Equal([RestAPIEvent.Status.ERROR], got);
        Assert.Equal("UUID is not valid!", Assert.Single(api.Host.Captured.Lines, l => l.Level == LogLevel.Warning).Message);
        Assert.Null(RestAPI.tokenService);
        Assert.Null(RestAPI.appConfigService);
        Assert.Null(RestAPI.serverStatusService);
        Assert.Null(RestAPI.appStateService);
        Assert.Null(RestAPI.rankingService);
        Assert.Null(RestAPI.metricService);
        // Looks at the object itself, because null static fields alone would not show a component
        // left attached to it.
        Assert.Null(api.Api.GetComponent<NetworkService>());
    }

    [Theory]
    [InlineData(true, RestAPI.TargetServer.PRODUCTION, RestAPI.TargetServer.TEST, "https://127.0.0.1:{port}/rest/{0}/amfJson")]
    [InlineData(true, RestAPI.TargetServer.TEST, RestAPI.TargetServer.PRODUCTION, "https://localhost:{port}/rest/{0}/amfJson")]
    [InlineData(false, RestAPI.TargetServer.TEST, RestAPI.TargetServer.PRODUCTION, "//127.0.0.1:{port}/rest/{0}/amfJson")]
    [InlineData(false, RestAPI.TargetServer.PRODUCTION, RestAPI.TargetServer.TEST, "//localhost:{port}/rest/{0}/amfJson")]
    public void Url_follows_the_configured_platform_and_its_own_server_choice(
        bool mobile, RestAPI.TargetServer serverMobile, RestAPI.TargetServer serverWebGL, string expected)
    {
        using var api = new ApiHarness(mobile: mobile, server: serverMobile);
        RestAPI.ServerWebGL = serverWebGL;

        Assert.Equal(serverMobile, RestAPI.ServerMobile);
        Assert.Equal(expected.Replace("{port}", api.Server.Port.ToString(), StringComparison.Ordinal), RestAPI.Url);
    }

    [Fact]
    public void Without_a_configured_host_there_is_no_address_and_a_call_ends_as_a_network_error()
    {
        using var api = new ApiHarness();
        // These settings take the place of the harness's own. Services stay on, so the call gets
        // past the disabled check and fails for lack of a host.
        api.Host.Runtime.AddService(new PortalSettings { NetworkServicesEnabled = true });
        var got = new List<Token_GetStatusEvent.Response>();
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, got.Add);

        Assert.Equal("", RestAPI.Url);
        RestAPI.tokenService!.GetStatus("t");
        api.Settle();

        Assert.Equal(Token_GetStatusEvent.Status.NETWORK_ERROR, Assert.Single(got).eventStatus);
        Assert.Empty(api.Server.Requests);
    }

    [Fact]
    public void The_test_server_choice_sends_the_calls_to_the_test_host()
    {
        using var api = new ApiHarness(server: RestAPI.TargetServer.TEST);
        // The browser choice points the other way, so localhost in the Host header can only come
        // from the mobile choice.
        RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
        api.Server.Reply("""{"bodies":[{"data":[{"tokenStatus":"alive"}]}]}""");

        RestAPI.tokenService!.GetStatus("t");
        api.Settle();

        Assert.Equal($"localhost:{api.Server.Port}", Assert.Single(api.Server.Requests).Header("Host"));
    }

    [Fact]
    public void A_browser_build_posts_to_the_scheme_relative_address_over_https()
    {
        using var api = new ApiHarness(mobile: false);
        var got = new List<Token_GetStatusEvent.Response>();
        Token_GetStatusEvent.AddEventListener(Token_GetStatusEvent.Type.GET_STATUS, got.Add);
        // The server speaks only HTTPS, so this answer can arrive only if the address without a
        // scheme was completed with https.
        api.Server.Reply("""{"bodies":[{"data":[{"tokenStatus":"alive"}]}]}""");

        RestAPI.tokenService!.GetStatus("t");
        RestAPI.ServerWebGL = RestAPI.TargetServer.TEST; // affects the next call, not the one already sent
        api.Settle();

        Assert.Equal(Token_GetStatusEvent.Status.OK, Assert.Single(got).eventStatus);
        Assert.Equal($"127.0.0.1:{api.Server.Port}", Assert.Single(api.Server.Requests).Header("Host"));
    }

    [Fact]
    public void Writing_credentials_copies_the_user_name_for_inspection()
    {
        using var api = new ApiHarness();

        RestAPI.Credentials = new Credentials { user = "Anežka", password = "pw" };
        Assert.Equal("Anežka", api.Api.userEditor);

        // A fresh Credentials has an empty user name, not null, and writing it overwrites the
        // copied name as well.
        RestAPI.Credentials = new Credentials();
        Assert.Equal("", api.Api.userEditor);
        Assert.Equal("", RestAPI.Credentials.user);
    }

    [Fact]
    public void The_token_lives_in_the_registered_instance()
    {
        using var api = new ApiHarness();

        RestAPI.Token = "tok-x";

        Assert.Equal("tok-x", api.Api.tokenEditor);
        // Writing the field directly and reading it back through the static property shows that no
        // second copy of the token is held.
        api.Api.tokenEditor = "tok-y";
        Assert.Equal("tok-y", RestAPI.Token);
    }

    [Fact]
    public void Portal_settings_mask_the_counter_constant_in_their_text()
    {
        var settings = new PortalSettings { ProductionHost = "api.example", CounterApplicationConstant = 123456789 };

        // The host must still appear, so a text that hid everything would not pass.
        Assert.Contains("api.example", settings.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("123456789", settings.ToString(), StringComparison.Ordinal);
    }
}
