using System.Globalization;
using CsvHelper;
using Engine.Platform.Stats;

namespace Vorlane.Parents;

/// <summary>
/// Writes a child's records as CSV (RFC 4180, comma separated, a header row): the time (local, ISO 8601 with
/// its offset), the child's name, the kind of record, then one column per value name in the order the names
/// first appear (empty where a record has no such value). A cell that a spreadsheet would take for a formula
/// (the child's name is typed by a grown-up) is written with a leading apostrophe. Stateless.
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
        var options = new CsvWriterOptions { FormatProvider = CultureInfo.InvariantCulture, NewLine = "\r\n" };
        using var csv = CsvWriter.Create(writer, options, true);
        foreach (var column in FixedColumns) csv.WriteField(column);
        foreach (var name in names) csv.WriteField(name);
        csv.EndRecord();
        foreach (var e in entries)
        {
            csv.WriteField(TimeZoneInfo.ConvertTime(e.Time, zone).ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", CultureInfo.InvariantCulture));
            csv.WriteField(Safe(child));
            csv.WriteField(e.Kind);
            foreach (var name in names)
                csv.WriteField(e.Values.TryGetValue(name, out var v) ? Safe(Convert.ToString(v, CultureInfo.InvariantCulture) ?? "") : "");
            csv.EndRecord();
        }
        csv.Flush();
    }

    // A cell starting with a character that makes a spreadsheet read a formula gets a leading apostrophe,
    // unless it is a plain number or a lone sign (such as the "-" of a subtraction).
    private static string Safe(string cell)
    {
        if (cell.Length == 0 || cell[0] is not ('=' or '+' or '-' or '@' or '\t' or '\r')) return cell;
        if (cell is "+" or "-" || double.TryParse(cell, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) return cell;
        return "'" + cell;
    }
}
