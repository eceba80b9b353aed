using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Engine.Progress;
using Vorlane.Profiles;

namespace App.Progress;

/// <summary>
/// Listens to the game's progress records and keeps them in the progress store for the profile playing: every
/// floor visit and roof sum at once, every time of play (from the game's <see cref="PlayStarted"/> to its
/// <see cref="PlayEnded"/>, on the wall clock) when it begins, every <see cref="WriteEvery"/> while it is open (so a
/// crash loses at most that much) and when it ends. Lifecycle: one per run; listens from its construction;
/// <see cref="Pump"/> every frame (a frame pump); <see cref="Dispose"/> (the end of the run) stops listening and
/// ends a time of play still open. Used from the main thread.
/// </summary>
public sealed class ProgressRecorder : IDisposable
{
    private readonly ProgressChannel channel;
    private readonly IProgressStore store;
    private readonly IProfileStore profiles;
    private readonly TimeProvider clock;
    private readonly Log log;
    private bool disposed;
    private string openId = "";
    private DateTimeOffset lastWritten;

    /// <summary>How often an open time of play is written again with its end moved to now.</summary>
    public static readonly TimeSpan WriteEvery = TimeSpan.FromSeconds(30);

    /// <summary>Listens on <paramref name="channel"/> and keeps the records in <paramref name="store"/>.</summary>
    public ProgressRecorder(ProgressChannel channel, IProgressStore store, IProfileStore profiles, TimeProvider clock, Log log)
    {
        this.channel = channel ?? throw new ArgumentNullException(nameof(channel));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        channel.Listen(Heard);
    }

    /// <summary>When the time of play now open began, or null while nobody plays.</summary>
    public DateTimeOffset? OpenSince { get; private set; }

    /// <summary>The profile of the time of play now open.</summary>
    public string? OpenProfile { get; private set; }

    /// <summary>True while the child is in the game.</summary>
    public bool Playing => OpenSince is not null;

    /// <summary>The id of the time of play now open (empty while nobody plays): the store has it as it goes.</summary>
    public string OpenId => openId;

    /// <summary>Raised when a time of play ended: its profile and its span.</summary>
    public event Action<string, PlaySession>? SessionEnded;

    /// <summary>Raised when the game ended because the day's play time was over (after its goodbye).</summary>
    public event Action? TimeUpGoodbye;

    private void Heard(ProgressRecord record)
    {
        switch (record)
        {
            case FloorVisited visit:
                Keep(profiles.Current.Id, ProgressKinds.FloorVisit, PlayRecords.Values(visit));
                break;
            case RoofExercised sum:
                Keep(profiles.Current.Id, ProgressKinds.RoofExercise, PlayRecords.Values(sum));
                break;
            case PlayStarted:
                if (OpenSince is null)
                {
                    var now = clock.GetUtcNow();
                    OpenSince = now;
                    OpenProfile = profiles.Current.Id;
                    openId = PlayTime.NewId(now);
                    WriteOpen(now);
                }
                break;
            case PlayEnded ended:
                EndSession();
                if (ended.TimeUp) TimeUpGoodbye?.Invoke();
                break;
        }
    }

    private void EndSession()
    {
        if (OpenSince is not { } start || OpenProfile is not { } profile) return;
        OpenSince = null;
        OpenProfile = null;
        var session = new PlaySession(start, clock.GetUtcNow());
        try
        {
            store.WritePlayTime(new PlayTime(openId, profile, session.Start, session.End));
        }
        catch (ObjectDisposedException)
        {
            log.Debug("Progress: the store is closed; the end of a time of play was not kept.");
        }
        openId = "";
        SessionEnded?.Invoke(profile, session);
    }

    /// <summary>Writes the open time of play again when <see cref="WriteEvery"/> has passed since it was last written.</summary>
    public void Pump()
    {
        if (OpenSince is null) return;
        var now = clock.GetUtcNow();
        if (now - lastWritten >= WriteEvery) WriteOpen(now);
    }

    private void WriteOpen(DateTimeOffset now)
    {
        if (OpenSince is not { } start || OpenProfile is not { } profile) return;
        lastWritten = now;
        try
        {
            store.WritePlayTime(new PlayTime(openId, profile, start, now));
        }
        catch (ObjectDisposedException)
        {
            log.Debug("Progress: the store is closed; an open time of play was not written.");
        }
    }

    private void Keep(string profile, string kind, Dictionary<string, object> values)
    {
        try
        {
            store.Record(profile, kind, values);
        }
        catch (ObjectDisposedException)
        {
            log.Debug($"Progress: the store is closed; a {kind} record was not kept.");
        }
    }

    /// <summary>Stops listening; a time of play still open ends now.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        EndSession();
        channel.Unlisten(Heard);
    }
}
