using App.Hosting;
using App.Scenes;
using Engine.Core;
using Engine.Platform.Device;
using Engine.Diagnostics;
using Engine.Platform.Net;
using Engine.Scenes;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Vorlane.Profiles;
using App.Kiosk;
using App.Progress;
using Engine.Progress;

namespace App;

/// <summary>
/// Builds what one run of the program works with, the same for the window, the headless loop and tests:
/// the log with its sinks (console, log file in the data folder) and the runtime's platform services over
/// the data folder (preference store, credential store, usage statistics, HTTP client pumped every frame,
/// device, the settings). Lifecycle: one per run; <see cref="CreateRuntime"/> or <see cref="AddServices"/>
/// once; <see cref="WarmUp"/> once the first frame is on screen; <see cref="Dispose"/> after the runtime has
/// ended closes the services and the log file.
/// </summary>
public sealed class AppComposition : IDisposable
{
    private readonly List<IDisposable> owned = new();
    private readonly TimeProvider wallClock;
    private HttpService? http;
    private Log? warmUpLog;

    /// <summary>Creates the composition for a run with <paramref name="settings"/>.</summary>
    /// <param name="settings">The build's settings.</param>
    /// <param name="wallClock">The clock of time stamps (usage events, log file lines).</param>
    /// <param name="isDevelopment">A development run: debug lines are logged and the runtime is marked.</param>
    public AppComposition(AppSettings settings, TimeProvider wallClock, bool isDevelopment = false)
    {
        Settings = settings ?? throw new ArgumentNullException(nameof(settings));
        this.wallClock = wallClock ?? throw new ArgumentNullException(nameof(wallClock));
        IsDevelopment = isDevelopment;
        DataFolder = DataFolderLocator.Resolve(settings.Data.Folder);
    }

    /// <summary>The build's settings.</summary>
    public AppSettings Settings { get; }

    /// <summary>The folder everything the run writes goes into (full path).</summary>
    public string DataFolder { get; }

    /// <summary>Whether this is a development run.</summary>
    public bool IsDevelopment { get; }

    /// <summary>Attaches the run's log sinks, each written by a thread of its own: the log file in the data folder and, if asked, the console (standard error).</summary>
    public void AttachLogSinks(Log log, bool console = true)
    {
        ArgumentNullException.ThrowIfNull(log);
        if (console) log.AddSink(Own(new StandardErrorSink()));
        var file = new FileLogSink(DataFolder, wallClock);
        owned.Add(file);
        log.AddSink(file);
    }

    /// <summary>
    /// Creates the runtime of a run: its log with the run's sinks, the build list, and every service. A
    /// component that fails is logged and the game goes on, except in a development run.
    /// </summary>
    public EngineRuntime CreateRuntime(IReadOnlyList<SceneDefinition>? scenes = null, string? assetsRoot = null)
    {
        var log = new Log { MinimumLevel = IsDevelopment ? LogLevel.Debug : LogLevel.Information };
        AttachLogSinks(log);
        var runtime = new EngineRuntime(new RuntimeOptions
        {
            Scenes = scenes ?? BuildList.Scenes,
            Log = log,
            AssetsRoot = assetsRoot,
        });
        // A player's run logs a failing component and goes on; a development run lets the fault show.
        runtime.RethrowComponentExceptions = IsDevelopment;
        // A development run says which scene it is in; the window tests wait for these lines.
        runtime.Scenes.SceneLoaded += (name, _) => log.Debug($"Scene loaded: {name}.");
        AddServices(runtime);
        return runtime;
    }

    /// <summary>Registers the platform services on a runtime (also one made by a test's headless host).</summary>
    public void AddServices(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var log = runtime.Log;
        warmUpLog = log;
        runtime.IsDevelopment = IsDevelopment;
        runtime.AddService(Settings);
        runtime.AddService(Settings.Template);
        // The frame changes preferences without waiting for the disk; what is queued is written before the run's end.
        var preferences = Own(new QueuedPreferenceStore(new FilePreferenceStore(DataFolder, log), log));
        runtime.AddService<IPreferenceStore>(preferences);
        var credentials = new FileCredentialStore(DataFolder, log, platformKeyring: true);
        runtime.AddService<ICredentialStore>(credentials);
        // The family database takes over the profiles document of the layout before it on its first open.
        var stats = Own(new FamilyStore(DataFolder, wallClock, log, () => ProfileStore.ReadLegacy(preferences, log, wallClock.GetUtcNow())));
        runtime.AddService<IUsageStatistics>(stats);
        runtime.AddService<IProgressStore>(stats);
        runtime.AddService<IFamilyStore>(stats);
        runtime.AddService(stats);
        var profiles = new ProfileStore(preferences, stats, wallClock, log);
        runtime.AddService<IProfileStore>(profiles);
        // Where the children are chosen or kept, the profiles are read again: another copy of the game may have changed them.
        runtime.AddFramePump(profiles.Pump);
        runtime.Scenes.SceneLoaded += (name, _) =>
        {
            if (name is Vorlane.Scenes.HomeScene.Name or Vorlane.Scenes.ParentsCornerScene.Name) profiles.Refresh();
        };
        AddProgress(runtime, stats, profiles);
        // The portal's device cookies make this computer a known device of the children who logged in from it.
        DeviceCookies? cookies = null;
        if (Settings.Portal.NetworkServicesEnabled)
        {
            cookies = Own(new DeviceCookies(PortalAddresses(Settings.Portal), credentials, log));
            runtime.AddService(cookies);
        }
        http = Own(new HttpService(log, Settings.Http.ToHttpSettings(trustExtra: Settings.Portal.NetworkServicesEnabled) with { DeviceCookies = cookies }));
        runtime.AddService(http);
        runtime.AddFramePump(() => http.Pump());
        runtime.AddService<IDevice>(new DesktopDevice(log));
        runtime.AddService(Settings.Portal);
        // The grown-ups' gate writes its numbers in the words of the game's voice.
        runtime.AddService(new Vorlane.Parents.GateWording(CzechNumerals.Words));
        // The parents' corner: the children's pictures are the game's species, their records become its panels.
        runtime.AddService(wallClock);
        runtime.AddService(new Vorlane.Parents.ParentsCornerContent
        {
            ProfilePictures = Parents.GameOverview.ProfilePictures,
            Panels = (child, entries, now) => Parents.GameOverview.Make(child, entries, now, wallClock.LocalTimeZone),
            Sheet = (child, entries, zone) => Parents.GameRecordSheet.Make(child.Name, entries, zone),
        });
        var corner = Vorlane.AccessPreferences.AddCornerRows(Vorlane.Parents.CornerSettings.Standard());
        // A child's records follow the child through the portal, where a grown-up chose so; with network services off nothing is sent.
        if (Settings.Portal.NetworkServicesEnabled && runtime.GetService<ProgressRecorder>() is { } recorder)
        {
            runtime.AddService(Own(ProgressSync.Attach(runtime, Settings.Portal, http, stats, profiles, () => recorder.Playing, corner, wallClock)));
        }
        runtime.AddService(corner);
        Vorlane.AccessPreferences.Attach(runtime);
        // Further services of the template and the game are registered here.
    }

