namespace Vorlane.Sync;

/// <summary>
/// The family store as a sync sees it. Called from background tasks only, never from the frame; a held or damaged
/// store answers null or false (and logs), never throws to the sync.
/// </summary>
public interface ISyncStore
{
    /// <summary>What this computer holds of the child <paramref name="profileId"/>; null when the profile is gone or the store cannot be read.</summary>
    Task<SyncLocal?> ReadAsync(string profileId, CancellationToken cancel);

    /// <summary>Applies <paramref name="changes"/> to the child <paramref name="profileId"/> in one transaction; false when nothing could be written.</summary>
    Task<bool> ApplyAsync(string profileId, SyncChanges changes, CancellationToken cancel);
}
