namespace Vorlane.Sync;

/// <summary>
/// Which children of this computer are synced, kept by the family store. Called from background tasks; failures
/// answer an empty list or false (and are logged), never throw.
/// </summary>
public interface ISyncLinks
{
    /// <summary>This device's id, the same for every run on this data folder.</summary>
    string DeviceId { get; }

    /// <summary>The children linked to <paramref name="account"/> whose grown-up chose to keep their records on the portal.</summary>
    Task<IReadOnlyList<SyncLink>> SyncedAsync(string account, CancellationToken cancel);

    /// <summary>Notes that the child <paramref name="profileId"/> has been synced from this computer.</summary>
    Task<bool> MarkSyncedAsync(string profileId, CancellationToken cancel);
}
