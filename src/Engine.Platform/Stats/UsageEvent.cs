namespace Engine.Platform.Stats;

/// <summary>One stored usage event.</summary>
/// <param name="Time">When it was recorded, in UTC, to the millisecond.</param>
/// <param name="Name">The event's name.</param>
/// <param name="Parameters">Its parameters in the order given; integers read back as long.</param>
public sealed record UsageEvent(DateTimeOffset Time, string Name, IReadOnlyDictionary<string, object> Parameters);
