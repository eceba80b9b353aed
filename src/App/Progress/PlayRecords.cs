/*
 * Converts progress records to named values for the store and rebuilds typed records from stored
 * entries. Writing goes through the Values overloads, whose keys come from ProgressKinds. Reading
 * goes through ReadAsync to FromEntries, which picks a reader by the entry's kind; a reader
 * returns null for a row it cannot accept, and that row is left out. Both directions must agree on
 * keys, units and the time format, so a change to one side needs the same change on the other.
 */
using System.Globalization;
using Engine.Platform.Stats;

namespace App.Progress;

/// <summary>
/// Turns a game's progress records into the rows of the progress store and back: what the program writes for
/// each record and how the parents' corner and the export read a profile's records. Stateless.
/// </summary>
public static class PlayRecords
{
    /// <summary>
    /// Used for both writing and parsing a session's start. The Z is a quoted literal, so the
    /// format itself carries no zone and callers must supply UTC.
    /// </summary>
    private const string TimeFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// Reads every record of <paramref name="profile"/>; completes off the main thread (poll <see cref="Task.IsCompleted"/>).
    /// A row of a kind or with values this program does not know is skipped.
    /// </summary>
    public static async Task<(StoreOutcome Outcome, ProfileProgress Progress)> ReadAsync(IProgressStore store, string profile)
    {
        ArgumentNullException.ThrowIfNull(store);
        var read = await store.ReadAsync(profile).ConfigureAwait(false);
        // Any outcome but Done yields the empty progress, so a caller must check Outcome to tell a
        // failed read from a profile with no records.
        return (read.Outcome, read.Outcome == StoreOutcome.Done ? FromEntries(read.Entries) : ProfileProgress.Empty);
    }

    /// <summary>The records among <paramref name="entries"/>, by kind.</summary>
    public static ProfileProgress FromEntries(IEnumerable<ProgressEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var floors = new List<Recorded<FloorVisited>>();
        var roofs = new List<Recorded<RoofExercised>>();
        var sessions = new List<PlaySession>();
        // Entries keep their incoming order within each list; nothing is sorted here. A failed
        // guard falls through the switch without adding anything.
        foreach (var e in entries)
        {
            switch (e.Kind)
            {
                case ProgressKinds.FloorVisit when ReadFloor(e.Values) is { } floor:
                    floors.Add(new Recorded<FloorVisited>(e.Time, floor));
                    break;
                case ProgressKinds.RoofExercise when ReadRoof(e.Values) is { } roof:
                    roofs.Add(new Recorded<RoofExercised>(e.Time, roof));
                    break;
                case ProgressKinds.PlaySession when ReadSession(e.Time, e.Values) is { } session:
                    sessions.Add(session);
                    break;
            }
        }
        return new ProfileProgress(floors, roofs, sessions);
    }

    /// <summary>The stored values of a floor visit.</summary>
    public static Dictionary<string, object> Values(FloorVisited visit)
    {
        ArgumentNullException.ThrowIfNull(visit);
        return new()
        {
            [ProgressKinds.Floor] = visit.Floor,
            [ProgressKinds.Species] = visit.Species,
            [ProgressKinds.AnimalsFed] = visit.AnimalsFed,
            [ProgressKinds.WrongFoods] = visit.WrongFoods,
            [ProgressKinds.Milliseconds] = Milliseconds(visit.Seconds),
        };
    }

    /// <summary>The stored values of a roof sum.</summary>
    public static Dictionary<string, object> Values(RoofExercised sum)
    {
        ArgumentNullException.ThrowIfNull(sum);
        // Only subtraction is written as "-"; every other type becomes "+", which ReadRoof turns
        // back into addition.
        return new()
        {
            [ProgressKinds.Operation] = sum.Type == RoofHandler.ExerciseType.Substraction ? "-" : "+",
            [ProgressKinds.First] = sum.First,
            [ProgressKinds.Second] = sum.Second,
            [ProgressKinds.Result] = sum.Result,
            [ProgressKinds.Solved] = sum.Solved ? 1 : 0,
            [ProgressKinds.WrongDrops] = sum.WrongDrops,
            [ProgressKinds.Milliseconds] = Milliseconds(sum.Seconds),
        };
    }

