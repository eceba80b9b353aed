namespace Engine.Platform.Stats;

/// <summary>
/// The children's progress records, each kept for one profile: what kind of record it is and a small map of
/// values (text or integers), stamped with the time it was recorded. Writing only queues the record; reading,
/// deleting and pruning run in the background after every record queued before them, and their tasks complete
/// there (never on the caller's thread, so a frame polls <see cref="Task.IsCompleted"/> rather than waiting).
/// Nothing here throws to its caller for a database that is held, damaged or missing: the outcome says so.
/// </summary>
public interface IProgressStore
{
    /// <summary>Queues one record of <paramref name="profile"/>, stamped now.</summary>
    /// <exception cref="ArgumentException">The profile or kind is empty, or a value is neither text nor an integer.</exception>
    void Record(string profile, string kind, IReadOnlyDictionary<string, object> values);

    /// <summary>Every record of <paramref name="profile"/>, oldest first.</summary>
    Task<ProgressReadResult> ReadAsync(string profile);

    /// <summary>Removes every record of <paramref name="profile"/>, also those still queued; waits for a held database.</summary>
    Task<ProgressChangeResult> DeleteProfileAsync(string profile);

    /// <summary>
    /// Removes every record (and every usage event) older than <paramref name="keepFrom"/> (none when it is null), and
    /// every record of a profile not in <paramref name="profiles"/> (none when it is null); waits for a held database.
    /// </summary>
    Task<ProgressChangeResult> PruneAsync(DateTimeOffset? keepFrom, IReadOnlyCollection<string>? profiles);
}
