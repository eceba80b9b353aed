using System.Globalization;
using Engine.Platform.Stats;

namespace Vorlane.Parents;

/// <summary>
/// A child's records as the export's table: the column headers and one row of cells a record, as a parent reads
/// them. The program that knows the records makes it (<see cref="ParentsCornerContent.Sheet"/>); without one the
/// records are written as they are stored (<see cref="Plain"/>).
/// </summary>
/// <param name="Headers">The column headers.</param>
/// <param name="Rows">The rows, each with one cell a header ("" where a record has no such value).</param>
public sealed record RecordSheet(IReadOnlyList<string> Headers, IReadOnlyList<IReadOnlyList<string>> Rows)
{
    /// <summary>The time of a record as the sheet writes it: ISO 8601 with the zone's offset, to the second.</summary>
    public static string Time(DateTimeOffset time, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(zone);
        return TimeZoneInfo.ConvertTime(time, zone).ToString("yyyy-MM-dd'T'HH:mm:sszzz", CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// The records as stored: the time (in <paramref name="zone"/>), the child, the kind, then one column a value
    /// name in the order the names first appear.
    /// </summary>
    public static RecordSheet Plain(string child, IReadOnlyList<ProgressEntry> entries, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(zone);
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            foreach (var key in e.Values.Keys)
                if (seen.Add(key)) names.Add(key);
        var rows = entries.Select(e => (IReadOnlyList<string>)new[] { Time(e.Time, zone), child ?? "", e.Kind }
            .Concat(names.Select(n => e.Values.TryGetValue(n, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) ?? "" : ""))
            .ToList()).ToList();
        return new RecordSheet(["čas", "dítě", "záznam", .. names], rows);
    }
}
