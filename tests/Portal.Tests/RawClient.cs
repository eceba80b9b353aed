/*
 * Sends JSON requests to the portal over HTTPS and hands back the raw answer, independent of the
 * game's own network code. Post returns status and body as they came; Call wraps a record in the
 * request envelope, insists on 200 and unpacks the one data record; LogIn chains three such calls
 * into a usable session. The connection is accepted on the strength of one certificate file, read
 * when the client is made.
 */
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Portal.Tests;

/// <summary>A plain HTTP client that trusts only the portal's exported certificate, for requests the game never sends.</summary>
public sealed class RawClient : IDisposable
{
    private readonly X509Certificate2 trusted;
    private readonly HttpClient client;
    private readonly string baseAddress;

    public RawClient(RunningPortal portal, string host = "127.0.0.1")
        : this(portal.Port, portal.CertificatePath, host)
    {
    }

    public RawClient(int port, string certificatePath, string host = "127.0.0.1")
    {
        trusted = X509Certificate2.CreateFromPem(File.ReadAllText(certificatePath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            // Chain errors are expected, as the system does not know this certificate, and are
            // judged anew below. A wrong host name has to be refused here, because building the
            // chain does not look at names.
            if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(trusted);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        };
        client = new HttpClient(handler);
        baseAddress = $"https://{host}:{port}";
    }

    public async Task<(int Code, string Body)> Post(string path, string body) => await Post(path, Encoding.UTF8.GetBytes(body));

    /// <summary>
    /// An error status is returned and not thrown, so tests can check refusals through this method.
    /// </summary>
    public async Task<(int Code, string Body)> Post(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await client.PostAsync(baseAddress + path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Calls a target with <paramref name="record"/> (serialised as JSON) and returns the answer's data record; throws unless HTTP 200.</summary>
    public async Task<System.Text.Json.JsonElement> Call(string service, string target, object record)
    {
        var (code, body) = await Post($"/rest/{service}/amfJson", Envelope(target, System.Text.Json.JsonSerializer.Serialize(record)));
        if (code != 200) throw new HttpRequestException($"{service}.{target} answered {code}: {body}");
        // Clone detaches the record from its JsonDocument, so it can outlive it.
        return System.Text.Json.JsonDocument.Parse(body).RootElement.GetProperty("bodies")[0].GetProperty("data")[0].Clone();
    }

    /// <summary>A new token for the demo application, logged in as <paramref name="nick"/>; the token and its session ticket.</summary>
    public async Task<(string Token, int Ticket)> LogIn(string nick, string password)
    {
        var token = (await Call("Token", "createToken", new { appUuid = Portal.Hosting.SeedOptions.DefaultUuid })).GetProperty("flashvars").GetProperty("token").GetString()!;
        var login = await Call("Token", "login", new { token, login = nick, password });
        // A refused login also answers 200, with another status in its record, so Call alone would
        // let it pass.
        if (login.GetProperty("status").GetString() != "ok") throw new InvalidOperationException($"The login of {nick} failed.");
        var ticket = (await Call("AppConfig", "getAppConfig", new { token })).GetProperty("flashvars").GetProperty("sessionTicket").GetInt32();
        return (token, ticket);
    }

    /// <summary>
    /// Inserts both texts as they are, without escaping, which lets tests send broken records and
    /// raw escape sequences.
    /// </summary>
    public static string Envelope(string target, string record) =>
        $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{record}}]}]}""";

    /// <summary>
    /// The client goes first, since its certificate check uses the trusted certificate.
    /// </summary>
    public void Dispose()
    {
        client.Dispose();
        trusted.Dispose();
    }
}
