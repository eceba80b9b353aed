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
    {
        trusted = X509Certificate2.CreateFromPem(File.ReadAllText(portal.CertificatePath));
        var handler = new SocketsHttpHandler();
        handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) =>
        {
            if (certificate is null || (errors & SslPolicyErrors.RemoteCertificateNameMismatch) != 0) return false;
            using var chain = new X509Chain();
            chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
            chain.ChainPolicy.CustomTrustStore.Add(trusted);
            chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
            return chain.Build(X509CertificateLoader.LoadCertificate(certificate.GetRawCertData()));
        };
        client = new HttpClient(handler);
        baseAddress = $"https://{host}:{portal.Port}";
    }

    public async Task<(int Code, string Body)> Post(string path, string body) => await Post(path, Encoding.UTF8.GetBytes(body));

    public async Task<(int Code, string Body)> Post(string path, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        using var response = await client.PostAsync(baseAddress + path, content);
        return ((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public static string Envelope(string target, string record) =>
        $$"""{"version":3,"headers":[],"bodies":[{"targetURI":"{{target}}","responseURI":"/1","data":[{{record}}]}]}""";

    public void Dispose()
    {
        client.Dispose();
        trusted.Dispose();
    }
}
