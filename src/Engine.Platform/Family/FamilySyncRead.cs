using Engine.Platform.Stats;

namespace Engine.Platform.Family;

/// <summary>What the store holds of one profile for a sync with the portal.</summary>
/// <param name="Profile">The profile; null when a grown-up deleted it (its link then carries the delete).</param>
/// <param name="Link">Its link to the portal, or null.</param>
/// <param name="Times">The time of every record (and the end of every time of play) of the profile, by id, of any device.</param>
/// <param name="OwnRecords">The profile's records made by this device.</param>
/// <param name="OwnPlayTimes">The profile's times of play on this device.</param>
public sealed record FamilySyncRead(
    FamilyProfile? Profile,
    PortalLink? Link,
    IReadOnlyDictionary<string, DateTimeOffset> Times,
    IReadOnlyList<ProgressEntry> OwnRecords,
    IReadOnlyList<PlayTime> OwnPlayTimes);
