using Engine.Core;
using Vorlane.Network;

namespace Vorlane.Sync;

/// <summary>
/// The frame's side of the sync: notices on the frame when the settings menu's login succeeds (the child playing
/// then is linked to that account, and a sync is asked for) and when the child logs out (the sync stops sending),
/// asks for a sync when the parents' corner opens and when it closes, and tells the scheduler whether the game is being played. It
/// only reads the session state and hands a snapshot over; the syncs themselves run on the scheduler's worker
/// thread. Lifecycle: made by the program once a run and pumped once a frame.
/// </summary>
public sealed class PortalSync
{
    private readonly SyncService service;
    private readonly SyncScheduler scheduler;
    private readonly Func<bool> playing;
    private readonly Action<string, bool>? linkPlayingChild;
    private readonly EngineRuntime runtime;
    private readonly Action? synced;
    private string? loggedNick;
    private volatile bool ended;

    /// <summary>
    /// The frame's side over <paramref name="service"/> and <paramref name="scheduler"/>; <paramref name="playing"/>
    /// says whether the game is being played, <paramref name="linkPlayingChild"/> links the child playing now to
    /// the nick that logged in (and is told whether the login was typed in the open settings menu, or the stored
    /// one logging in by itself), and <paramref name="synced"/> runs on the frame after each sync that ended.
    /// </summary>
    public PortalSync(EngineRuntime runtime, SyncService service, SyncScheduler scheduler, Func<bool> playing, Action<string, bool>? linkPlayingChild, Action? synced = null)
    {
        this.runtime = runtime ?? throw new ArgumentNullException(nameof(runtime));
        this.service = service ?? throw new ArgumentNullException(nameof(service));
        this.scheduler = scheduler ?? throw new ArgumentNullException(nameof(scheduler));
        this.playing = playing ?? throw new ArgumentNullException(nameof(playing));
        this.linkPlayingChild = linkPlayingChild;
        this.synced = synced;
        scheduler.Ended += _ => ended = true;
        var inCorner = false;
        runtime.Scenes.SceneLoaded += (name, _) =>
        {
            // When the corner opens, and when it closes again (with what a grown-up changed there).
            var corner = name == Scenes.ParentsCornerScene.Name;
            if ((corner || inCorner) && service.Login is not null) scheduler.Request();
            inCorner = corner;
        };
    }

    /// <summary>The nick of the login the sync uses now, or null.</summary>
    public string? LoggedNick => loggedNick;

    /// <summary>Asks for a sync now (a grown-up switched it on); nothing without a login.</summary>
    public void RequestSync()
    {
        if (service.Login is not null) scheduler.Request();
    }

    /// <summary>Once a frame: follows the session state and whether the game is played.</summary>
    public void Pump()
    {
        var logged = Plumo.NetworkServices == Plumo.NetworkServicesStatus.ENABLED && Plumo.restApi is not null && RestAPI.UserLogged
            && RestAPI.Credentials is { user: { Length: > 0 } nick, password: { } password } ? (Nick: nick, Password: password) : default;
        if (logged.Nick is null)
        {
            if (loggedNick is not null)
            {
                loggedNick = null;
                service.Login = null;
            }
        }
        else if (logged.Nick != loggedNick || service.Login?.Password != logged.Password)
        {
            loggedNick = logged.Nick;
            service.Login = new SyncLogin(RestAPI.Url, RestAPI.Uuid ?? "", logged.Nick, logged.Password);
            var typed = runtime.FindFirst<Vorlane.Settings.Settings>() is { statusMenu: Vorlane.Settings.Settings.StatusMenu.OPENED };
            linkPlayingChild?.Invoke(logged.Nick, typed);
            scheduler.Request();
        }
        if (ended)
        {
            ended = false;
            synced?.Invoke();
        }
        var now = playing();
        if (now != scheduler.Playing) scheduler.Playing = now;
    }
}
