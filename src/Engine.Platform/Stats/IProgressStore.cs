using Engine.Platform.Family;

namespace Engine.Platform.Stats;

/// <summary>
/// The children's progress records and times of play, each kept for one profile. A record is a kind and a small
/// map of values (text or integers), stamped with the time it was made, a globally unique id and the device's id.
/// Writing only queues; reading, deleting and pruning run in the background after everything queued before them,
/// and their tasks complete there (never on the caller's thread, so a frame polls <see cref="Task.IsCompleted"/>
/// rather than waiting). Nothing here throws to its caller for a database that is held, damaged or missing: the
/// outcome says so. Records are only ever removed by <see cref="ClearRecordsAsync"/>, by deleting their profile,
/// and by <see cref="PruneAsync"/> for their age.
/// </summary>
public interface IProgressStore
{
    /// <summary>The kind under which <see cref="ReadAsync(string, DateTimeOffset?, DateTimeOffset?)"/> lists a time of play.</summary>
    const string PlayTimeKind = "PlaySession";

    /// <summary>The value of a listed time of play that holds its start (ISO-8601 UTC text with milliseconds); its time is its end.</summary>
    const string PlayTimeStart = "Start";

    /// <summary>The value of a listed time of play that holds its length in whole milliseconds.</summary>
    const string PlayTimeMilliseconds = "Milliseconds";

    /// <summary>Queues one record of <paramref name="profile"/>, stamped now.</summary>
    /// <exception cref="ArgumentException">The profile or kind is empty, or a value is neither text nor an integer.</exception>
    void Record(string profile, string kind, IReadOnlyDictionary<string, object> values);

    /// <summary>Queues a time of play: a new one, or a later end of one written before (the same id).</summary>
    void WritePlayTime(PlayTime playTime);

    /// <summary>
    /// The records and times of play of <paramref name="profile"/> made from <paramref name="from"/> (inclusive)
    /// to <paramref name="to"/> (exclusive), oldest first; a bound that is null leaves that side open. A time of play
    /// is listed as a record of kind <see cref="PlayTimeKind"/> at its end, when its end lies in the span (it may begin before it).
    /// </summary>
    Task<ProgressReadResult> ReadAsync(string profile, DateTimeOffset? from = null, DateTimeOffset? to = null);

    /// <summary>
    /// The times of play of <paramref name="profile"/> that overlap the span from <paramref name="from"/> to
    /// <paramref name="now"/>, leaving out any that begin or end after <paramref name="now"/> (a time dated in the
    /// future counts nowhere) and the one with id <paramref name="except"/> (the one this run keeps open).
    /// </summary>
    Task<PlayTimesResult> PlayTimesAsync(string profile, DateTimeOffset from, DateTimeOffset now, string? except = null);

    /// <summary>Removes every record and time of play of <paramref name="profile"/>, also those still queued, in one transaction; waits for a held database.</summary>
    Task<ProgressChangeResult> ClearRecordsAsync(string profile);

    /// <summary>Removes every record, time of play and usage event older than <paramref name="keepFrom"/>; waits for a held database.</summary>
    Task<ProgressChangeResult> PruneAsync(DateTimeOffset keepFrom);
}
