namespace Engine.Platform.Stats;

/// <summary>One stored progress record.</summary>
/// <param name="Time">When it was made, in UTC, to the millisecond.</param>
/// <param name="Profile">The profile it belongs to.</param>
/// <param name="Kind">What kind of record it is.</param>
/// <param name="Values">Its values in the order given; integers read back as long.</param>
/// <param name="Id">Its globally unique id (empty for a record not yet stored).</param>
/// <param name="Device">The id of the device that made it (empty for a record not yet stored).</param>
public sealed record ProgressEntry(DateTimeOffset Time, string Profile, string Kind, IReadOnlyDictionary<string, object> Values, string Id = "", string Device = "");
