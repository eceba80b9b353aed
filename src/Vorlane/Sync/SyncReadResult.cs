namespace Vorlane.Sync;

/// <summary>What reading one state gave: the state, or why it was refused; and how many of its records were skipped.</summary>
/// <param name="State">The state, or null when it was refused.</param>
/// <param name="Refusal">Why the state was refused, or null.</param>
/// <param name="SkippedRecords">How many of its records were skipped.</param>
/// <param name="FirstSkipReason">Why the first of them was skipped, or null.</param>
public sealed record SyncReadResult(SyncState? State, string? Refusal, int SkippedRecords, string? FirstSkipReason)
{
    /// <summary>A refused state.</summary>
    public static SyncReadResult Refused(string why) => new(null, why, 0, null);
}
