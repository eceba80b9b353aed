/*
 * Starts the game program headless with the settings file it ships with and checks it against the
 * portal's own constants. Settings binds the file with a test's overrides, and Home builds a host,
 * adds the program's services and opens the home scene. One test leaves the network services off
 * and expects no warning; the other points the program at a running portal and goes through token,
 * login, configuration and counter in that order, as each step needs the one before. Login state
 * sits in static members of RestAPI, which Home resets for each host.
 */
using App;
using App.Hosting;
using App.Scenes;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Platform.Net;
using Portal.Hosting;
using Vorlane;
using Vorlane.Network;
using Vorlane.Network.Data;
using Vorlane.Network.Events;
using Vorlane.Scenes;
using Tests.Shared;

namespace Portal.Tests;

/// <summary>The program with its own settings file: offline by default, and with network services on it plays with the seeded portal.</summary>
public sealed class ProgramTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Writes the data folder into the dictionary it is given, so that the program keeps its files
    /// in the test's temporary folder. The file's existence is checked first, so that a missing
    /// file is reported as such and not as a wrong default.
    /// </summary>
    private AppSettings Settings(Dictionary<string, string?> overrides)
    {
        Assert.True(File.Exists(Path.Combine(AppContext.BaseDirectory, AppConfiguration.FileName)));
        overrides["Data:Folder"] = Path.Combine(folder.Path, "game");
        return AppConfiguration.Bind(AppConfiguration.Build([], overrides, AppContext.BaseDirectory));
    }

    private static HeadlessHost Home(AppComposition composition)
    {
        var host = new HeadlessHost(new HeadlessOptions { Scenes = BuildList.Scenes });
        // Debug lines are captured too, which widens the search for secrets at the end of the
        // network test.
        host.Runtime.Log.MinimumLevel = LogLevel.Debug;
        composition.AddServices(host.Runtime);
        // These are static and outlive a host, so a login from an earlier test in the same process
        // would otherwise still count here.
        RestAPI.UserLogged = false;
        RestAPI.SessionTicket = 0;
        host.Start(HomeScene.Name);
        return host;
    }

    [Fact]
    public void By_default_the_program_names_the_local_portal_and_plays_offline_without_an_error()
    {
        var settings = Settings([]);
        Assert.Empty(settings.Problems());
        Assert.False(settings.Portal.NetworkServicesEnabled);
        Assert.Equal(("localhost:7443", "127.0.0.1:7443"), (settings.Portal.ProductionHost, settings.Portal.TestHost));
        // Authority is host and port, here localhost:7443, so changing the portal's default
        // address without the program's settings file fails at this line.
        Assert.Equal(new Uri(PortalOptions.DefaultUrls).Authority, settings.Portal.ProductionHost);
        Assert.Equal(SeedOptions.DefaultUuid, settings.Portal.ApplicationUuid);
        Assert.Equal(SeedOptions.DefaultCounterConstant, settings.Portal.CounterApplicationConstant);
        Assert.Equal(Path.Combine(DataFolderLocator.UserDataRoot(), PortalDataFolder.FolderName, Security.PortalCertificate.CertificateFile),
            settings.Http.ExtraTrustedCertificatePath());
        // The certificate path is configured even while offline, but it is handed on just when the
        // network services are on.
        Assert.Null(settings.Http.ToHttpSettings(trustExtra: settings.Portal.NetworkServicesEnabled).ExtraTrustedCertificatePath);

        using var composition = new AppComposition(settings, TimeProvider.System);
        using var host = Home(composition);
        // The condition is never true, so the run goes on to its limit and gives a late warning
        // the chance to appear.
        host.RunUntil(() => false, limitSeconds: 2);
        Assert.Equal(Plumo.NetworkServicesStatus.DISABLED, Plumo.NetworkServices);
        Assert.DoesNotContain(host.Captured.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public async Task With_network_services_on_the_program_logs_the_demo_child_in_and_counts_on_the_portal()
    {
        await using var portal = await RunningPortal.StartAsync(folder.Path + "/portal");
        var settings = Settings(new()
        {
            ["Portal:NetworkServicesEnabled"] = "true",
            ["Portal:ProductionHost"] = $"127.0.0.1:{portal.Port}",
            ["Portal:TestHost"] = $"localhost:{portal.Port}",
            ["Http:ExtraTrustedCertificate"] = portal.CertificatePath,
        });
        Assert.Empty(settings.Problems());
        using var composition = new AppComposition(settings, TimeProvider.System);
        using var host = Home(composition);
        var http = host.Runtime.RequireService<HttpService>();
        Assert.Equal(SeedOptions.DefaultUuid, RestAPI.Uuid);

        // Registers the listener before the request starts, so that no answer is missed, then runs
        // the host until nothing is pending. Single also fails when the event is raised twice or
        // not at all.
        T Call<T>(Action<Action<T>> listen, Action start)
        {
            var got = new List<T>();
            listen(got.Add);
            start();
            Assert.True(host.RunUntil(() =>
            {
                // While a request is pending, the condition blocks for its result but still
                // returns false, so Pending is looked at again on a later round.
                if (http.Pending == 0) return true;
                http.WaitForResult(TimeSpan.FromSeconds(30));
                return false;
            }, limitSeconds: 60));
            return Assert.Single(got);
        }

        // The home scene's settings menu logs in by itself at start; with no stored login it ends at once.
        Assert.True(host.RunUntil(() =>
        {
            // The pattern below does not match a null instance, so the wait also covers the time
            // before the settings menu exists.
            if (http.Pending > 0) http.WaitForResult(TimeSpan.FromSeconds(30));
            return Vorlane.Settings.Settings.instance is { statusButtons: Vorlane.Settings.Settings.StatusButtons.ENABLED } && http.Pending == 0;
        }, limitSeconds: 60));
        // Proves that the explicit login further down is what sets the flag.
        Assert.False(RestAPI.UserLogged);

        var made = Call<Token_CreateTokenEvent.Response>(l => Token_CreateTokenEvent.AddEventListener(Token_CreateTokenEvent.Type.CREATE_TOKEN, l),
            () => RestAPI.tokenService!.CreateToken(RestAPI.Uuid));
        Assert.Equal(Token_CreateTokenEvent.Status.OK, made.eventStatus);
        var login = Call<Token_LoginEvent.Response>(l => Token_LoginEvent.AddEventListener(Token_LoginEvent.Type.LOGIN, l),
            () => RestAPI.tokenService!.Login(new Credentials { user = SeedOptions.DefaultNick, password = RunningPortal.Password }, RestAPI.Token));
        Assert.Equal((Token_LoginEvent.Status.OK, true), (login.eventStatus, RestAPI.UserLogged));
        // The session ticket comes with this answer and is part of what a counter increment is
        // signed with, so the call has to come before the increment.
        Call<AppConfig_GetAppConfigEvent.Response>(l => AppConfig_GetAppConfigEvent.AddEventListener(AppConfig_GetAppConfigEvent.Type.GET_APP_CONFIG, l),
            () => RestAPI.appConfigService!.GetAppConfig(RestAPI.Token));
        // The program's counter constant is the seeded application's: the signed increment is accepted.
        var counted = Call<Metric_IncrementCounterEvent.Response>(l => Metric_IncrementCounterEvent.AddEventListener(Metric_IncrementCounterEvent.Type.INCREMENT_COUNTER, l),
            () => RestAPI.metricService!.IncrementCounter("games", 1, RestAPI.Token));
        Assert.Equal((Metric_IncrementCounterEvent.Status.OK, "ok"), (counted.eventStatus, counted.status));

        // Joins the log of the game with that of the portal, so the token and the password are
        // searched for on both sides of the connection.
        var lines = host.Captured.Lines.Select(l => l.Message).Concat(portal.Log.Lines).ToList();
        Assert.DoesNotContain(lines, l => l.Contains(RestAPI.Token!, StringComparison.Ordinal) || l.Contains(RunningPortal.Password, StringComparison.Ordinal));
        Assert.DoesNotContain(host.Captured.Lines, l => l.Level == LogLevel.Error);
    }
}
