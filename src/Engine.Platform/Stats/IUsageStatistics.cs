namespace Engine.Platform.Stats;

/// <summary>
/// Receives usage events: a name and a small map of parameters. Never fails to its caller:
/// an event that cannot be kept is logged and dropped. Used from the main thread.
/// </summary>
public interface IUsageStatistics
{
    /// <summary>
    /// Records an event now. Parameter values are text or integers (int, long and the smaller
    /// integer types); the map's order is kept.
    /// </summary>
    /// <exception cref="ArgumentException">The name is empty, or a value is null or of another type.</exception>
    void CustomEvent(string name, IReadOnlyDictionary<string, object> parameters);
}
