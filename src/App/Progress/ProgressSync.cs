using Engine.Core;
using Engine.Platform.Net;
using Vorlane.Network;
using Vorlane.Sync;

namespace App.Progress;

/// <summary>
/// The sync of the children's records through the portal in a run of the program: the pass over the family
/// store, the background service and scheduler, and the frame's side that follows the login, the corner and
/// play. Only made when network services are on; with them off nothing is ever sent. Lifecycle: made by the
/// composition once a run; <see cref="Dispose"/> at the run's end cancels a sync under way (the store is left as
/// its last transaction left it) and waits a few seconds at most for it to stop.
/// </summary>
public sealed class ProgressSync : IDisposable
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly SyncScheduler scheduler;

    private ProgressSync(SyncService service, SyncScheduler scheduler, PortalSync frame)
    {
        Service = service;
        this.scheduler = scheduler;
        Frame = frame;
    }

    /// <summary>The background service (its login, one sync on demand).</summary>
    public SyncService Service { get; }

    /// <summary>The frame's side.</summary>
    public PortalSync Frame { get; }

    /// <summary>The kinds of records the program keeps, the only ones a sync takes in.</summary>
    public static IReadOnlySet<string> Kinds { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        ProgressKinds.FloorVisit, ProgressKinds.RoofExercise, ProgressKinds.PlaySession,
    };

    /// <summary>
    /// Makes the sync of a run over <paramref name="store"/> and <paramref name="links"/>, pumps its frame side on
    /// <paramref name="runtime"/> and starts the scheduler; <paramref name="playing"/> says whether a child plays,
    /// <paramref name="link"/> links the child playing to the nick that logged in.
    /// </summary>
    public static ProgressSync Attach(EngineRuntime runtime, PortalSettings portal, HttpService http, ISyncStore store, ISyncLinks links,
        Func<DateTimeOffset?> keepFrom, Func<bool> playing, Action<string> link, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(portal);
        var log = runtime.Log;
        var pass = new SyncPass(store, log, clock, new SyncOptions(portal.ProgressSlot, Kinds));
        var service = new SyncService(http, links, pass, keepFrom, log);
        var scheduler = new SyncScheduler(service.RunAsync, clock, SyncTimetable.Default, log);
        var frame = new PortalSync(runtime, service, scheduler, playing, link);
        runtime.AddFramePump(frame.Pump);
        scheduler.Ended += result =>
        {
            if (result == SyncResult.Done && service.Login is not null) log.Info("Sync: the records are up to date with the portal.");
        };
        scheduler.Start();
        return new ProgressSync(service, scheduler, frame);
    }

    /// <summary>The address template of the portal's calls for the server of the settings ("https://host/rest/{0}/amfJson").</summary>
    public static string UrlTemplate(PortalSettings portal, RestAPI.TargetServer server)
    {
        ArgumentNullException.ThrowIfNull(portal);
        return $"https://{(server == RestAPI.TargetServer.TEST ? portal.TestHost : portal.ProductionHost)}/rest/{{0}}/amfJson";
    }

    /// <summary>Ends the scheduler, cancelling a sync under way.</summary>
    public void Dispose()
    {
        var stopping = scheduler.DisposeAsync().AsTask();
        // The worker may be inside an HTTP call or a store transaction: both end at the cancel, the wait is bounded.
        stopping.Wait(StopLimit);
    }
}
