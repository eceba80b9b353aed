using System.Globalization;
using CsvHelper;

namespace Vorlane.Parents;

/// <summary>
/// Writes a <see cref="RecordSheet"/> as CSV the way a Czech spreadsheet opens it into columns: separated by
/// semicolons (the Czech list separator), quoted by the RFC 4180 rules, lines ending CR LF. Every cell, the
/// headers too, that a spreadsheet would run as a formula (one starting with =, +, -, @, a tab or a carriage
/// return: a child's name is typed by a grown-up, a record's kind comes from a file) gets a leading apostrophe.
/// The encoding (UTF-8 with a byte order mark) is the writer's. Stateless.
/// </summary>
public static class RecordsCsv
{
    /// <summary>The field separator.</summary>
    public const char Separator = ';';

    /// <summary>Writes <paramref name="sheet"/> to <paramref name="writer"/>, the headers first.</summary>
    public static void Write(TextWriter writer, RecordSheet sheet)
    {
        ArgumentNullException.ThrowIfNull(writer);
        ArgumentNullException.ThrowIfNull(sheet);
        var options = new CsvWriterOptions
        {
            FormatProvider = CultureInfo.InvariantCulture,
            NewLine = "\r\n",
            Separator = Separator,
            Injection = CsvInjection.Escape,
        };
        using var csv = CsvWriter.Create(writer, options, true);
        foreach (var header in sheet.Headers) csv.WriteField(header);
        csv.EndRecord();
        foreach (var row in sheet.Rows)
        {
            for (var i = 0; i < sheet.Headers.Count; i++) csv.WriteField(i < row.Count ? row[i] ?? "" : "");
            csv.EndRecord();
        }
        csv.Flush();
    }
}
