using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Platform.Net;
using Engine.Scenes;
using Portal.Hosting;
using Vorlane;
using Vorlane.Network;
using Vorlane.Network.Data;

namespace Portal.Tests;

/// <summary>
/// The game's own client of the portal: a headless run with the template's core object carrying
/// <see cref="RestAPI"/>, the engine's real HTTP client trusting the portal's certificate, and the
/// portal's address as production host ("127.0.0.1:port") and test host ("localhost:port").
/// On disposal it checks that no log line of the client or of the portal holds a secret the test used.
/// </summary>
public sealed class GameClient : IDisposable
{
    private readonly RunningPortal portal;
    private readonly List<string> secrets = [RunningPortal.Password, SeedOptions.DefaultCounterConstant.ToString()];

    public GameClient(RunningPortal portal, RestAPI.TargetServer server = RestAPI.TargetServer.PRODUCTION, string uuid = SeedOptions.DefaultUuid)
    {
        this.portal = portal;
        // Build index 1 is the home scene, where the template's core object starts the client as the game does.
        Host = new HeadlessHost(new HeadlessOptions
        {
            Scenes =
            [
                new SceneDefinition("Jingle", _ => { }),
                new SceneDefinition("Home", scene => scene.Object("Plumo")
                    .With<Plumo>(p =>
                    {
                        p.platformEditor = Plumo.TargetPlatform.MOBILE;
                        p.networkServicesEditor = Plumo.NetworkServicesStatus.ENABLED;
                    })
                    .With<RestAPI>(api =>
                    {
                        api.uuidEditor = uuid;
                        api.serverMobileEditor = server;
                    })),
            ],
        });
        Host.Runtime.Log.MinimumLevel = LogLevel.Debug;
        Http = new HttpService(Host.Runtime.Log, new HttpSettings { ExtraTrustedCertificatePath = portal.CertificatePath });
        Host.Runtime.AddService(Http);
        Host.Runtime.AddFramePump(() => Http.Pump());
        Host.Runtime.AddService(new PortalSettings
        {
            ProductionHost = $"127.0.0.1:{portal.Port}",
            TestHost = $"localhost:{portal.Port}",
            ApplicationUuid = uuid,
            CounterApplicationConstant = SeedOptions.DefaultCounterConstant,
            NetworkServicesEnabled = true,
        });
        RestAPI.ServerWebGL = RestAPI.TargetServer.PRODUCTION;
        RestAPI.UserLogged = false;
        RestAPI.SessionTicket = 0;

        Host.Start("Home");
        Api = Host.Runtime.FindFirst<RestAPI>()!;
        Assert.Same(Api, Plumo.RestApi);
        Assert.NotNull(RestAPI.tokenService);
        RestAPI.Credentials = new Credentials();
    }

    public HeadlessHost Host { get; }

    public HttpService Http { get; }

    public RestAPI Api { get; }

    public IEnumerable<string> Errors => Host.Captured.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    /// <summary>Values that no log line may hold (tokens, tickets, signatures).</summary>
    public void Secret(params object[] values) => secrets.AddRange(values.Select(v => v.ToString()!));

    /// <summary>Starts a call with <paramref name="start"/> and returns the one response its channel raised.</summary>
    public T Call<T>(Action<Action<T>> listen, Action start)
    {
        var got = new List<T>();
        listen(got.Add);
        start();
        Settle();
        return Assert.Single(got);
    }

    /// <summary>Runs frames until every request has been answered and its routine has resumed.</summary>
    public void Settle()
    {
        var settled = Host.RunUntil(() =>
        {
            if (Http.Pending == 0) return true;
            Http.WaitForResult(TimeSpan.FromSeconds(30));
            return false;
        }, limitSeconds: 60);
        Assert.True(settled, "the requests did not complete");
    }

    public void Dispose()
    {
        var lines = Host.Captured.Lines.Select(l => l.Message).Concat(portal.Log.Lines).ToList();
        Host.Dispose();
        Http.Dispose();
        foreach (var secret in secrets.Where(s => s.Length > 0))
        {
            var leak = lines.FirstOrDefault(l => l.Contains(secret, StringComparison.Ordinal));
            Assert.True(leak is null, $"a log line holds a secret: {leak}");
        }
    }
}
