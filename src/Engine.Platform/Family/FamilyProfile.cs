namespace Engine.Platform.Family;

/// <summary>
/// One child's profile as the family store keeps it. The store does not interpret <see cref="Settings"/>: the
/// template reads its own keys from it (how far the child counts, the day's play time, …) and keeps whatever
/// it does not know as it was.
/// </summary>
/// <param name="Id">Stable identity; the child's records belong to it. Never shown.</param>
/// <param name="Name">The name a grown-up gave; empty for a profile made by the migration for records whose profile was no longer listed.</param>
/// <param name="Animal">The picture the child knows the profile by.</param>
/// <param name="Settings">What a grown-up set for this child, text by key.</param>
/// <param name="Made">When the profile was made (UTC); profiles are listed in this order.</param>
/// <param name="Changed">When its name, animal or settings last changed (UTC); the later of two changes holds.</param>
/// <param name="Device">The device that made it; filled in by the store when empty.</param>
public sealed record FamilyProfile(
    string Id,
    string Name,
    int Animal,
    IReadOnlyDictionary<string, string> Settings,
    DateTimeOffset Made,
    DateTimeOffset Changed,
    string Device = "");