    // The game's progress records go to the store for the profile playing; the profile's settings reach the game
    // as its rules; the records older than the retention are pruned now (by their age only).
    private void AddProgress(EngineRuntime runtime, IProgressStore store, ProfileStore profiles)
    {
        var channel = new ProgressChannel(runtime.Log);
        runtime.AddService(channel);
        var rules = new PlayRules();
        runtime.AddService(rules);
        var rest = new HomeRest();
        runtime.AddService(rest);
        var recorder = Own(new ProgressRecorder(channel, store, profiles, wallClock, runtime.Log));
        runtime.AddService(recorder);
        runtime.AddFramePump(recorder.Pump);
        var keeper = new PlayTimeKeeper(profiles, store, recorder, rules, rest, wallClock, runtime.Log, () =>
        {
            if (runtime.Scenes.HasScene(Vorlane.Scenes.HomeScene.Name)) runtime.Scenes.LoadScene(Vorlane.Scenes.HomeScene.Name);
        });
        runtime.AddService(keeper);
        runtime.AddFramePump(keeper.Pump);
        var kiosk = new KioskGuard(runtime);
        runtime.AddService(kiosk);
        runtime.AddFramePump(kiosk.Pump);
        if (ProfileStore.KeepFrom(profiles.Retention, wallClock.GetUtcNow()) is { } keepFrom) store.PruneAsync(keepFrom);
        // A shorter retention set in the parents' corner takes effect at once, not only at the next start.
        var retention = profiles.Retention;
        profiles.Changed += () =>
        {
            if (profiles.Retention == retention) return;
            retention = profiles.Retention;
            if (ProfileStore.KeepFrom(retention, wallClock.GetUtcNow()) is { } from) store.PruneAsync(from);
        };
    }

    /// <summary>
    /// The run of <paramref name="runtime"/> in its window, not yet open: guarded by the run's kiosk (in kiosk it opens
    /// fullscreen, and its close and its fullscreen key ask for the grown-ups' gate), with <see cref="WarmUp"/> after
    /// its first frame.
    /// </summary>
    public DesktopRun CreateWindowRun(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var run = new DesktopRun(runtime, Settings, DataFolder, () => WarmUp());
        runtime.RequireService<KioskGuard>().Guard(run);
        return run;
    }

    /// <summary>
    /// Makes on a worker thread what the first portal call would otherwise make in the frame that sends it
    /// or reads its answer: the HTTP client and the JSON metadata of the first calls (only when network
    /// services are on). For the time after the first frame, so that the start does not wait for it.
    /// </summary>
    public Task WarmUp()
    {
        if (!Settings.Portal.NetworkServicesEnabled || http is not { } service) return Task.CompletedTask;
        var log = warmUpLog;
        return Task.Run(() =>
        {
            try
            {
                service.Warm();
                Vorlane.Network.CallWarmUp.Run();
            }
            catch (Exception e)
            {
                // Only time is lost: the first call makes what is missing itself.
                log?.Debug($"The warm-up of the portal calls stopped: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    // The addresses the game's portal calls go to (https, as the desktop build calls them): the only ones whose device cookies are taken.
    private static IEnumerable<Uri> PortalAddresses(Vorlane.Network.PortalSettings portal)
    {
        foreach (var host in new[] { portal.ProductionHost, portal.TestHost })
        {
            if (host.Length > 0 && Uri.TryCreate("https://" + host + "/", UriKind.Absolute, out var address)) yield return address;
        }
    }

    private T Own<T>(T disposable) where T : IDisposable
    {
        owned.Add(disposable);
        return disposable;
    }

    /// <summary>Closes the services and the log file, last made first.</summary>
    public void Dispose()
    {
        for (var i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
    }
}
