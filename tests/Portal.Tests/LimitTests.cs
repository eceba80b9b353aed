using System.Text.Json;
using Portal.Hosting;
using Portal.Security;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>The limits on logins and tokens, the password rules, and the bounded hashing.</summary>
public sealed class LimitTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    private static async Task<string> Token(RawClient raw) =>
        (await raw.Call("Token", "createToken", new { appUuid = SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;

    private static async Task<string> Login(RawClient raw, string token, string nick, string password) =>
        (await raw.Call("Token", "login", new { token, login = nick, password })).GetProperty("status").GetString()!;

    [Theory]
    [InlineData(3, 100, new[] { "kuba", "KUBA", "Kuba" }, "wrong logins of the nick")]
    [InlineData(100, 3, new[] { "nikdo", "jiny", "kuba" }, "wrong logins from 127.0.0.1")]
    public async Task After_the_limit_of_wrong_logins_even_the_right_password_fails_without_a_check_until_the_window_has_passed(
        int perNick, int perAddress, string[] wrongNicks, string line)
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o =>
        {
            o.LoginFailuresPerNick = perNick;
            o.LoginFailuresPerAddress = perAddress;
        });
        using var raw = new RawClient(portal);
        var token = await Token(raw);
        foreach (var nick in wrongNicks) Assert.Equal("fail", await Login(raw, token, nick, "hádám"));

        Assert.Equal("fail", await Login(raw, token, "kuba", RunningPortal.Password));
        Assert.Contains(portal.Log.Lines, l => l.Contains($"Token.login: fail, without a check: 3 {line} within 00:01:00", StringComparison.Ordinal));

        portal.Clock.Advance(portal.Options.LoginWindow);
        Assert.Equal("ok", await Login(raw, token, "kuba", RunningPortal.Password));
        Assert.DoesNotContain(portal.Log.Lines, l => l.Contains("hádám", StringComparison.Ordinal) || l.Contains(RunningPortal.Password, StringComparison.Ordinal));
    }

    [Fact]
    public async Task New_tokens_from_one_address_are_answered_429_past_their_limit_and_again_once_the_window_has_passed()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path, configure: o => o.TokensPerAddress = 3);
        using var raw = new RawClient(portal);
        for (var i = 0; i < 3; i++) await Token(raw);
        var body = RawClient.Envelope("createToken", JsonSerializer.Serialize(new { appUuid = SeedOptions.DefaultUuid }));
        Assert.Equal((429, "Too many new tokens from this address; at most 3 in 00:01:00.\n"), await raw.Post("/rest/Token/amfJson", body));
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
        Assert.Equal("fail", await Login(raw, token, "kuba", RunningPortal.Password + "\u0001"));
        Assert.Equal("fail", await Login(raw, token, "kuba", RunningPortal.Password + "\n"));
        Assert.Equal("ok", await Login(raw, token, "kuba", RunningPortal.Password));

        var error = new StringWriter();
        Assert.Equal(2, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--password", "heslo\u0007"], new StringWriter(), error));
        Assert.Contains("control character", error.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public async Task Nicks_are_one_account_in_any_letter_case_beyond_ascii()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var raw = new RawClient(portal);
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--nick", "Čert", "--password", "peklo 1"], new StringWriter(), new StringWriter()));
        Assert.Equal(0, await PortalCommand.RunAsync(["seed", "--data-dir", folder.Path, "--nick", "čert", "--password", "peklo 2"], new StringWriter(), new StringWriter()));
        var token = await Token(raw);
        Assert.Equal("fail", await Login(raw, token, "ČERT", "peklo 1"));
        Assert.Equal("ok", await Login(raw, token, "ČERT", "peklo 2"));
        Assert.Equal("Čert", (await raw.Call("AppConfig", "getAppConfig", new { token })).GetProperty("player").GetProperty("nick").GetString());
    }

    [Fact]
    public async Task Password_hashes_wait_for_a_free_slot_without_holding_a_thread()
    {
        var guards = new Guards(new PortalOptions { HashingThreads = 2 });
        var first = await guards.HashingSlot(CancellationToken.None);
        using var second = await guards.HashingSlot(CancellationToken.None);
        var third = guards.HashingSlot(CancellationToken.None).AsTask();
        Assert.False(third.IsCompleted);
        first.Dispose();
        first.Dispose(); // once only
        (await third).Dispose();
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
        object Save(int count) => new { token, slotNumber = 1, metaData = $"{count}", data = Enumerable.Range(0, count).Select(i => new { name = $"s{i}", state = "x" }).ToArray() };
        Assert.Equal("ok", (await raw.Call("AppState", "saveAppState", Save(3))).GetProperty("status").GetString());
        Assert.Equal("ERROR", (await raw.Call("AppState", "saveAppState", Save(4))).GetProperty("status").GetString());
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
        Assert.Equal("fail", await Login("198.51.100.7", token, RunningPortal.Password));
        Assert.Equal(otherClient, await Login("198.51.100.8", token, RunningPortal.Password));
    }

    [Theory]
    [InlineData("pem")]
    [InlineData("pfx")]
    public async Task A_certificate_the_deployment_brings_is_served_instead_of_the_portals_own(string form)
    {
        var own = Path.Combine(folder.Path, "site");
        Directory.CreateDirectory(own);
        using var made = PortalCertificate.LoadOrCreate(own, DateTimeOffset.UtcNow, out _);
        var pfx = Path.Combine(own, "site.pfx");
        File.WriteAllBytes(pfx, made.Export(System.Security.Cryptography.X509Certificates.X509ContentType.Pfx, "pfx heslo"));
        var data = Path.Combine(folder.Path, "data");
        await using var portal = await RunningPortal.StartAsync(data, configure: o =>
        {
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
        Assert.False(File.Exists(Path.Combine(data, PortalCertificate.KeyFile)));
    }
}
