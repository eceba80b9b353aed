namespace Engine.Platform.Stats;

/// <summary>How a deletion or pruning ended and how many records (and usage events) it removed.</summary>
public sealed record ProgressChangeResult(StoreOutcome Outcome, int Removed);
