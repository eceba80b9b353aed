/*
 * Holds one pooled HttpClient for the whole bench, builds the JSON envelope that the portal's
 * calls take and unpacks the first record of an answer. Sessions uses Call for its set-up
 * requests. The load runs take only Http and Envelope, so the parsing in Call stays out of their
 * figures.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text.Json;

namespace Portal.Bench;

/// <summary>One shared HTTP client trusting the portal's certificates, and the calls the runs set up with.</summary>
public sealed class BenchClient : IDisposable
{
    public BenchClient()
    {
        // With no age limit on pooled connections, none is replaced in mid-run at the price of a
        // new TLS handshake; 1024 leaves ample room above the largest run's 64 clients.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = 1024, PooledConnectionLifetime = Timeout.InfiniteTimeSpan };
        // The portals of a run make their own certificates; the run talks to its own loopback servers only.
        handler.SslOptions.RemoteCertificateValidationCallback = (_, cert, _, errors) =>
            errors == SslPolicyErrors.None || (cert is X509Certificate2 c && c.MatchesHostname("127.0.0.1"));
        Http = new HttpClient(handler);
    }

    public HttpClient Http { get; }

    /// <summary>
    /// The target goes in unescaped, so it must be a plain method name; the record becomes the only
    /// element of data, as in "data":[{"token":""}].
    /// </summary>
    public static string Envelope(string target, object record) =>
        $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{JsonSerializer.Serialize(record)}}]}]}""";

    public async Task<JsonElement> Call(string address, string service, string target, object record)
    {
        using var content = new StringContent(Envelope(target, record), System.Text.Encoding.UTF8, "application/json");
        using var response = await Http.PostAsync($"{address}/rest/{service}/amfJson", content);
        var text = await response.Content.ReadAsStringAsync();
        if ((int)response.StatusCode != 200) throw new InvalidOperationException($"{service}.{target}: {(int)response.StatusCode} {text}");
        // Clone copies the record out of its document, so the caller's element does not depend on
        // the document's lifetime.
        return JsonDocument.Parse(text).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    /// <summary>Sessions of the children dite0, dite1…: a token each, logged in, with its session ticket.</summary>
    public async Task<List<(string Token, int Ticket)>> Sessions(string address, int count, string password)
    {
        // Index i belongs to child dite{i}, so the accounts must be seeded first and count must
        // not exceed them. The ticket is asked for only after the login.
        var sessions = new List<(string, int)>();
        for (var i = 0; i < count; i++)
        {
            var token = (await Call(address, "Token", "createToken", new { appUuid = Hosting.SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;
            if ((await Call(address, "Token", "login", new { token, login = $"dite{i}", password })).GetProperty("status").GetString() != "ok")
                throw new InvalidOperationException("The bench's login failed.");
            var ticket = (await Call(address, "AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
            sessions.Add((token, ticket));
        }
        return sessions;
    }

    public void Dispose() => Http.Dispose();
}
