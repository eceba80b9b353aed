using System.Text;
using System.Text.RegularExpressions;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Time.Testing;
using Portal.Hosting;
using Tests.Shared.Portal;
using Vorlane.Network;
using Vorlane.Network.Data;

namespace App.Tests.Net;

/// <summary>
/// The game's HTTP client against the real local portal: after a right login the portal's device cookie is kept,
/// encrypted, in the data folder, and a later client over that folder logs in at once while strangers flood the nick;
/// a client without it waits. The portal runs on a clock of its own that only the test moves, so a login that
/// is slowed cannot end before the test moves that clock by the portal's wait.
/// </summary>
public sealed partial class DeviceCookieTests
{
    private const string Nick = SeedOptions.DefaultNick;
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(2);

    [Fact]
    public async Task A_kept_device_cookie_logs_in_at_once_during_a_flood_and_a_client_without_it_is_slowed()
    {
        using var portalFolder = new TempFolder();
        using var gameFolder = new TempFolder();
        var clock = new FakeTimeProvider(new DateTimeOffset(2027, 1, 3, 6, 0, 0, TimeSpan.Zero));
        await using var server = await SeededPortal.StartServerAsync(portalFolder.Path, new SeedOptions { Password = SeededPortal.Password },
            clock, logging => logging.SetMinimumLevel(Microsoft.Extensions.Logging.LogLevel.None), options =>
            {
                // Every client here comes from 127.0.0.1: only the nick's count from everywhere is to matter.
                options.LoginFailuresPerNick = 3;
                options.LoginFailuresPerNickAndAddress = 1_000;
                options.LoginFailuresPerAddress = 1_000;
                options.LoginDelay = Wait;
                options.LoginDelayMax = Wait;
            });
        var port = new Uri(server.Addresses.Single()).Port;
        var portal = new Uri($"https://127.0.0.1:{port}/");
        var lines = new CapturedLog();
        var log = new Log { MinimumLevel = Engine.Diagnostics.LogLevel.Debug };
        log.AddSink(lines);

        // The child logs in from the game once: the portal's answer sets the device cookie, which is kept.
        using (var first = Client(server.CertificatePath, portal, gameFolder.Path, log, out var cookies))
        {
            Assert.Equal("ok", await LoginAsync(first, port, SeededPortal.Password));
            await cookies.Written;
            Assert.Equal(1, cookies.Count);
        }
        var kept = Path.Combine(gameFolder.Path, FileCredentialStore.DeviceCookiesFileName);
        Assert.True(File.Exists(kept));
        if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(kept));
        var sealedBytes = File.ReadAllBytes(kept);
        Assert.DoesNotContain(DeviceCookies.NamePrefix, Encoding.Latin1.GetString(sealedBytes), StringComparison.Ordinal);

        // Strangers guess at the nick from another client, up to the portal's count past which it slows the nick's logins.
        using (var stranger = new HttpService(new Log(), new HttpSettings { ExtraTrustedCertificatePath = server.CertificatePath, Timeout = Patience }))
        {
            for (var i = 0; i < 3; i++) Assert.Equal("fail", await LoginAsync(stranger, port, "špatné heslo"));
        }

        // A client without the cookie waits for the portal's clock ...
        using var bare = new HttpService(new Log(), new HttpSettings { ExtraTrustedCertificatePath = server.CertificatePath, Timeout = Patience });
        var bareToken = await TokenAsync(bare, port);
        var slowed = LoginAsync(bare, port, SeededPortal.Password, bareToken);

        // ... while the game, started anew over the same data folder, logs in with the kept cookie, the portal's clock standing still.
        using (var again = Client(server.CertificatePath, portal, gameFolder.Path, log, out var cookies))
        {
            await cookies.Loaded;
            Assert.Equal(1, cookies.Count);
            Assert.Equal("ok", await LoginAsync(again, port, SeededPortal.Password));
            await cookies.Written;
        }
        Assert.False(slowed.IsCompleted);

        var moved = TimeSpan.Zero;
        using (var deadline = new CancellationTokenSource(Patience))
        {
            while (!slowed.IsCompleted)
            {
                await Task.WhenAny(slowed, Task.Delay(TimeSpan.FromMilliseconds(50), deadline.Token));
                deadline.Token.ThrowIfCancellationRequested();
                if (slowed.IsCompleted) break;
                clock.Advance(TimeSpan.FromSeconds(1));
                moved += TimeSpan.FromSeconds(1);
            }
        }
        Assert.Equal("ok", await slowed);
        Assert.True(moved >= Wait - TimeSpan.FromSeconds(1), $"The login without the cookie ended after the portal's clock moved {moved}.");

        // The cookie is a secret: nothing the game logged shows it.
        Assert.NotEmpty(lines.Lines);
        Assert.DoesNotContain(lines.Lines, line => CookieValue().IsMatch(line.Message) || line.Message.Contains(DeviceCookies.NamePrefix, StringComparison.Ordinal));

        // A grown-up logging out forgets it: the next start has none.
        var store = new FileCredentialStore(gameFolder.Path, log);
        var forgetting = new DeviceCookies([portal], store, log);
        await forgetting.Loaded;
        await forgetting.Forget();
        Assert.False(File.Exists(kept));
        var after = new DeviceCookies([portal], store, log);
        await after.Loaded;
        Assert.Equal(0, after.Count);
    }

    private static HttpService Client(string certificate, Uri portal, string dataFolder, Log log, out DeviceCookies cookies)
    {
        cookies = new DeviceCookies([portal], new FileCredentialStore(dataFolder, log), log);
        return new HttpService(log, new HttpSettings { ExtraTrustedCertificatePath = certificate, Timeout = Patience, DeviceCookies = cookies });
    }

    private static string Address(int port) => $"https://127.0.0.1:{port}/rest/Token/amfJson";

    private static async Task<string> TokenAsync(HttpService http, int port)
    {
        var answer = await http.SendAsync(Address(port), Encoding.UTF8.GetBytes(Token_CreateToken.Request(SeedOptions.DefaultUuid)), "Content-Type", "application/json");
        Assert.False(answer.IsNetworkError || answer.ResponseCode >= 400, answer.Error);
        return ServerResponse<Token_CreateToken.ResponseData>.ReadAnswer(answer.Text)?.flashvars?.token
            ?? throw new InvalidOperationException("The portal gave no token.");
    }

    private static async Task<string?> LoginAsync(HttpService http, int port, string password, string? token = null)
    {
        token ??= await TokenAsync(http, port);
        var request = Token_Login.Request(token, new Credentials { user = Nick, password = password });
        var answer = await http.SendAsync(Address(port), Encoding.UTF8.GetBytes(request), "Content-Type", "application/json");
        Assert.False(answer.IsNetworkError || answer.ResponseCode >= 400, answer.Error);
        return ServerResponse<Token_Login.ResponseData>.ReadAnswer(answer.Text)?.status;
    }

    // A device cookie's value: "id.expiry.signature".
    [GeneratedRegex(@"[0-9a-f]{32}\.[0-9]+\.[0-9a-f]{64}")]
    private static partial Regex CookieValue();
}
