namespace Vorlane.Sync;

/// <summary>One child to sync: whose records, under which portal account, from which device.</summary>
/// <param name="ProfileId">The child's profile on this computer.</param>
/// <param name="Account">The portal account (nick) the profile is linked to.</param>
/// <param name="Device">This device's id.</param>
/// <param name="KeepFrom">Records older than this are not kept (the retention); null to keep them all.</param>
/// <param name="FirstSync">Whether this computer never synced the child before: the portal's profile then wins over the one made here.</param>
public sealed record SyncJob(string ProfileId, string Account, string Device, DateTimeOffset? KeepFrom, bool FirstSync);
