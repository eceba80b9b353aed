namespace Vorlane.Sync;

/// <summary>
/// When the next sync is due, as a pure function of what happened so far: at once when one was asked for (a login,
/// the parents' corner opened), every <see cref="Interval"/> while the game is played, and after a failure not
/// before its backoff has passed: doubling from <see cref="FirstBackoff"/> up to <see cref="MaxBackoff"/> while
/// offline or the store is held, from <see cref="MaxBackoff"/> when the portal refused, and a short
/// <see cref="ConflictWait"/> after a save met another computer's (a few times, then as a failure).
/// </summary>
/// <param name="Interval">How often the game syncs while it is played.</param>
/// <param name="FirstBackoff">The wait after the first failure.</param>
/// <param name="MaxBackoff">The longest wait after failures.</param>
/// <param name="ConflictWait">The wait after a conflict.</param>
public sealed record SyncTimetable(TimeSpan Interval, TimeSpan FirstBackoff, TimeSpan MaxBackoff, TimeSpan ConflictWait)
{
    /// <summary>Every five minutes; one minute doubling to half an hour after failures; ten seconds after a conflict.</summary>
    public static SyncTimetable Default { get; } = new(TimeSpan.FromMinutes(5), TimeSpan.FromMinutes(1), TimeSpan.FromMinutes(30), TimeSpan.FromSeconds(10));

    /// <summary>How many conflicts in a row are waited out with <see cref="ConflictWait"/> before they count as failures.</summary>
    public const int ConflictRetries = 3;

    /// <summary>
    /// When the next sync is due, or null when none is (not played, nothing asked, nothing failed).
    /// <paramref name="lastEnd"/> is when the last sync ended (null before the first), <paramref name="failures"/>
    /// how many ended in a row without <see cref="SyncResult.Done"/>, <paramref name="last"/> how the last ended.
    /// </summary>
    public DateTimeOffset? NextDue(DateTimeOffset now, DateTimeOffset? lastEnd, SyncResult last, int failures, bool requested, bool playing)
    {
        if (lastEnd is not { } end) return requested || playing ? now : null;
        if (failures > 0) return end + Backoff(last, failures);
        if (requested) return now;
        return playing ? end + Interval : null;
    }

    /// <summary>The wait after <paramref name="failures"/> failures in a row, the last ending as <paramref name="last"/>.</summary>
    public TimeSpan Backoff(SyncResult last, int failures)
    {
        if (failures <= 0) return TimeSpan.Zero;
        if (last == SyncResult.Conflict && failures <= ConflictRetries) return ConflictWait;
        if (last == SyncResult.Refused) return MaxBackoff;
        var wait = FirstBackoff;
        for (var i = 1; i < failures && wait < MaxBackoff; i++) wait += wait;
        return wait < MaxBackoff ? wait : MaxBackoff;
    }
}
