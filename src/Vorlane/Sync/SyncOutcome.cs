namespace Vorlane.Sync;

/// <summary>What one sync did.</summary>
/// <param name="Result">How it ended.</param>
/// <param name="Added">Records of other devices added here.</param>
/// <param name="Cleared">Whether a grown-up's delete made on another computer was carried out here.</param>
/// <param name="ProfileChanged">Whether the profile took a newer change from another computer.</param>
/// <param name="SavedChars">The characters of states saved to the portal (0 when the slot was already up to date).</param>
/// <param name="LoadedChars">The characters of states loaded from the portal.</param>
public sealed record SyncOutcome(SyncResult Result, int Added = 0, bool Cleared = false, bool ProfileChanged = false, long SavedChars = 0, long LoadedChars = 0);
