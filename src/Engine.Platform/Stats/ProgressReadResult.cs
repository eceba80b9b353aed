namespace Engine.Platform.Stats;

/// <summary>The records read for a profile, oldest first (empty unless <see cref="Outcome"/> is <see cref="StoreOutcome.Done"/>).</summary>
public sealed record ProgressReadResult(StoreOutcome Outcome, IReadOnlyList<ProgressEntry> Entries);
