using Engine.Core;
using Engine.Platform.Family;
using Engine.Platform.Net;
using Vorlane.Network;
using Vorlane.Parents;
using Vorlane.Profiles;
using Vorlane.Sync;

namespace App.Progress;

/// <summary>
/// The sync of the children's records through the portal in a run of the program: the pass over the family
/// store, the background service and scheduler, the frame's side that follows the login, the corner and play,
/// the profiles' links to portal accounts and the corner's two rows about them. Only made when network services
/// are on; with them off nothing is ever sent. Lifecycle: made by the composition once a run; <see cref="Dispose"/>
/// at the run's end cancels a sync under way (the store is left as its last transaction left it) and waits a few
/// seconds at most for it to stop.
/// </summary>
public sealed class ProgressSync : IDisposable
{
    private static readonly TimeSpan StopLimit = TimeSpan.FromSeconds(5);

    private readonly SyncScheduler scheduler;
    private readonly FamilyStore family;
    private readonly ProfileStore profiles;
    private readonly TimeProvider clock;
    private readonly EngineRuntime runtime;
    private volatile RecordRetention retention;
    private Task<ProfilesReadResult>? rereading;

    private ProgressSync(EngineRuntime runtime, SyncService service, SyncScheduler scheduler, PortalLinks links, FamilyStore family, ProfileStore profiles, TimeProvider clock)
    {
        this.runtime = runtime;
        Service = service;
        this.scheduler = scheduler;
        Links = links;
        this.family = family;
        this.profiles = profiles;
        this.clock = clock;
        retention = profiles.Retention;
        profiles.Changed += () => retention = profiles.Retention;
    }

    /// <summary>The background service (its login, one sync on demand).</summary>
    public SyncService Service { get; }

    /// <summary>The frame's side.</summary>
    public PortalSync Frame { get; private set; } = null!;

    /// <summary>The profiles' links to portal accounts, as the frame sees them.</summary>
    public PortalLinks Links { get; }

    /// <summary>The kinds of records the program keeps, the only ones a sync takes in.</summary>
    public static IReadOnlySet<string> Kinds { get; } = new HashSet<string>(StringComparer.Ordinal)
    {
        ProgressKinds.FloorVisit, ProgressKinds.RoofExercise, ProgressKinds.PlaySession,
    };

    /// <summary>
    /// Makes the sync of a run over <paramref name="family"/>, pumps its frame side on <paramref name="runtime"/>, adds
    /// its rows to <paramref name="corner"/> and starts the scheduler; <paramref name="playing"/> says whether a child
    /// plays now.
    /// </summary>
    public static ProgressSync Attach(EngineRuntime runtime, PortalSettings portal, HttpService http, FamilyStore family, ProfileStore profiles,
        Func<bool> playing, CornerSettings corner, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        ArgumentNullException.ThrowIfNull(portal);
        ArgumentNullException.ThrowIfNull(corner);
        var log = runtime.Log;
        var store = new FamilySync(family, clock, log);
        var links = new PortalLinks(family);
        runtime.AddFramePump(links.Pump);
        var pass = new SyncPass(store, log, clock, new SyncOptions(portal.ProgressSlot, Kinds));
        ProgressSync? made = null;
        var service = new SyncService(http, store, pass, () => made!.KeepFrom(), log);
        var scheduler = new SyncScheduler(service.RunAsync, clock, SyncTimetable.Default, log);
        made = new ProgressSync(runtime, service, scheduler, links, family, profiles, clock);
        // A login typed in the menu links the child playing; the stored login logging in by itself at the start only
        // where this computer keeps one child (with several, the one chosen last need not be the login's).
        var frame = new PortalSync(runtime, service, scheduler, playing, (nick, typed) =>
        {
            if (typed || profiles.Profiles.Count == 1) links.Link(profiles.Current.Id, nick);
        }, made.Synced);
        made.Frame = frame;
        runtime.AddFramePump(frame.Pump);
        runtime.AddFramePump(made.Pump);
        AddCornerRows(corner, links, frame);
        scheduler.Start();
        return made;
    }

    // The retention's limit now; read on the sync's worker thread.
    private DateTimeOffset? KeepFrom() => ProfileStore.KeepFrom(retention, clock.GetUtcNow());

    // After a sync, on the frame: the links may have changed (a first sync noted, a carried delete gone), and a
    // profile may have taken another computer's name, animal or settings.
    private void Synced()
    {
        Links.Refresh();
        if (!Service.ChangedHere) return;
        rereading ??= family.ReadProfilesAsync();
        // An open corner shows what came.
        runtime.FindFirst<ParentsCorner>()?.RecordsChanged();
    }

    private void Pump()
    {
        if (rereading is not { IsCompleted: true } done) return;
        rereading = null;
        if (done.Result.Outcome == Engine.Platform.Stats.StoreOutcome.Done) profiles.TakeIn(done.Result.Profiles);
    }

    /// <summary>
    /// The corner's rows for the chosen child, after the others: "Ukládat záznamy na portál" for a child linked to the
    /// account logged in on this computer, and the link itself with its undo for a linked child.
    /// </summary>
    public static void AddCornerRows(CornerSettings corner, PortalLinks links, PortalSync frame)
    {
        ArgumentNullException.ThrowIfNull(corner);
        ArgumentNullException.ThrowIfNull(links);
        ArgumentNullException.ThrowIfNull(frame);
        corner.Add(new CornerSetting("Ukládat záznamy na portál", ["ne", "ano"],
            c => c.Child is { } child && links.Of(child.Id) is { } link ? (link.Sync ? 1 : 0) : -1,
            (c, i) =>
            {
                if (c.Child is not { } child) return;
                links.SetSync(child.Id, i == 1);
                if (i == 1) frame.RequestSync();
            })
        {
            PerChild = true,
            Available = c => c.Child is { } child && links.Of(child.Id) is { } link
                && frame.LoggedNick is { } nick && string.Equals(nick, link.Account, StringComparison.OrdinalIgnoreCase),
        });
        corner.Add(new CornerSetting("Účet na portálu", ["ponechat", "odpojit"],
            c => 0,
            (c, i) =>
            {
                if (i == 1 && c.Child is { } child) links.Unlink(child.Id);
            })
        {
            PerChild = true,
            Available = c => c.Child is { } child && links.Of(child.Id) is not null,
            LabelOf = c => c.Child is { } child && links.Of(child.Id) is { } link ? $"Účet na portálu: {link.Account}" : "Účet na portálu",
        });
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
