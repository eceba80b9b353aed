/*
 * Checks HttpService end to end over real sockets: a LoopbackServer on this machine plays back raw
 * HTTP answers, and the tests look at what the posted request ends up holding. The usual path is
 * NewServer, NewService, Post, PumpUntilDone, then the asserts, and that order matters because a
 * result reaches the request only through Pump. Head and Redirect build answers by hand where a
 * test needs odd lengths or locations, and SelfSigned makes certificates for the TLS tests.
 * NewServer and NewService put what they create in a shared list, which Dispose clears up.
 */
using Tests.Shared;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Platform.Tests.Support;

namespace Engine.Platform.Tests.Net;

public sealed class HttpServiceTests : IDisposable
{
    private const string Json = "application/json";

    private readonly CapturedLog captured = new();
    /// <summary>
    /// Debug has to be let through, because the line the service writes per request is at that
    /// level and one test reads it back.
    /// </summary>
    private readonly Log log = new() { MinimumLevel = LogLevel.Debug };
    private readonly List<IDisposable> owned = new();

    public HttpServiceTests() => log.AddSink(captured);

    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so
    /// servers, services and captured lines don't carry over from one case to the next. Items go in
    /// the order they were created.
    /// </summary>
    public void Dispose()
    {
        foreach (var item in owned) item.Dispose();
    }

    private HttpService NewService(HttpSettings? settings = null) => Own(new HttpService(log, settings));

    /// <summary>
    /// The answer function returns the raw bytes to send, status line included; null leaves the
    /// request without an answer, which the time-out tests rely on. With holdAfterAnswer the
    /// connection stays open after the bytes, so the client sees a stall and not an end.
    /// </summary>
    private LoopbackServer NewServer(Func<ReceivedRequest, byte[]?> answer, X509Certificate2? certificate = null, bool holdAfterAnswer = false) =>
        Own(new LoopbackServer(answer, certificate, holdAfterAnswer));

    /// <summary>
    /// Returns the item it registers, so a helper can create, register and hand over in one
    /// expression.
    /// </summary>
    private T Own<T>(T item) where T : IDisposable
    {
        owned.Add(item);
        return item;
    }

    // Pumps like the main loop until the request is done; the bound only matters when it never finishes.
    private static void PumpUntilDone(HttpService service, HttpRequest request)
    {
        // 200 rounds of at most 100 ms each make the 20 s in the message below. Pump is called
        // whatever the wait returned, since it is Pump that sets IsDone.
        for (var i = 0; i < 200 && !request.IsDone; i++)
        {
            service.WaitForResult(TimeSpan.FromMilliseconds(100));
            service.Pump();
        }
        Assert.True(request.IsDone, "the request did not finish within 20 s");
    }

