/*
 * Checks, row by row, when SyncTimetable says the next sync is due, from the last end, its result,
 * the failures in a row, a request and whether the game is played.
 */
using Vorlane.Sync;

namespace Vorlane.Tests.Sync;

public sealed class SyncTimetableTests
{
    private static readonly DateTimeOffset Now = new(2027, 1, 3, 5, 0, 0, TimeSpan.Zero);
    private static readonly SyncTimetable Table = SyncTimetable.Default;

    /// <summary>
    /// Waits count from the last end, so the seconds already passed come off. Playing gives 300 -
    /// 10 = 290. Offline doubles from 60: three failures give 240 - 10 = 230, and nine reach the
    /// cap, 1800 - 10 = 1790. Refused waits 1800 at once. A first conflict waits only 10, a fourth
    /// 480.
    /// </summary>
    public static TheoryData<int?, SyncResult, int, bool, bool, int?> Cases => new()
    {
        // last end (s before now), last result, failures, requested, playing, due (s after now; null: none)
        { null, SyncResult.Done, 0, false, false, null },
        { null, SyncResult.Done, 0, true, false, 0 },
        { null, SyncResult.Done, 0, false, true, 0 },
        { 10, SyncResult.Done, 0, true, false, 0 },
        { 10, SyncResult.Done, 0, false, false, null },
        { 10, SyncResult.Done, 0, false, true, 290 },
        { 10, SyncResult.Offline, 1, true, true, 50 },
        { 10, SyncResult.Offline, 3, false, false, 230 },
        { 10, SyncResult.Offline, 9, true, false, 1790 },
        { 10, SyncResult.Refused, 1, true, false, 1790 },
        { 5, SyncResult.Conflict, 1, false, false, 5 },
        { 5, SyncResult.Conflict, 4, false, false, 475 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void the_next_sync_is_due_as_the_table_says(int? endedAgo, SyncResult last, int failures, bool requested, bool playing, int? dueIn)
    {
        DateTimeOffset? end = endedAgo is { } s ? Now.AddSeconds(-s) : null;
        var due = Table.NextDue(Now, end, last, failures, requested, playing);
        Assert.Equal(dueIn is { } d ? Now.AddSeconds(d) : null, due);
    }
}