    /// <summary>The stored values of a session (its end is the record's time).</summary>
    public static Dictionary<string, object> Values(PlaySession session)
    {
        ArgumentNullException.ThrowIfNull(session);
        // The start is cut to whole milliseconds. The length is stored as well, but ReadSession
        // ignores it and takes the span from the start and the record's time.
        return new()
        {
            [ProgressKinds.Start] = session.Start.UtcDateTime.ToString(TimeFormat, CultureInfo.InvariantCulture),
            [ProgressKinds.Milliseconds] = (long)Math.Max(0, session.Length.TotalMilliseconds),
        };
    }

    /// <summary>
    /// NaN, infinite, zero and negative durations become 0, which the readers accept. For example,
    /// 1.2346 s is stored as 1235 and read back as 1.235 s.
    /// </summary>
    private static long Milliseconds(double seconds) =>
        double.IsFinite(seconds) && seconds > 0 ? (long)Math.Round(seconds * 1000) : 0;

    /// <summary>
    /// One missing or out-of-range value rejects the whole visit. The species has no upper bound
    /// here, so code that indexes by it must check the range itself.
    /// </summary>
    private static FloorVisited? ReadFloor(IReadOnlyDictionary<string, object> v) =>
        Int(v, ProgressKinds.Floor) is { } floor and >= 1 and <= 10
        && Int(v, ProgressKinds.Species) is { } species and >= 0
        && Int(v, ProgressKinds.AnimalsFed) is { } fed and >= 0
        && Int(v, ProgressKinds.WrongFoods) is { } wrong and >= 0
        && Int(v, ProgressKinds.Milliseconds) is { } ms and >= 0
            ? new FloorVisited(floor, species, fed, wrong, ms / 1000.0)
            : null;

    private static RoofExercised? ReadRoof(IReadOnlyDictionary<string, object> v)
    {
        // The constant patterns compare text by value and also reject null and non-strings, which
        // makes the later cast to string valid.
        if (!v.TryGetValue(ProgressKinds.Operation, out var op) || op is not ("+" or "-")) return null;
        if (Int(v, ProgressKinds.First) is not { } first || Int(v, ProgressKinds.Second) is not { } second
            || Int(v, ProgressKinds.Result) is not { } result || Int(v, ProgressKinds.Solved) is not ({ } solved and (0 or 1))
            || Int(v, ProgressKinds.WrongDrops) is not ({ } wrong and >= 0) || Int(v, ProgressKinds.Milliseconds) is not ({ } ms and >= 0))
            return null;
        var type = (string)op == "-" ? RoofHandler.ExerciseType.Substraction : RoofHandler.ExerciseType.Addiction;
        return new RoofExercised(type, first, second, result, solved == 1, wrong, ms / 1000.0);
    }

    private static PlaySession? ReadSession(DateTimeOffset end, IReadOnlyDictionary<string, object> v)
    {
        if (!v.TryGetValue(ProgressKinds.Start, out var text) || text is not string start) return null;
        // AssumeUniversal is needed because the literal Z tells the parser nothing; without it the
        // text would be taken as local time. A start after the end is rejected, while an equal one
        // gives a session of zero length.
        if (!DateTimeOffset.TryParseExact(start, TimeFormat, CultureInfo.InvariantCulture,
                DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var begin) || begin > end)
            return null;
        return new PlaySession(begin, end);
    }

    /// <summary>
    /// Matches only a boxed long, so a boxed int gives null, as does a missing key. Values beyond
    /// the int range also give null instead of wrapping: a duration of 3,000,000,000 ms would drop
    /// its row.
    /// </summary>
    private static int? Int(IReadOnlyDictionary<string, object> v, string key) =>
        v.TryGetValue(key, out var value) && value is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : null;
}
