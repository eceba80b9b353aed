namespace Vorlane.Sync;

/// <summary>How one call of a sync to the portal ended.</summary>
public enum SyncCall
{
    /// <summary>Answered as asked.</summary>
    Done,

    /// <summary>The portal answered but refused (a dead token, a refused login, no such state).</summary>
    Refused,

    /// <summary>No usable answer: offline, a time-out, an HTTP error, an answer that cannot be read.</summary>
    Failed,
}
