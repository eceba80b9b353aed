/*
 * Sends the portal requests it must turn down and checks the exact status and reason text, that
 * the log holds neither the planted secret nor a stack trace, and that stored data stays as it
 * was. Most tests start a portal in the temporary folder and use RawClient; those that need
 * another method, content type or framing use a plain HttpClient or a RawSocket. Two tables,
 * Unreadable and NulTexts, feed the theories with bodies and expected reasons. Other tests cover
 * starts that must be refused because of a missing certificate or a plain HTTP address.
 */
using System.Text.Json;
using Portal.Hosting;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>Requests the portal cannot read are answered with 400 and a short reason, and nothing they held reaches the log.</summary>
public sealed class RefusalTests : IDisposable
{
    /// <summary>
    /// Planted in requests as token, password or state, and looked for in the log afterwards by
    /// AssertNoSecretIn.
    /// </summary>
    private const string Secret = "heslo-které-nesmí-do-logu";
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Each row holds the path, the body and the reason expected in the answer, without its final
    /// line break.
    /// </summary>
    public static TheoryData<string, string, string> Unreadable()
    {
        // A complete, well-formed login record; the rows that use it are therefore refused for
        // their envelope, target or service, not for the record.
        var login = $$"""{"token":"{{Secret}}","login":"kuba","password":"{{Secret}}"}""";
        return new()
        {
            { "/rest/Token/amfJson", RawClient.Envelope("login", login).Replace("}]}]}", ""), "Malformed JSON." },
            { "/rest/Token/amfJson", $"{{\"password\":\"{Secret}\"", "Malformed JSON." },
            { "/rest/Token/amfJson", "", "Malformed JSON." },
            { "/rest/Token/amfJson", $"[\"{Secret}\"]", "The request has no bodies." },
            { "/rest/Token/amfJson", $$"""{"bodies":[{"targetURI":"login","data":[]}],"x":"{{Secret}}"}""", "The request body has no data record." },
            { "/rest/Token/amfJson", $$"""{"bodies":[{"data":[{{login}}]}]}""", "The request body has no targetURI." },
            { "/rest/Token/amfJson", RawClient.Envelope("logout", login), "Unknown target." },
            { "/rest/Token/amfJson", RawClient.Envelope("Login", login), "Unknown target." },
            { "/rest/Tokens/amfJson", RawClient.Envelope("login", login), "Unknown service." },
            { "/rest/AppState/amfJson", RawClient.Envelope("loadAppState", $$"""{"token":"{{Secret}}","slotNumber":"1"}"""), "The field slotNumber must be a 32-bit integer." },
            { "/rest/AppState/amfJson", RawClient.Envelope("saveAppState", $$$"""{"token":"{{{Secret}}}","slotNumber":1,"data":{"name":"a"}}"""), "The field data must be a list." },
            { "/rest/Metric/amfJson", RawClient.Envelope("incrementCounter", $$"""{"key":"k","increment":1,"signature":4294967296,"token":"{{Secret}}"}"""), "The field signature must be a 32-bit integer." },
            { "/rest/Token/amfJson", RawClient.Envelope("login", $$"""{"token":"{{Secret}}","login":"\ud800"}"""), "The field login is not valid text." },
            { "/rest/Token/amfJson", RawClient.Envelope("login", $$$"""{"token":"{{{Secret}}}","login":"kuba","password":{"p":"{{{Secret}}}"}}"""), "The field password must be a text." },
            { "/rest/Token/amfJson", RawClient.Envelope("log\\udc00in", login), "The field targetURI is not valid text." },
            { "/rest/Token/amfJson", RawClient.Envelope("login", $$"""{"token":"{{Secret}}","\ud800":"{{Secret}}"}"""), "A field name is not valid text." },
            { "/rest/AppState/amfJson", RawClient.Envelope("saveAppState", $$$"""{"token":"{{{Secret}}}","slotNumber":1,"data":[{"name":"a","state":"\udfff"}]}"""), "The field state is not valid text." },
        };
    }

