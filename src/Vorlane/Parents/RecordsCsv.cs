using System.Globalization;
using CsvHelper;
using Engine.Platform.Stats;

namespace Vorlane.Parents;

/// <summary>
/// Writes a child's records as CSV (RFC 4180, comma separated, a header row): the time (local, ISO 8601 with
/// its offset), the child's name, the kind of record, then one column per value name in the order the names
/// first appear (empty where a record has no such value). A cell that a spreadsheet would take for a formula
/// is written with a leading apostrophe. Stateless.
/// </summary>
public static class RecordsCsv
{
    /// <summary>The first three columns.</summary>
    public static readonly IReadOnlyList<string> FixedColumns = ["time", "child", "kind"];

    /// <summary>Writes <paramref name="entries"/> of the child named <paramref name="child"/> to <paramref name="writer"/>, times in <paramref name="zone"/>.</summary>
    public static void Write(TextWriter writer, string child, IReadOnlyList<ProgressEntry> entries, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(zone);
        var names = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var e in entries)
            foreach (var key in e.Values.Keys)
                if (seen.Add(key)) names.Add(key);
        var options = new CsvWriterOptions { Injection = CsvInjection.Escape, FormatProvider = CultureInfo.InvariantCulture, NewLine = "\r\n" };
        using var csv = CsvWriter.Create(writer, options, true);
        foreach (var column in FixedColumns) csv.WriteField(column);
        foreach (var name in names) csv.WriteField(name);
        csv.EndRecord();
        foreach (var e in entries)
        {
            csv.WriteField(TimeZoneInfo.ConvertTime(e.Time, zone).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            csv.WriteField(child);
            csv.WriteField(e.Kind);
            foreach (var name in names)
                csv.WriteField(e.Values.TryGetValue(name, out var v) ? Convert.ToString(v, CultureInfo.InvariantCulture) : "");
            csv.EndRecord();
        }
        csv.Flush();
    }
}
