using Engine.Platform.Family;
using Engine.Platform.Stats;
using Vorlane.Profiles;

namespace App.Progress;

/// <summary>
/// Keeps the daily play time of the profile playing: today's earlier times of play (one query of today's rows, run
/// in the background when the run starts, the day changes or another profile is chosen; a time dated after now
/// counts nowhere), those of this run, and the one open now, against the profile's <see cref="DailyPlayTime"/>. When it is reached the game's
/// <see cref="PlayRules.TimeUp"/> is set (the game finishes the floor, says goodbye, and the child is taken home),
/// and while nobody plays the home scene rests (<see cref="HomeRest"/>); a new day ends the rest, and so does the
/// grown-ups' gate, which lifts the limit of that child for the rest of that day (kept with the profile). Days are the local days of the clock's time zone,
/// beginning at local midnight (<see cref="LocalDay"/>). Also sets
/// <see cref="PlayRules.HighestNumber"/> and <see cref="PlayRules.StartFloor"/> from the profile, and keeps the elevator floor a child
/// left the game at with their profile. Lifecycle: one per run; <see cref="Pump"/> every frame
/// (a frame pump); used from the main thread.
/// </summary>
public sealed class PlayTimeKeeper
{
    private readonly IProfileStore profiles;
    private readonly IProgressStore store;
    private readonly ProgressRecorder recorder;
    private readonly PlayRules rules;
    private readonly HomeRest rest;
    private readonly TimeProvider clock;
    private readonly Engine.Diagnostics.Log log;
    private string profile = "";
    private DateOnly day;
    private Task<PlayTimesResult>? earlier;
    private TimeSpan earlierToday;
    private TimeSpan thisRunToday;

    /// <summary>Keeps the time with the given services; <paramref name="goHome"/> takes the child home after the goodbye.</summary>
    public PlayTimeKeeper(IProfileStore profiles, IProgressStore store, ProgressRecorder recorder, PlayRules rules, HomeRest rest, TimeProvider clock, Engine.Diagnostics.Log log, Action goHome)
    {
        this.log = log ?? throw new ArgumentNullException(nameof(log));
        this.profiles = profiles ?? throw new ArgumentNullException(nameof(profiles));
        this.store = store ?? throw new ArgumentNullException(nameof(store));
        this.recorder = recorder ?? throw new ArgumentNullException(nameof(recorder));
        this.rules = rules ?? throw new ArgumentNullException(nameof(rules));
        this.rest = rest ?? throw new ArgumentNullException(nameof(rest));
        this.clock = clock ?? throw new ArgumentNullException(nameof(clock));
        ArgumentNullException.ThrowIfNull(goHome);
        recorder.SessionEnded += (who, session) =>
        {
            if (who == profile) thisRunToday += session.After(DayStart);
            // Each child finds the elevator where they left it: the floor is kept with their profile.
            if (profiles.Find(who) is not { } child || child.Settings.ElevatorFloor == rules.CabinFloor || rules.CabinFloor is < 0 or > ProfileSettings.TopFloor) return;
            try
            {
                profiles.SetSettings(child.Id, child.Settings with { ElevatorFloor = rules.CabinFloor });
            }
            catch (ObjectDisposedException)
            {
                log.Debug("Progress: the store is closed; the child's elevator floor was not kept.");
            }
        };
        recorder.TimeUpGoodbye += goHome;
        rest.Lifted += () =>
        {
            // Kept with the child's profile, so that the lift holds for that child alone and past a restart that day.
            var child = profiles.Current;
            profiles.SetSettings(child.Id, child.Settings with { LiftedOn = day });
            rules.TimeUp = false;
        };
        Pump();
    }

    /// <summary>Today's play time of the profile playing so far (what is known of it: earlier runs count once read).</summary>
    public TimeSpan PlayedToday => earlierToday + thisRunToday + (recorder.OpenSince is { } since && recorder.OpenProfile == profile
        ? PlaySession.Overlap(since, clock.GetUtcNow(), DayStart)
        : TimeSpan.Zero);

    private DateTimeOffset DayStart => LocalDay.StartOf(day, clock.LocalTimeZone);

    /// <summary>Brings the rules and the rest up to date; once a frame.</summary>
    public void Pump()
    {
        var current = profiles.Current;
        var now = clock.GetUtcNow();
        var today = LocalDay.Of(now, clock.LocalTimeZone);
        if (current.Id != profile || today != day)
        {
            profile = current.Id;
            day = today;
            // This run's earlier times of play are in the store by the time the read runs (it queues behind them).
            earlierToday = TimeSpan.Zero;
            thisRunToday = TimeSpan.Zero;
            earlier = store.PlayTimesAsync(profile, DayStart, now, recorder.OpenId);
        }
        if (earlier is { IsCompleted: true } read)
        {
            earlier = null;
            if (read.Result.Outcome == StoreOutcome.Done)
            {
                var from = DayStart;
                earlierToday = read.Result.PlayTimes.Aggregate(TimeSpan.Zero, (sum, p) => sum + p.Within(from, now));
            }
        }
        rules.HighestNumber = (int)current.Settings.Numbers;
        rules.StartFloor = current.Settings.ElevatorFloor;
        var limit = (int)current.Settings.DailyPlayTime;
        var over = limit > 0 && current.Settings.LiftedOn != today && PlayedToday >= TimeSpan.FromMinutes(limit);
        rules.TimeUp = over;
        if (over && !recorder.Playing && !rest.IsResting)
        {
            rest.Begin();
            log.Info($"The day's play time ({limit} minutes) of the child playing is over: the home scene rests.");
        }
        else if (!over) rest.End();
    }
}
