namespace Vorlane.Sync;

/// <summary>
/// One named state of the game's slot on the portal: what one device wrote for one child. A month state
/// (<see cref="Month"/> set) holds the records the device made in that month (UTC); the profile state holds the
/// device's view of the child's profile and the time before which a grown-up deleted the child's records.
/// </summary>
/// <param name="Account">The portal account (nick) the state belongs to.</param>
/// <param name="Device">The device that wrote it.</param>
/// <param name="Month">The month of its records, or null for the profile state.</param>
/// <param name="Records">The records of a month state; empty for the profile state.</param>
/// <param name="Profile">The profile of the profile state; null for a month state, or when the device no longer keeps the child.</param>
/// <param name="ClearedBefore">The profile state's deletion time; null when never deleted or for a month state.</param>
public sealed record SyncState(
    string Account,
    string Device,
    SyncMonth? Month,
    IReadOnlyList<SyncRecord> Records,
    SyncProfile? Profile,
    DateTimeOffset? ClearedBefore)
{
    /// <summary>The state's resource name in the slot.</summary>
    public string Name => Month is { } month ? SyncNames.Of(Device, month) : SyncNames.ProfileOf(Device);

    /// <summary>A month state of <paramref name="device"/>'s records.</summary>
    public static SyncState OfMonth(string account, string device, SyncMonth month, IReadOnlyList<SyncRecord> records) =>
        new(account, device, month, records, null, null);

    /// <summary>The profile state of <paramref name="device"/>.</summary>
    public static SyncState OfProfile(string account, string device, SyncProfile? profile, DateTimeOffset? clearedBefore) =>
        new(account, device, null, [], profile, clearedBefore);
}
