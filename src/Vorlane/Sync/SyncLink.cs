namespace Vorlane.Sync;

/// <summary>A child of this computer whose records a grown-up chose to keep on the portal, under its linked account.</summary>
/// <param name="ProfileId">The child's profile.</param>
/// <param name="Account">The portal account (nick) the profile is linked to.</param>
/// <param name="EverSynced">Whether this computer has synced the child before.</param>
/// <param name="Deleted">Whether a grown-up deleted the child here: its sync only carries the delete, once.</param>
public sealed record SyncLink(string ProfileId, string Account, bool EverSynced, bool Deleted = false);
