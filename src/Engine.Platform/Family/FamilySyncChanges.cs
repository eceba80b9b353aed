using Engine.Platform.Stats;

namespace Engine.Platform.Family;

/// <summary>What a sync writes into one profile, in one transaction.</summary>
/// <param name="Records">Records of other devices, each with its id and device; one whose id is kept already is left as it is.</param>
/// <param name="PlayTimes">Times of play of other devices; one whose id is kept takes the later end.</param>
/// <param name="ClearBefore">Delete the profile's records and times of play before this time, and keep it as the link's delete; null for none.</param>
/// <param name="Profile">The profile's name, animal, settings and change time from another computer; null to leave them.</param>
public sealed record FamilySyncChanges(IReadOnlyList<ProgressEntry> Records, IReadOnlyList<PlayTime> PlayTimes, DateTimeOffset? ClearBefore, FamilyProfile? Profile);
