namespace Vorlane.Sync;

/// <summary>
/// What a sync changes in the family store for one child, applied in one transaction: records of other devices to
/// add (none of them already kept), a newer deletion of the child's records to carry out, and a newer profile.
/// </summary>
/// <param name="NewRecords">Records to add, or to move on where a record of the same id is kept with an earlier time (a time of play that went on).</param>
/// <param name="ClearBefore">Delete every record of the child made before this time and remember it; null for no delete.</param>
/// <param name="Profile">The profile's newer name, animal and settings; null to leave it as it is.</param>
public sealed record SyncChanges(IReadOnlyList<SyncRecord> NewRecords, DateTimeOffset? ClearBefore, SyncProfile? Profile)
{
    /// <summary>Whether nothing changes.</summary>
    public bool IsEmpty => NewRecords.Count == 0 && ClearBefore is null && Profile is null;
}
