namespace Vorlane.Sync;

/// <summary>What a grown-up set for one child, as it travels between computers; the latest <see cref="Changed"/> wins.</summary>
/// <param name="Name">The child's name.</param>
/// <param name="Animal">The child's animal picture.</param>
/// <param name="Settings">The child's own settings by name, as texts.</param>
/// <param name="Changed">When a grown-up last changed any of them.</param>
public sealed record SyncProfile(string Name, int Animal, IReadOnlyDictionary<string, string> Settings, DateTimeOffset Changed)
{
    /// <summary>Whether <paramref name="other"/> holds the same name, animal and settings (the time aside).</summary>
    public bool SameValues(SyncProfile? other) =>
        other is not null && other.Name == Name && other.Animal == Animal
        && other.Settings.Count == Settings.Count
        && Settings.All(s => other.Settings.TryGetValue(s.Key, out var v) && v == s.Value);
}
