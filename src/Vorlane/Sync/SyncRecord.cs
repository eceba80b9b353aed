namespace Vorlane.Sync;

/// <summary>
/// One progress record or time of play as it travels between computers: its globally unique id, the device that
/// made it, what kind it is, when it was made and its values (texts or whole numbers). The same record has the
/// same id on every computer, so stores are merged by the union of ids.
/// </summary>
/// <param name="Id">The record's globally unique id.</param>
/// <param name="Device">The id of the device that made the record.</param>
/// <param name="Kind">What kind of record it is; the program says which kinds it knows.</param>
/// <param name="Made">When it was made.</param>
/// <param name="Values">Its values by name: each a <see cref="string"/> or a <see cref="long"/>.</param>
public sealed record SyncRecord(string Id, string Device, string Kind, DateTimeOffset Made, IReadOnlyDictionary<string, object> Values);
