namespace Vorlane.Sync;

/// <summary>The settings of the sync.</summary>
/// <param name="Slot">The portal slot the game keeps its progress in.</param>
/// <param name="KnownKinds">The kinds of records this program keeps; a record of another kind is skipped.</param>
/// <param name="Budget">The most characters of states saved into the slot at once, well under the portal's largest request.</param>
public sealed record SyncOptions(int Slot, IReadOnlySet<string> KnownKinds, int Budget = SyncOptions.DefaultBudget)
{
    /// <summary>The default budget: 900 KiB of state text in a save, under the portal's 1 MiB request limit with room for the envelope and the index.</summary>
    public const int DefaultBudget = 900 * 1024;

    /// <summary>The default slot: the last of the portal's five.</summary>
    public const int DefaultSlot = 5;
}
