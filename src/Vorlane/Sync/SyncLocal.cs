namespace Vorlane.Sync;

/// <summary>
/// What this computer holds of one child, read from the family store for a sync: the profile, the time before which
/// a grown-up deleted the child's records (null when never), the ids of every record kept and the records this
/// device made itself. A child a grown-up deleted here has no profile: its sync only carries the delete to the
/// other computers.
/// </summary>
/// <param name="Profile">The child's profile as kept here; null once a grown-up deleted the child here.</param>
/// <param name="ClearedBefore">Records made before this time were deleted by a grown-up; null when none were.</param>
/// <param name="RecordTimes">The time of every record of the child kept here, of any device, by id (a time of play is timed by its end).</param>
/// <param name="OwnRecords">The records of the child that this device made, which it writes to the portal.</param>
public sealed record SyncLocal(
    SyncProfile? Profile,
    DateTimeOffset? ClearedBefore,
    IReadOnlyDictionary<string, DateTimeOffset> RecordTimes,
    IReadOnlyList<SyncRecord> OwnRecords);