    [Theory]
    [MemberData(nameof(Unreadable))]
    public async Task An_unreadable_request_is_answered_400_with_a_short_reason_and_no_secret_logged(string path, string body, string reason)
    {
        // The log is made outside the portal's block and searched after the block ends, so lines
        // written while the portal shuts down are covered too.
        var log = new PortalLog();
        await using (var portal = await RunningPortal.StartAsync(folder.Path, log))
        using (var raw = new RawClient(portal))
        {
            var (code, text) = await raw.Post(path, body);
            Assert.Equal((400, reason + "\n"), (code, text));
        }
        AssertNoSecretIn(log);
        // A refusal has to leave a trace for the operator, even though it must not quote the
        // request.
        Assert.Contains(log.Lines, l => l.Contains("Refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// Crosses the six cases with both stores, which gives twelve rows, since a store may treat
    /// this character in its own way and the answer must not depend on it.
    /// </summary>
    public static TheoryData<string, string, string, string> NulTexts()
    {
        var cases = new (string Service, string Target, string Record, string Field)[]
        {
            ("Token", "login", """{"token":"@token","login":"ku\u0000ba","password":"x"}""", "login"),
            ("AppState", "loadAppState", """{"token":"@token","slotNumber":1,"resourceName":"a\u0000"}""", "resourceName"),
            ("AppState", "saveAppState", """{"token":"@token","slotNumber":1,"metaData":"\u0000","data":[]}""", "metaData"),
            ("AppState", "saveAppState", """{"token":"@token","slotNumber":1,"metaData":"m","data":[{"name":"a\u0000b","state":"s"}]}""", "name"),
            ("Metric", "getCounter", """{"token":"@token","key":"k\u0000"}""", "key"),
            ("Ranking", "saveRank", """{"token":"@token","slotNumber":1,"score":5,"answer":"\u0000"}""", "answer"),
        };
        var data = new TheoryData<string, string, string, string>();
        foreach (var store in new[] { TestStore.Sqlite, TestStore.Postgres })
        {
            foreach (var (service, target, record, field) in cases) data.Add(store, $"{service}/{target}", record, field);
        }
        return data;
    }

    [SkippableTheory]
    [MemberData(nameof(NulTexts))]
    public async Task A_text_holding_U_0000_is_refused_400_with_its_field_named_on_both_stores_and_the_slot_is_kept(
        string kind, string call, string record, string field)
    {
        using var db = TestStore.Open(kind);
        await using var portal = await RunningPortal.StartAsync(folder.Path, store: db);
        using var raw = new RawClient(portal);
        var (token, _) = await raw.LogIn("kuba", RunningPortal.Password);
        // Gives the slot known content, so that a refused save which still wrote something would
        // show at the end.
        var saved = await raw.Call("AppState", "saveAppState", new { token, slotNumber = 1, metaData = "kept", data = new[] { new { name = "a", state = "s" } } });
        Assert.Equal("ok", saved.GetProperty("status").GetString());

        var (service, target) = (call.Split('/')[0], call.Split('/')[1]);
        // Post is used because Call would throw on the expected 400.
        var (code, text) = await raw.Post($"/rest/{service}/amfJson", RawClient.Envelope(target, record.Replace("@token", token, StringComparison.Ordinal)));

        Assert.Equal((400, $"The field {field} holds the character U+0000, which cannot be stored.\n"), (code, text));
        var slots = await raw.Call("AppState", "getAppStates", new { token });
        Assert.Equal("kept", slots.GetProperty("slots")[0].GetProperty("metadata").GetString());
        // PortalLog starts each line with its level, so this finds anything logged as an error,
        // such as a text that got as far as the database and failed there.
        Assert.DoesNotContain(portal.Log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_body_over_the_limit_is_answered_400_whether_or_not_its_length_is_announced()
    {
        var log = new PortalLog();
        // A small limit keeps the bodies short: 4096 bytes instead of the configured default.
        await using (var portal = await RunningPortal.StartAsync(folder.Path, log, configure: o => o.MaxRequestBytes = 4096))
        using (var raw = new RawClient(portal))
        {
            // The state alone is longer than the limit, so the body is too long whatever the
            // envelope adds.
            var state = new string('x', 4096) + Secret;
            var body = RawClient.Envelope("saveAppState", JsonSerializer.Serialize(new { token = Secret, slotNumber = 1, metaData = "", data = new[] { new { name = "a", state } } }));
            // Here the length is announced: the content is a byte array, so the request carries a
            // Content-Length.
            Assert.Equal((400, "Request body too large.\n"), await raw.Post("/rest/AppState/amfJson", body));

            // RawClient sends byte arrays of known length, so the unannounced case needs a client
            // and a content type of its own.
            using var chunked = new HttpClient(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });
            using var content = new PushStreamContent(System.Text.Encoding.UTF8.GetBytes(body));
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            using var response = await chunked.PostAsync($"https://127.0.0.1:{portal.Port}/rest/AppState/amfJson", content);
            Assert.Equal(400, (int)response.StatusCode);
            Assert.Equal("Request body too large.\n", await response.Content.ReadAsStringAsync());

            // The counterpart: 3000 characters and the envelope stay under 4096, so a limit that
            // refused everything would fail here.
            var fits = RawClient.Envelope("getServerStatus", JsonSerializer.Serialize(new { token = new string('t', 3000) }));
            Assert.Equal(200, (await raw.Post("/rest/ServerStatus/amfJson", fits)).Code);
        }
        AssertNoSecretIn(log);
    }

    [Fact]
    public async Task A_refused_login_answers_the_same_for_a_wrong_password_an_unknown_nick_and_a_dead_token()
    {
        // The answer must not tell a caller which part of the login was wrong, as that would
        // reveal which nicks exist.
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var raw = new RawClient(portal);
        var made = await raw.Post("/rest/Token/amfJson", RawClient.Envelope("createToken", $$"""{"appUuid":"{{SeedOptions.DefaultUuid}}"}"""));
        var token = JsonDocument.Parse(made.Body).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].GetProperty("flashvars").GetProperty("token").GetString();

        var answers = new List<(int, string)>();
        // Each attempt has exactly one thing wrong: the password, the nick, then the token.
        foreach (var (nick, password, used) in new[] { ("kuba", "špatně", token), ("nikdo", RunningPortal.Password, token), ("kuba", RunningPortal.Password, "dead") })
        {
            answers.Add(await raw.Post("/rest/Token/amfJson", RawClient.Envelope("login", JsonSerializer.Serialize(new { token = used, login = nick, password }))));
        }
        // The tuples compare by value, so one distinct entry means that status and body are the
        // same in all three answers.
        Assert.Single(answers.Distinct());
        Assert.Equal(200, answers[0].Item1);
        Assert.Contains("\"status\":\"fail\"", answers[0].Item2, StringComparison.Ordinal);
        // The mistyped password counts as a secret as well, since it may be close to the real one.
        Assert.DoesNotContain(portal.Log.Lines, l => l.Contains(token!, StringComparison.Ordinal) || l.Contains("špatně", StringComparison.Ordinal));
    }

    [Fact]
    public void A_start_that_fails_after_the_store_was_opened_leaves_none_of_its_files_open()
    {
        // missing.pem does not exist, so the start fails at the certificate, a step that comes
        // after the store is opened.
        var options = new PortalOptions { DataFolder = folder.Path, Urls = "https://127.0.0.1:0", CertificatePath = Path.Combine(folder.Path, "missing.pem") };
        var refused = Assert.Throws<ArgumentException>(() => PortalServer.Create(options, configureLogging: _ => { }));
        Assert.StartsWith("Portal:CertificatePath cannot be read", refused.Message, StringComparison.Ordinal);
        // The store was opened and migrated before the certificate was read.
        Assert.True(File.Exists(Path.Combine(folder.Path, Portal.Storage.SqliteStore.FileName)));
        // On Linux this folder holds one link for each open descriptor of the process, so the test
        // depends on that system. The slash after the folder's path keeps out neighbours whose
        // names merely begin the same way.
        var open = Directory.GetFiles("/proc/self/fd").Select(LinkTarget).Where(t => t?.StartsWith(folder.Path + "/", StringComparison.Ordinal) == true);
        Assert.Empty(open);
    }

    // What a descriptor of this process is open on; null when it closed meanwhile.
    private static string? LinkTarget(string descriptor)
    {
        try
        {
            // Reads where the link points without opening the target, so looking does not itself
            // add an open file.
            return new FileInfo(descriptor).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
    }

    [Fact]
    public async Task Plain_http_is_served_only_when_allowed()
    {
        // The permission to use HTTP is left at its default, and the error has to name the switch
        // that grants it.
        var options = new PortalOptions { DataFolder = folder.Path, Urls = "http://127.0.0.1:0" };
        var refused = Assert.Throws<ArgumentException>(() => PortalServer.Create(options));
        Assert.Contains("--allow-http", refused.Message, StringComparison.Ordinal);

        // The same options object is used again with this one change, so the permission alone
        // decides between refusal and service.
        options.AllowHttp = true;
        await using var server = PortalServer.Create(options, configureLogging: _ => { });
        await server.StartAsync();
        using var client = new HttpClient();
        using var content = new StringContent(RawClient.Envelope("getServerStatus", """{"token":""}"""), System.Text.Encoding.UTF8, "application/json");
        // Port 0 was asked for, so the real port is known just from the started server's address
        // list.
        using var response = await client.PostAsync(server.Addresses.Single() + "/rest/ServerStatus/amfJson", content);
        Assert.Equal(200, (int)response.StatusCode);
    }

    [Theory]
    [InlineData("text/plain")]
    [InlineData(null)]
    public async Task A_request_that_is_not_json_by_its_content_type_is_answered_415_with_a_reason(string? contentType)
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var client = Trusting();
        // The envelope is one the portal accepts, which leaves the content type as the only reason
        // to refuse.
        using var content = new ByteArrayContent(System.Text.Encoding.UTF8.GetBytes(RawClient.Envelope("getServerStatus", """{"token":""}""")));
        // With null the header is left out altogether, which must be answered in the same way as a
        // wrong type.
        content.Headers.ContentType = contentType is null ? null : new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
        using var response = await client.PostAsync($"https://127.0.0.1:{portal.Port}/rest/ServerStatus/amfJson", content);
        Assert.Equal(415, (int)response.StatusCode);
        Assert.Equal("The request's Content-Type must be application/json.\n", await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The path is judged before the method: GET on a known path gives 405, while GET on an unknown
    /// one gives 404.
    /// </summary>
    [Theory]
    [InlineData("GET", "/rest/Token/amfJson", 405, "Method not allowed: the portal's calls are POST requests.\n")]
    [InlineData("POST", "/rest/Token/json", 404, "Not found: the portal answers POST /rest/{service}/amfJson.\n")]
    [InlineData("GET", "/nothing", 404, "Not found: the portal answers POST /rest/{service}/amfJson.\n")]
    public async Task A_wrong_method_or_path_is_answered_with_a_one_line_reason(string method, string path, int code, string reason)
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path);
        using var client = Trusting();
        using var request = new HttpRequestMessage(new HttpMethod(method), $"https://127.0.0.1:{portal.Port}{path}");
        // The POST row carries a JSON content type, so its 404 comes from the path and cannot be
        // mistaken for a 415.
        if (method == "POST") request.Content = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
        using var response = await client.SendAsync(request);
        Assert.Equal((code, reason), ((int)response.StatusCode, await response.Content.ReadAsStringAsync()));
    }

    [Fact]
    public async Task Bad_chunked_framing_is_a_400_with_a_reason_and_a_client_that_hangs_up_mid_body_is_no_failure()
    {
        var log = new PortalLog();
        await using var portal = await RunningPortal.StartAsync(folder.Path, log);
        // Ends without the blank line that closes the headers, so each case can add its own
        // framing header first.
        const string head = "POST /rest/Token/amfJson HTTP/1.1\r\nHost: 127.0.0.1\r\nContent-Type: application/json\r\n";

        using (var chunked = await RawSocket.OpenAsync(portal.Port))
        {
            // A chunk starts with its size in hexadecimal, and "zz" is not a number, so reading
            // the body fails at its first line.
            await chunked.SendAsync(head + "Transfer-Encoding: chunked\r\n\r\nzz\r\n{}\r\n0\r\n\r\n");
            var answer = await chunked.ReadAllAsync();
            Assert.StartsWith("HTTP/1.1 400", answer, StringComparison.Ordinal);
            Assert.Contains("The request body cannot be read:", answer, StringComparison.Ordinal);
        }

        using (var hangsUp = await RawSocket.OpenAsync(portal.Port))
        {
            // Announces 5000 bytes and sends 13; leaving the block then closes the connection
            // while the portal still waits for the rest.
            await hangsUp.SendAsync(head + "Content-Length: 5000\r\n\r\n{\"version\":3,");
        }
        // The portal notices the hang-up on its own time: the wait ends with the line that says so.
        Assert.True(await log.WaitFor(l => l.Contains("hung up", StringComparison.Ordinal) || l.Contains("stopped arriving", StringComparison.Ordinal), TimeSpan.FromSeconds(30)));
        // Checked after the wait, when the hang-up has been logged, so a line at error level for
        // it would be there to find.
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("Error", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal));
    }

    /// <summary>
    /// One address comes through Kestrel's own endpoint settings and the other through the usual
    /// urls switch; both must meet the same check.
    /// </summary>
    [Theory]
    [InlineData("--Kestrel:Endpoints:Plain:Url=http://127.0.0.1:0")]
    [InlineData("--urls=http://127.0.0.1:0")]
    public async Task A_plain_http_address_is_refused_however_it_is_given(string argument)
    {
        var error = new StringWriter();
        // The command returns because the start is refused; an accepted address would keep it
        // serving. Exit code 2 differs from the 1 that a port in use gives.
        var exit = await PortalCommand.RunAsync(["--data-dir", folder.Path, argument], new StringWriter(), error);
        Assert.Equal(2, exit);
        Assert.Contains("http://127.0.0.1:0 is plain HTTP", error.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Accepts any certificate, as these tests look at answers and not at trust. RawClient is no
    /// help to them, because it sends nothing but POST requests with a JSON content type.
    /// </summary>
    private static HttpClient Trusting() =>
        new(new SocketsHttpHandler { SslOptions = { RemoteCertificateValidationCallback = (_, _, _, _) => true } });

    /// <summary>
    /// Looks for the planted secret at all levels, and for stack traces above Debug and Trace. A
    /// trace is known by the "   at " that begins its frames, and a level by the first word of the
    /// line, as PortalLog writes it.
    /// </summary>
    private static void AssertNoSecretIn(PortalLog log)
    {
        // An empty log would pass the search below without proving anything, for example if the
        // portal were not connected to it.
        Assert.NotEmpty(log.Lines);
        // Kestrel's own debug lines (off in a normal run) may carry its exception's stack; nothing above them may.
        var leak = log.Lines.FirstOrDefault(l => l.Contains(Secret, StringComparison.Ordinal)
            || (l.Contains("   at ", StringComparison.Ordinal) && !l.StartsWith("Debug ", StringComparison.Ordinal) && !l.StartsWith("Trace ", StringComparison.Ordinal)));
        // The offending line is part of the message, so a failure shows what leaked and from which
        // category.
        Assert.True(leak is null, $"a log line holds a secret or a stack trace: {leak}");
    }

    // A body sent without a Content-Length (chunked), so that only the bytes read show that it is too long.
    private sealed class PushStreamContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // Writes pieces of up to 1000 bytes, the last one shorter: 2500 bytes go out as 1000,
            // 1000 and 500. The Min keeps the last slice inside the array.
            for (var i = 0; i < bytes.Length; i += 1000) await stream.WriteAsync(bytes.AsMemory(i, Math.Min(1000, bytes.Length - i)));
        }

        /// <summary>
        /// Returning false tells HttpClient that the length is unknown, so it sends the body
        /// chunked with no Content-Length; the zero just satisfies the out parameter.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
