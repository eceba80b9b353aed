/*
 * Tests the device cookies through a real HTTP client talking to a loopback server. The test
 * chooses the server's Set-Cookie lines by sending them as the request body, and each received
 * request is queued so that its Cookie header can be checked. A typical test makes one exchange to
 * plant cookies and another to see what comes back. The later tests add a credential store on
 * disk, where loading and writing finish on their own and must be awaited before the result is
 * checked.
 */
using System.Collections.Concurrent;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Platform.Storage;
using Engine.Platform.Tests.Support;
using Tests.Shared;

namespace Engine.Platform.Tests.Net;

/// <summary>Which cookies the HTTP client takes from a server's answers and sends back, over a raw loopback server.</summary>
public sealed class DeviceCookiesTests : IDisposable
{
    private const string Token = "/rest/Token/amfJson";
    /// <summary>
    /// Debug level is let through so that the check for leaked cookie values covers the detailed
    /// lines too.
    /// </summary>
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };
    private readonly CapturedLog captured = new();
    private readonly TempFolder folder = new();
    private readonly ConcurrentQueue<ReceivedRequest> seen = new();
    private readonly LoopbackServer server;

    public DeviceCookiesTests()
    {
        log.AddSink(captured);
        server = new LoopbackServer(request =>
        {
            seen.Enqueue(request);
            var setCookies = request.BodyText;
            // Content-Length 2 matches the "{}" body, and closing the connection ends each
            // exchange.
            var head = new StringBuilder("HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: 2\r\nConnection: close\r\n");
            // An empty body yields no lines, so a request without cookies to plant gets an answer
            // without Set-Cookie.
            foreach (var line in setCookies.Split('\n', StringSplitOptions.RemoveEmptyEntries)) head.Append("Set-Cookie: ").Append(line).Append("\r\n");
            return Encoding.ASCII.GetBytes(head.Append("\r\n{}").ToString());
        });
    }

    public void Dispose()
    {
        server.Dispose();
        folder.Dispose();
    }

    // The body names the Set-Cookie lines the server answers with.
    private static async Task<ReceivedRequest> Exchange(HttpService http, LoopbackServer at, ConcurrentQueue<ReceivedRequest> seen, string path, params string[] setCookies)
    {
        var result = await http.SendAsync(at.Url(path), Encoding.ASCII.GetBytes(string.Join('\n', setCookies)), "Content-Type", "application/json");
        // A network error would leave no new request in the queue, and the last one would then
        // belong to an earlier exchange.
        Assert.False(result.IsNetworkError, result.Error);
        // Exchanges are awaited one after another, so the last request queued is the one just
        // sent.
        return seen.Last();
    }

    /// <summary>
    /// A cookie for /rest/Token stays away from /rest/Metric, Max-Age=0 expires at once, and a
    /// Secure cookie is held back from the plain HTTP server. Names such as "session" and
    /// "tracking" are dropped even when they share one comma-joined header line with a device
    /// cookie. Two accepted cookies go out in one header, parted by "; ".
    /// </summary>
    public static TheoryData<string[], string, string?> Answers => new()
    {
        // Set-Cookie lines of the first answer; the path of the next request; the Cookie header it carries.
        { ["portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600; HttpOnly"], Token, "portal_device_ab=1.2.3" },
        { ["portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600"], "/rest/Metric/amfJson", null },
        { ["session=s1; Path=/", "tracking=t; Path=/; Max-Age=3600"], Token, null },
        { ["session=s1, portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600"], Token, "portal_device_ab=1.2.3" },
        { ["portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600; Secure"], Token, null },
        { ["portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=0"], Token, null },
        { ["portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600", "portal_device_cd=4.5.6; Path=/rest/Token; Max-Age=3600"], Token, "portal_device_ab=1.2.3; portal_device_cd=4.5.6" },
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task Only_the_portals_device_cookies_are_taken_and_sent_as_their_path_expiry_and_Secure_allow(string[] setCookies, string next, string? sent)
    {
        // Cookies are tied to the addresses listed here; the null store means nothing is read from
        // or written to disk.
        var cookies = new DeviceCookies([new Uri(server.Url("/"))], null, log);
        using var http = new HttpService(log, new HttpSettings { DeviceCookies = cookies });

        var first = await Exchange(http, server, seen, Token, setCookies);
        // Nothing has been planted yet, so a Cookie header here would mean cookies from somewhere
        // else.
        Assert.Null(first.Header("Cookie"));
        var second = await Exchange(http, server, seen, next);
        Assert.Equal(sent, second.Header("Cookie"));
    }

    [Fact]
    public async Task Cookies_of_another_server_are_neither_taken_nor_sent_to_it()
    {
        // This server ignores the request body and offers a device cookie every time. Its name,
        // path and age would be acceptable, so only its address can be the reason for refusing it.
        using var other = new LoopbackServer(request =>
        {
            seen.Enqueue(request);
            return Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nSet-Cookie: portal_device_ab=1.2.3; Path=/; Max-Age=3600\r\nContent-Length: 2\r\nConnection: close\r\n\r\n{}");
        });
        var cookies = new DeviceCookies([new Uri(server.Url("/"))], null, log);
        using var http = new HttpService(log, new HttpSettings { DeviceCookies = cookies });

        await Exchange(http, other, seen, Token);
        Assert.Equal(0, cookies.Count);
        await Exchange(http, server, seen, Token, "portal_device_ab=1.2.3; Path=/; Max-Age=3600");
        Assert.Null((await Exchange(http, other, seen, Token)).Header("Cookie"));
        // The cookie is still sent to its own server, which shows that the missing header above
        // was not due to an empty jar.
        Assert.Equal("portal_device_ab=1.2.3", (await Exchange(http, server, seen, Token)).Header("Cookie"));
    }

    [Fact]
    public async Task Kept_cookies_come_back_in_the_next_run_a_session_cookie_does_not_and_forgetting_removes_the_file()
    {
        var store = new FileCredentialStore(folder.Path, log);
        var cookies = new DeviceCookies([new Uri(server.Url("/"))], store, log);
        using (var http = new HttpService(log, new HttpSettings { DeviceCookies = cookies }))
        {
            // The second cookie has no Max-Age, so it lasts for this run only and must not reach
            // the file.
            await Exchange(http, server, seen, Token, "portal_device_ab=1.2.3; Path=/rest/Token; Max-Age=3600", "portal_device_cd=session; Path=/rest/Token");
            // Saving goes on after the answer has arrived; without this wait the file might not be
            // there yet.
            await cookies.Written;
        }
        Assert.True(File.Exists(store.DeviceCookiesPath));
        // Latin-1 turns each byte into one character, so the whole file can be searched for the
        // readable value, which must not appear.
        Assert.DoesNotContain("1.2.3", Encoding.Latin1.GetString(File.ReadAllBytes(store.DeviceCookiesPath)), StringComparison.Ordinal);

        // Both the cookies and the store are new objects, so whatever is sent next can only have
        // come from the file.
        var next = new DeviceCookies([new Uri(server.Url("/"))], new FileCredentialStore(folder.Path, log), log);
        using (var http = new HttpService(log, new HttpSettings { DeviceCookies = next }))
        {
            Assert.Equal("portal_device_ab=1.2.3", (await Exchange(http, server, seen, Token)).Header("Cookie"));
        }
        await next.Forget();
        Assert.False(File.Exists(store.DeviceCookiesPath));
        Assert.DoesNotContain(captured.Lines, line => line.Message.Contains("1.2.3", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_damaged_file_is_set_aside_and_no_cookie_is_used()
    {
        var store = new FileCredentialStore(folder.Path, log);
        // A valid empty list is saved first, so the flipped bit is the only thing wrong with the
        // file.
        Assert.True(store.SaveDeviceCookies("[]"u8));
        var bytes = File.ReadAllBytes(store.DeviceCookiesPath);
        // One bit of the last byte is changed and the length stays the same, so the damage must be
        // noticed from the content.
        bytes[^1] ^= 1;
        File.WriteAllBytes(store.DeviceCookiesPath, bytes);

        var cookies = new DeviceCookies([new Uri(server.Url("/"))], store, log);
        // The file is read in the background, and moving it aside and logging the warning belong
        // to that step, so the checks wait for it.
        await cookies.Loaded;
        Assert.Equal(0, cookies.Count);
        Assert.False(File.Exists(store.DeviceCookiesPath));
        Assert.Contains(captured.Lines, line => line.Level == LogLevel.Warning && line.Message.Contains("device cookies", StringComparison.Ordinal));
    }
}
