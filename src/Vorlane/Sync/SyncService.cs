using Engine.Diagnostics;
using Engine.Platform.Net;

namespace Vorlane.Sync;

/// <summary>
/// What one scheduled sync does: for the login this computer holds now, every child linked to that account whose
/// grown-up chose to keep the records on the portal is synced through one portal session, which is closed at the
/// end. Without a login, or with no such child, nothing is sent. Lifecycle: one per run, made by the program over
/// the family store and the HTTP client; <see cref="Login"/> is set from the frame after each login and cleared at
/// logout; <see cref="RunAsync"/> runs on the scheduler's worker thread, one at a time.
/// </summary>
public sealed class SyncService
{
    private readonly HttpService http;
    private readonly ISyncLinks links;
    private readonly SyncPass pass;
    private readonly Func<DateTimeOffset?> keepFrom;
    private readonly Log log;
    private volatile SyncLogin? login;
    private volatile bool changedHere;

    /// <summary>A sync over <paramref name="links"/> and <paramref name="pass"/>; <paramref name="keepFrom"/> gives the retention's limit now (from any thread).</summary>
    public SyncService(HttpService http, ISyncLinks links, SyncPass pass, Func<DateTimeOffset?> keepFrom, Log log)
    {
        this.http = http ?? throw new ArgumentNullException(nameof(http));
        this.links = links ?? throw new ArgumentNullException(nameof(links));
        this.pass = pass ?? throw new ArgumentNullException(nameof(pass));
        this.keepFrom = keepFrom ?? throw new ArgumentNullException(nameof(keepFrom));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
    }

    /// <summary>The login of this computer, or null when nobody is logged in; from any thread.</summary>
    public SyncLogin? Login
    {
        get => login;
        set => login = value;
    }

    /// <summary>Whether the last sync changed something here (records added or deleted, a profile taken); from any thread.</summary>
    public bool ChangedHere => changedHere;

    /// <summary>Syncs every child of the login's account that is to be synced; the worst outcome of them.</summary>
    public async Task<SyncResult> RunAsync(CancellationToken cancel)
    {
        var current = login;
        changedHere = false;
        if (current is null) return SyncResult.Done;
        var children = await links.SyncedAsync(current.Nick, cancel).ConfigureAwait(false);
        if (children.Count == 0) return SyncResult.Done;
        log.Info($"Sync: {children.Count} child(ren) of the portal account {current.Nick} syncing with the portal.");
        var portal = new SyncPortal(http, current.UrlTemplate, current.Uuid, current.Nick, current.Password);
        var worst = SyncResult.Done;
        try
        {
            foreach (var child in children)
            {
                var job = new SyncJob(child.ProfileId, current.Nick, links.DeviceId, keepFrom(), !child.EverSynced);
                var outcome = await pass.RunAsync(job, portal, cancel).ConfigureAwait(false);
                if (outcome.Added > 0 || outcome.Cleared || outcome.ProfileChanged) changedHere = true;
                if (outcome.Result == SyncResult.Done)
                {
                    // Noted once; a deleted child's link goes once its delete is on the portal.
                    if (!child.EverSynced || child.Deleted) await links.MarkSyncedAsync(child.ProfileId, cancel).ConfigureAwait(false);
                    log.Debug($"Sync of a child with the portal account {current.Nick}: {outcome.Added} record(s) added, {outcome.SavedChars} characters saved, {outcome.LoadedChars} loaded.");
                }
                else if (Rank(outcome.Result) > Rank(worst))
                {
                    worst = outcome.Result;
                }
            }
        }
        finally
        {
            await portal.CloseAsync(cancel).ConfigureAwait(false);
        }
        if (worst == SyncResult.Done) log.Info("Sync: the records are up to date with the portal.");
        return worst;
    }

    // How much a result weighs in the backoff: a refusal waits longest.
    private static int Rank(SyncResult result) => result switch
    {
        SyncResult.Done or SyncResult.NoProfile => 0,
        SyncResult.Conflict => 1,
        SyncResult.Offline or SyncResult.StoreUnavailable => 2,
        _ => 3,
    };
}
