namespace Engine.Platform.Family;

/// <summary>The times of play read from the family store, oldest first (empty unless <see cref="Outcome"/> is Done).</summary>
public sealed record PlayTimesResult(Engine.Platform.Stats.StoreOutcome Outcome, IReadOnlyList<PlayTime> PlayTimes);
