namespace Engine.Platform.Family;

/// <summary>
/// A profile's link to the portal account that logged in while it played, and what the sync keeps about it. The
/// row outlives its profile for a while: a child deleted by a grown-up keeps it with <see cref="Deleted"/> set
/// until a sync has carried the delete to the portal.
/// </summary>
/// <param name="Profile">The profile.</param>
/// <param name="Account">The portal nick.</param>
/// <param name="Sync">The grown-up's choice "Ukládat záznamy na portál".</param>
/// <param name="Synced">Whether this computer has synced the profile once.</param>
/// <param name="ClearedBefore">Records made before this time were deleted by a grown-up (here or, through a sync, elsewhere); null when never.</param>
/// <param name="Deleted">When a grown-up deleted the profile here; null while it is kept.</param>
public sealed record PortalLink(string Profile, string Account, bool Sync, bool Synced, DateTimeOffset? ClearedBefore, DateTimeOffset? Deleted);
