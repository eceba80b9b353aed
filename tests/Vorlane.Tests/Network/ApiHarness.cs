using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Platform.Net;
using Engine.Scenes;
using Vorlane.Network;
using Vorlane.Network.Data;

namespace Vorlane.Tests.Network;

/// <summary>
/// A headless run with the template's core object carrying <see cref="RestAPI"/>, the real HTTP client
/// and the stand-in portal over TLS. The production host is "127.0.0.1:port" and the test host
/// "localhost:port" of the same server, so a request's Host header tells which one was chosen.
/// On disposal it checks that no log line of the run holds a secret the test used.
/// </summary>
public sealed class ApiHarness : IDisposable
{
    public const string Uuid = "0f8fad5b-d9cb-469f-a165-70867728950e";
    public const int CounterConstant = 0x5A17C0DE;

    private readonly string certificatePath;
    private readonly List<string> secrets = [CounterConstant.ToString()];

    public ApiHarness(
        bool mobile = true,
        bool networkServices = true,
        string? uuid = Uuid,
        RestAPI.TargetServer server = RestAPI.TargetServer.PRODUCTION,
        TimeSpan? timeout = null,
        bool init = true,
        bool trustServer = true)
    {
        Server = new LoopbackServer();
        certificatePath = Path.Combine(Path.GetTempPath(), $"vorlane-portal-{Guid.NewGuid():N}.pem");
        File.WriteAllText(certificatePath, Server.Certificate.ExportCertificatePem());

        Host = new HeadlessHost(new HeadlessOptions
        {
            Scenes = [new SceneDefinition("Home", scene => scene.Object("Plumo").With<RestAPI>(api =>
            {
                api.uuidEditor = uuid;
                api.serverMobileEditor = server;
            }))],
        });
        Http = new HttpService(Host.Runtime.Log, new HttpSettings
        {
            ExtraTrustedCertificatePath = trustServer ? certificatePath : null,
            Timeout = timeout ?? TimeSpan.FromSeconds(30),
        });
        Host.Runtime.AddService(Http);
        Host.Runtime.AddFramePump(() => Http.Pump());
        Host.Runtime.AddService(new PortalSettings
        {
            ProductionHost = $"127.0.0.1:{Server.Port}",
            TestHost = $"localhost:{Server.Port}",
            ApplicationUuid = Uuid,
            CounterApplicationConstant = CounterConstant,
            NetworkServicesEnabled = networkServices,
        });

        Plumo.Platform = mobile ? Plumo.TargetPlatform.MOBILE : Plumo.TargetPlatform.WEBGL;
        Plumo.NetworkServices = networkServices ? Plumo.NetworkServicesStatus.ENABLED : Plumo.NetworkServicesStatus.DISABLED;
        RestAPI.tokenService = null;
        RestAPI.appConfigService = null;
        RestAPI.serverStatusService = null;
        RestAPI.appStateService = null;
        RestAPI.rankingService = null;
        RestAPI.metricService = null;
        RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
        RestAPI.UserLogged = false;
        RestAPI.SessionTicket = 0;

        Host.Start("Home");
        Api = Host.Runtime.FindFirst<RestAPI>()!;
        Plumo.restApi = Api;
        RestAPI.Credentials = new Credentials();
        if (init) Api.Init();
    }

    public LoopbackServer Server { get; }

    public HeadlessHost Host { get; }

    public HttpService Http { get; }

    public RestAPI Api { get; }

    public IEnumerable<string> Lines => Host.Captured.Lines.Select(l => l.Message);

    public IEnumerable<string> Errors => Host.Captured.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Values that no log line of this run may hold (tokens, passwords, tickets, signatures).</summary>
    public void Secret(params string[] values) => secrets.AddRange(values);

    /// <summary>Runs frames until every request has been answered and its routine has resumed.</summary>
    public void Settle()
    {
        var settled = Host.RunUntil(() =>
        {
            if (Http.Pending == 0) return true;
            // The stand-in answers on its own threads: block briefly for the answer instead of spinning frames.
            Http.WaitForResult(TimeSpan.FromSeconds(20));
            return false;
        }, limitSeconds: 10);
        Assert.True(settled, "the requests did not complete");
    }

    public void Dispose()
    {
        var lines = Host.Captured.Lines.Select(l => l.Message).ToList();
        Host.Dispose();
        Http.Dispose();
        Server.Dispose();
        File.Delete(certificatePath);
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            var leak = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal));
            Assert.True(leak is null, $"a log line holds a secret: {leak}");
        }
    }
}
