/*
 * Serves a fixed JSON answer from Kestrel inside the bench process, so that a load run against it
 * shows what HTTPS, HTTP and the client cost without the portal's own work. StartAsync maps the
 * route and starts the application before it wraps it, so an instance in hand is already
 * listening. Disposing the instance disposes the application with it.
 */
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace Portal.Bench;

/// <summary>The baseline: Kestrel over HTTPS with the same certificate, one POST route answering a fixed JSON text.</summary>
public sealed class BareEndpoint : IAsyncDisposable
{
    private static readonly byte[] Answer = Encoding.UTF8.GetBytes(
        """{"version":3,"headers":[],"bodies":[{"targetURI":"/1/onResult","responseURI":"","data":[{"status":"ok","now":1767225600000}]}]}""");

    private readonly WebApplication app;

    private BareEndpoint(WebApplication app) => this.app = app;

    public string Address => app.Urls.Single();

    public static async Task<BareEndpoint> StartAsync(X509Certificate2 certificate)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrelHttpsConfiguration();
        // Port 0 lets the system pick a free port; once started, Urls holds the port really bound,
        // which Address returns.
        builder.WebHost.UseUrls("https://127.0.0.1:0");
        builder.WebHost.ConfigureKestrel(k => k.ConfigureHttpsDefaults(h => h.ServerCertificate = certificate));
        var app = builder.Build();
        app.MapPost("/rest/{service}/amfJson", async (HttpContext context) =>
        {
            // The body is read, as the portal reads it, and dropped.
            await context.Request.Body.CopyToAsync(Stream.Null);
            context.Response.ContentType = "application/json";
            context.Response.ContentLength = Answer.Length;
            await context.Response.Body.WriteAsync(Answer);
        });
        await app.StartAsync();
        return new BareEndpoint(app);
    }

    public ValueTask DisposeAsync() => app.DisposeAsync();
}
