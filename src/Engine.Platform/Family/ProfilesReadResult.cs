namespace Engine.Platform.Family;

/// <summary>The profiles read from the family store, in the order they were made (empty unless <see cref="Outcome"/> is Done).</summary>
public sealed record ProfilesReadResult(Engine.Platform.Stats.StoreOutcome Outcome, IReadOnlyList<FamilyProfile> Profiles);