    /// <summary>
    /// The header value goes out as given and has no say over the body: the second row names
    /// another charset, yet the bytes must arrive as the UTF-8 that was posted.
    /// </summary>
    [Theory]
    [InlineData("Content-Type", Json)]
    [InlineData("Content-Type", "text/plain; charset=iso-8859-2")]
    [InlineData("X-Signature", "a1b2c3")]
    public async Task The_server_sees_exactly_the_method_path_header_and_body(string headerName, string headerValue)
    {
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "{\"status\":\"čeština \\\"ok\\\"\"}"));
        var service = NewService();
        var body = Encoding.UTF8.GetBytes("{\"version\":3,\"text\":\"Žluťoučký kůň\\n\"}");

        var request = service.Post(server.Url("/rest/Token/amfJson"), body, headerName, headerValue);
        PumpUntilDone(service, request);

        // FirstRequest completes when the server has received a request; the limit keeps a lost
        // one from hanging the run.
        var seen = await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(20));
        Assert.Equal("POST /rest/Token/amfJson HTTP/1.1", seen.RequestLine);
        Assert.Equal(headerValue, seen.Header(headerName));
        Assert.Equal(body, seen.Body);
        // Content-Length counts bytes, not characters, and the accented letters take two bytes
        // each in UTF-8, so the length is taken from the encoded array.
        Assert.Equal(body.Length.ToString(), seen.Header("Content-Length"));
        // Exactly one line may carry the name: a default Content-Type sent next to the caller's
        // would make two and fail here.
        Assert.Single(seen.HeaderLines, l => l.StartsWith(headerName + ":", StringComparison.OrdinalIgnoreCase));

        Assert.Equal(200, request.ResponseCode);
        Assert.Equal("{\"status\":\"čeština \\\"ok\\\"\"}", request.Text);
        Assert.False(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal("", request.Error);
    }

    [Fact]
    public void The_answer_becomes_visible_only_when_the_main_loop_pumps()
    {
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "done"));
        var service = NewService();
        var request = service.Post(server.Url("/x"), [], "Content-Type", Json);

        // The result has arrived at this point but is not applied, so the request still shows its
        // starting values and counts as pending. Code in the main loop can therefore read a
        // request without it changing between two pumps.
        Assert.True(service.WaitForResult(TimeSpan.FromSeconds(20)));
        Assert.False(request.IsDone);
        Assert.Equal("", request.Text);
        Assert.Equal(0, request.ResponseCode);
        Assert.Equal(1, service.Pending);

        // Pump returns how many results it applied: 1 for this request, then 0 at the end when
        // nothing is left.
        Assert.Equal(1, service.Pump());
        Assert.True(request.IsDone);
        Assert.Equal("done", request.Text);
        Assert.Equal(0, service.Pending);
        // With nothing outstanding and a zero wait the call has to come back at once with false.
        Assert.False(service.WaitForResult(TimeSpan.Zero), "nothing is left to apply");
        Assert.Equal(0, service.Pump());
    }

    [Theory]
    [InlineData(500, "Internal Server Error")]
    [InlineData(404, "Not Found")]
    [InlineData(400, "Bad Request")]
    public void A_status_of_400_or_more_is_an_HTTP_error_with_its_code(int code, string reason)
    {
        // The body claims success on purpose: the status code alone must decide that this is an
        // error, and the last assert checks that the body doesn't leak into the error text.
        const string envelope = "{\"bodies\":[{\"data\":[{\"status\":\"OK\"}]}]}";
        var server = NewServer(_ => LoopbackServer.Response(code, reason, envelope));
        var service = NewService();

        var request = service.Post(server.Url("/rest/Metric/amfJson"), [1, 2], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains(code.ToString(), request.Error);
        Assert.DoesNotContain("bodies", request.Error);
    }

    private const int SmallLimit = 64 * 1024;

    /// <summary>Head of an answer that announces <paramref name="length"/> bytes (none when null: the body ends when the connection closes).</summary>
    private static byte[] Head(int code, long? length) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {code} X\r\nContent-Type: application/json\r\n{(length is long n ? $"Content-Length: {n}\r\n" : "")}Connection: close\r\n\r\n");

    /// <summary>
    /// The rows sit on both sides of the limit of 65,536 bytes: exactly that many are taken, 65,537
    /// are refused. Each side is tried with and without an announced length, because without one
    /// the client can only find out by counting what arrives. The last two rows never finish their
    /// answer, so the refusal must not wait for the end of the body.
    /// </summary>
    public static TheoryData<string, int, long?, int, bool, bool> Sizes => new()
    {
        // what, code, announced length, bytes sent, connection held open after them, taken
        { "exactly the limit", 200, SmallLimit, SmallLimit, false, true },
        { "exactly the limit, length not announced", 200, null, SmallLimit, false, true },
        { "one byte over, announced", 200, SmallLimit + 1, SmallLimit + 1, false, false },
        { "one byte over, not announced", 200, null, SmallLimit + 1, false, false },
        { "256 MiB announced, a little sent, then stalled", 200, 256L << 20, 100, true, false },
        { "over the limit, not announced, then stalled", 200, null, SmallLimit + 10, true, false },
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void An_answer_longer_than_the_limit_is_a_network_error_as_soon_as_it_shows(string what, int code, long? announced, int sent, bool hold, bool taken)
    {
        var body = new byte[sent];
        Array.Fill(body, (byte)'a');
        var server = NewServer(_ => [.. Head(code, announced), .. body], holdAfterAnswer: hold);
        // A stalled answer would end at this time-out if the client waited for all of it.
        var service = NewService(new HttpSettings { MaxAnswerBytes = SmallLimit, Timeout = TimeSpan.FromSeconds(60) });

        var request = service.Post(server.Url("/rest/Metric/amfJson"), [1], "Content-Type", Json);
        // The 60 s time-out lies beyond the 20 s this helper allows. A client that waited out a
        // stalled row would fail here, so those rows pass only when the limit itself ends the
        // request.
        PumpUntilDone(service, request);

        if (taken)
        {
            Assert.False(request.IsNetworkError, what);
            // The body is all ASCII, one byte per character, so the text length can be compared
            // with the bytes sent.
            Assert.Equal(sent, request.Text.Length);
        }
        else
        {
            Assert.True(request.IsNetworkError, what);
            Assert.Contains($"larger than {SmallLimit} bytes", request.Error);
            Assert.Equal("", request.Text);
        }
    }

    [Fact]
    public void The_body_of_an_error_answer_is_not_read()
    {
        // A 500 that announces 256 MiB and sends a few bytes of it: the status line is all the error needs.
        var server = NewServer(_ => [.. Head(500, 256L << 20), .. "{\"bodies\""u8], holdAfterAnswer: true);
        // The announced 256 MiB is far over this limit. If the size were checked before the
        // status, the request would end as a network error and the asserts below would fail.
        var service = NewService(new HttpSettings { MaxAnswerBytes = SmallLimit, Timeout = TimeSpan.FromSeconds(60) });

        var request = service.Post(server.Url("/rest/Metric/amfJson"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsHttpError);
        Assert.Equal(500, request.ResponseCode);
        // The X is the reason phrase that Head writes into the status line.
        Assert.Equal("HTTP 500 X", request.Error);
        Assert.Equal("", request.Text);
    }

    /// <summary>
    /// The location may be a path on the same server or a full address elsewhere. The answer has no
    /// body and closes the connection, so a followed redirect has to connect again.
    /// </summary>
    private static byte[] Redirect(int code, string location) => Encoding.ASCII.GetBytes(
        $"HTTP/1.1 {code} Moved\r\nLocation: {location}\r\nContent-Length: 0\r\nConnection: close\r\n\r\n");

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(302)]
    public void A_redirect_loop_ends_as_a_network_error_saying_so(int code)
    {
        // The path asked for is ignored, so /again leads to /again once more and only the client's
        // own limit on redirects can end it.
        var server = NewServer(r => Redirect(code, "/again"));
        var service = NewService();

        var request = service.Post(server.Url("/rest/Metric/amfJson"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("too many redirects", request.Error);
    }

    [Theory]
    [InlineData(307)]
    [InlineData(308)]
    [InlineData(301)]
    [InlineData(303)]
    public void A_redirect_to_another_server_is_not_followed_and_is_an_HTTP_error_with_its_code(int code)
    {
        var elsewhere = NewServer(_ => LoopbackServer.Response(200, "OK", "{}"));
        // Both servers run on the loopback address and differ by port, so a different port is
        // already enough to count as another server.
        var server = NewServer(_ => Redirect(code, elsewhere.Url("/steal")));
        var service = NewService();

        var request = service.Post(server.Url("/rest/Token/amfJson"), Encoding.UTF8.GetBytes("{\"password\":\"tajne\"}"), "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(code, request.ResponseCode);
        Assert.Contains("another server", request.Error);
        // The posted body holds a password. Checking only the error would not show whether it had
        // been sent on before the request was given up.
        Assert.False(elsewhere.FirstRequest.IsCompleted, "the other server heard nothing");
    }

    [Fact]
    public void A_307_within_the_same_server_sends_the_same_POST_again()
    {
        // The space after /moved makes the whole path match. A 307 must keep method and body:
        // turned into a GET, the request would miss this branch and be redirected again; with the
        // body dropped, the answer would report 0 in place of 5.
        var server = NewServer(r => r.RequestLine.StartsWith("POST /moved ", StringComparison.Ordinal)
            ? LoopbackServer.Response(200, "OK", "{\"heard\":\"" + r.BodyText.Length + "\"}")
            : Redirect(307, "/moved"));
        var service = NewService();

        var request = service.Post(server.Url("/rest"), Encoding.UTF8.GetBytes("12345"), "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.False(request.IsNetworkError || request.IsHttpError, request.Error);
        Assert.Equal("{\"heard\":\"5\"}", request.Text);
    }

    [Fact]
    public void A_stalled_answer_ends_at_the_time_out_also_after_its_head()
    {
        // The head announces 1000 bytes and only 4 follow. The 300 ms must therefore cover reading
        // the body too, not just the wait for the head.
        var server = NewServer(_ => [.. Head(200, 1000), .. "{\"a\""u8], holdAfterAnswer: true);
        var service = NewService(new HttpSettings { Timeout = TimeSpan.FromMilliseconds(300) });

        var request = service.Post(server.Url("/slow"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public void A_refused_connection_is_a_network_error()
    {
        // Port 0 lets the system pick a free port. It can be read only after Start has bound the
        // socket, and once Stop has run nothing listens there, so connecting is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        var port = ((IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();
        var service = NewService();

        var request = service.Post($"http://127.0.0.1:{port}/rest", [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.NotEqual("", request.Error);
        Assert.Equal("", request.Text);
    }

    [Fact]
    public void A_server_that_never_answers_ends_as_a_network_error_after_the_time_out()
    {
        var server = NewServer(_ => null);
        var service = NewService(new HttpSettings { Timeout = TimeSpan.FromMilliseconds(300) });

        var request = service.Post(server.Url("/slow"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        // Shows that the time-out struck while waiting for the answer and not while connecting.
        Assert.True(server.FirstRequest.IsCompleted, "the server had the request");
        Assert.True(request.IsNetworkError);
        Assert.Contains("timed out", request.Error);
    }

    [Fact]
    public async Task Dispose_cancels_requests_in_flight()
    {
        var server = NewServer(_ => null);
        // Created without NewService because the test disposes it itself. Ten minutes rule out the
        // time-out as the reason the request ends.
        var service = new HttpService(log, new HttpSettings { Timeout = TimeSpan.FromMinutes(10) });
        var request = service.Post(server.Url("/slow"), [1], "Content-Type", Json);
        // Waits until the server holds the request, so that Dispose meets one really in flight.
        await server.FirstRequest.WaitAsync(TimeSpan.FromSeconds(20));

        service.Dispose();
        // Pumping must still work after Dispose, since the cancelled result reaches the request
        // the same way as any other. Only a new Post is refused, with an exception.
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("cancelled", request.Error);
        Assert.Throws<ObjectDisposedException>(() => service.Post(server.Url("/"), [], "Content-Type", Json));
    }

    [Theory]
    [InlineData("ftp://example.org/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("not an address")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void An_address_that_is_not_http_or_https_ends_as_a_network_error(string url)
    {
        var service = NewService();

        var request = service.Post(url, [1], "Content-Type", Json);
        // A bad address doesn't throw from Post and isn't reported at once either: it goes through
        // the pump like a real failure, so callers need just one way of handling errors.
        Assert.False(request.IsDone);
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
        Assert.Contains("Invalid address", request.Error);
    }

    [Fact]
    public void A_scheme_relative_address_is_completed_with_https()
    {
        using var folder = new TempFolder();
        using var certificate = SelfSigned("127.0.0.1");
        var path = Path.Combine(folder.Path, "extra.pem");
        // The server's own certificate is written out as the extra trusted one; without it the
        // self-signed server would be refused and the https address could not be seen to work.
        File.WriteAllText(path, certificate.ExportCertificatePem());
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "over TLS"), certificate);
        var service = NewService(new HttpSettings { ExtraTrustedCertificatePath = path });

        var request = service.Post($"//127.0.0.1:{server.Port}/rest/Token/amfJson", [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.Equal($"https://127.0.0.1:{server.Port}/rest/Token/amfJson", request.Url);
        Assert.Equal("over TLS", request.Text);
    }

    [Fact]
    public void The_log_has_one_line_per_request_with_the_address_only()
    {
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "{}"));
        var service = NewService();

        // Query, header value and body each contain the word "secret", so the single check at the
        // end covers all three. The query is cut to "?…" in the logged address.
        var request = service.Post(server.Url("/rest/Token/amfJson?token=secret-token"), Encoding.UTF8.GetBytes("{\"password\":\"secret-pass\"}"), "X-Signature", "secret-sig");
        PumpUntilDone(service, request);

        var line = Assert.Single(captured.Lines);
        Assert.Equal(LogLevel.Debug, line.Level);
        Assert.Equal($"HTTP POST http://127.0.0.1:{server.Port}/rest/Token/amfJson?…", line.Message);
        Assert.DoesNotContain("secret", line.Message);
    }

    [Theory]
    [InlineData("Content-Type", "application/json\r\nX-Injected: 1")]
    [InlineData("Bad Header", "v")]
    [InlineData("", "v")]
    public void A_bad_header_is_a_programming_error(string name, string value)
    {
        var service = NewService();
        // Unlike a bad address, a bad header throws straight from Post: a line break in the value,
        // a space in the name, or an empty name. Pending stays 0, so nothing was queued before the
        // check.
        Assert.ThrowsAny<ArgumentException>(() => service.Post("http://127.0.0.1:1/", [], name, value));
        Assert.Equal(0, service.Pending);
    }

    /// <summary>
    /// Says what the extra certificate file holds in a test case. It is public because a public
    /// test method takes it as a parameter.
    /// </summary>
    public enum Trust
    {
        SystemOnly,
        ServerCertificatePem,
        ServerCertificateDer,
        OtherCertificate,
    }

    [Theory]
    [InlineData(Trust.SystemOnly, false)]
    [InlineData(Trust.ServerCertificatePem, true)]
    [InlineData(Trust.ServerCertificateDer, true)]
    [InlineData(Trust.OtherCertificate, false)]
    public void A_self_signed_server_is_trusted_only_through_the_extra_certificate(Trust trust, bool accepted)
    {
        using var folder = new TempFolder();
        using var serverCertificate = SelfSigned("127.0.0.1");
        // Made for the same address and subject but with another key, so a check that compared
        // names only would wrongly accept it.
        using var other = SelfSigned("127.0.0.1");
        var path = Path.Combine(folder.Path, "extra.crt");
        // SystemOnly writes no file and passes a null path below. PEM text and DER bytes go to the
        // same .crt name, so the format can't be told from the file ending.
        switch (trust)
        {
            case Trust.ServerCertificatePem: File.WriteAllText(path, serverCertificate.ExportCertificatePem()); break;
            case Trust.ServerCertificateDer: File.WriteAllBytes(path, serverCertificate.Export(X509ContentType.Cert)); break;
            case Trust.OtherCertificate: File.WriteAllText(path, other.ExportCertificatePem()); break;
        }
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "secure"), serverCertificate);
        var service = NewService(new HttpSettings { ExtraTrustedCertificatePath = trust == Trust.SystemOnly ? null : path });

        var request = service.Post(server.Url("/rest/Token/amfJson"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.Equal(accepted, !request.IsNetworkError);
        Assert.Equal(accepted ? "secure" : "", request.Text);
    }

    [Fact]
    public void The_extra_certificate_does_not_excuse_a_wrong_host_name()
    {
        using var folder = new TempFolder();
        // The address in this certificate differs from the one the server is reached at. The file
        // makes the certificate trusted, so the name is the remaining reason to refuse it.
        using var serverCertificate = SelfSigned("10.9.8.7");
        var path = Path.Combine(folder.Path, "extra.pem");
        File.WriteAllText(path, serverCertificate.ExportCertificatePem());
        var server = NewServer(_ => LoopbackServer.Response(200, "OK", "secure"), serverCertificate);
        var service = NewService(new HttpSettings { ExtraTrustedCertificatePath = path });

        var request = service.Post(server.Url("/"), [1], "Content-Type", Json);
        PumpUntilDone(service, request);

        Assert.True(request.IsNetworkError);
    }

    [Fact]
    public void An_unreadable_extra_certificate_is_logged_and_only_the_system_roots_are_trusted()
    {
        using var folder = new TempFolder();
        var path = Path.Combine(folder.Path, "broken.pem");
        File.WriteAllText(path, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n");

        // No request is posted: creating the service is enough to log the error, and neither a
        // malformed nor a missing file may make the constructor throw. One error each gives the 2
        // counted below.
        _ = NewService(new HttpSettings { ExtraTrustedCertificatePath = path });
        _ = NewService(new HttpSettings { ExtraTrustedCertificatePath = Path.Combine(folder.Path, "missing.pem") });

        Assert.Equal(2, captured.Lines.Count(l => l.Level == LogLevel.Error));
    }

    /// <summary>
    /// Makes a certificate that signs itself, with its private key, so that a server can use it.
    /// The address goes into the subject alternative names, where TLS clients look for it; the
    /// subject text plays no part in matching the host.
    /// </summary>
    private static X509Certificate2 SelfSigned(string ipAddress)
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=test server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Parse(ipAddress));
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        // Certificate validity is checked against the real clock by TLS itself.
        var now = DateTimeOffset.UtcNow;
        // A day on either side of now keeps the certificate valid through the run, even where
        // clocks differ a little.
        return request.CreateSelfSigned(now.AddDays(-1), now.AddDays(1));
    }
}
