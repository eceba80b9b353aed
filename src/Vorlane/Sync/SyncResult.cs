namespace Vorlane.Sync;

/// <summary>How one sync ended.</summary>
public enum SyncResult
{
    /// <summary>The store and the portal's slot agree.</summary>
    Done,

    /// <summary>The portal could not be reached or gave no usable answer; try again later.</summary>
    Offline,

    /// <summary>The portal refused the login or the saved states; try again much later.</summary>
    Refused,

    /// <summary>Another computer saved the slot at the same time; try again soon.</summary>
    Conflict,

    /// <summary>The family store could not be read or written; try again later.</summary>
    StoreUnavailable,

    /// <summary>The child's profile is gone from this computer.</summary>
    NoProfile,
}
