using System.Globalization;
using App.Progress;
using Engine.Platform.Stats;
using Vorlane.Parents;

namespace App.Parents;

/// <summary>
/// The export's table of a child's game records, in Czech as a parent reads it: when (ISO 8601 with the local
/// offset, like the start of a time of play), the child, what it was (a floor, a sum on the roof, a time of
/// play), then the floor and the animals by name, the sum, whether it was solved, the wrong tries and how
/// long it took in seconds (with a decimal comma). A record of a kind this program does not know keeps its
/// kind and leaves the rest empty. Stateless.
/// </summary>
public static class GameRecordSheet
{
    /// <summary>The columns in order.</summary>
    public static readonly IReadOnlyList<string> Headers =
    [
        "Čas", "Dítě", "Záznam", "Patro", "Zvířátka", "Nakrmeno", "Špatné jídlo",
        "Příklad", "Výsledek", "Vyřešeno", "Špatně položeno", "Začátek hraní", "Trvání (s)",
    ];

    /// <summary>What a floor visit is called in the table.</summary>
    public const string FloorKind = "patro";

    /// <summary>What a roof sum is called in the table.</summary>
    public const string RoofKind = "příklad na střeše";

    /// <summary>What a time of play is called in the table.</summary>
    public const string SessionKind = "hraní";

    /// <summary>The table of <paramref name="child"/>'s <paramref name="entries"/>, times in <paramref name="zone"/>.</summary>
    public static RecordSheet Make(string child, IReadOnlyList<ProgressEntry> entries, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(zone);
        return new RecordSheet(Headers, entries.Select(e => Row(child ?? "", e, zone)).ToList());
    }

    private static IReadOnlyList<string> Row(string child, ProgressEntry e, TimeZoneInfo zone)
    {
        var row = new string[Headers.Count];
        Array.Fill(row, "");
        row[0] = RecordSheet.Time(e.Time, zone);
        row[1] = child;
        var v = e.Values;
        switch (e.Kind)
        {
            case ProgressKinds.FloorVisit:
                row[2] = FloorKind;
                row[3] = Number(v, ProgressKinds.Floor);
                row[4] = Int(v, ProgressKinds.Species) is { } k && k >= 0 && k < GameOverview.SpeciesNames.Count ? GameOverview.SpeciesNames[k] : Number(v, ProgressKinds.Species);
                row[5] = Number(v, ProgressKinds.AnimalsFed);
                row[6] = Number(v, ProgressKinds.WrongFoods);
                row[12] = Seconds(v);
                break;
            case ProgressKinds.RoofExercise:
                row[2] = RoofKind;
                var op = v.TryGetValue(ProgressKinds.Operation, out var o) && o is "-" ? "-" : "+";
                row[7] = $"{Number(v, ProgressKinds.First)} {op} {Number(v, ProgressKinds.Second)}";
                row[8] = Number(v, ProgressKinds.Result);
                row[9] = Int(v, ProgressKinds.Solved) switch { 1 => "ano", 0 => "ne", _ => "" };
                row[10] = Number(v, ProgressKinds.WrongDrops);
                row[12] = Seconds(v);
                break;
            case ProgressKinds.PlaySession:
                row[2] = SessionKind;
                if (v.TryGetValue(ProgressKinds.Start, out var s) && s is string text
                    && DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var start))
                    row[11] = RecordSheet.Time(start, zone);
                row[12] = Seconds(v);
                break;
            default:
                row[2] = e.Kind;
                break;
        }
        return row;
    }

    private static int? Int(IReadOnlyDictionary<string, object> v, string key) =>
        v.TryGetValue(key, out var value) && value is long n && n is >= int.MinValue and <= int.MaxValue ? (int)n : null;

    private static string Number(IReadOnlyDictionary<string, object> v, string key) =>
        v.TryGetValue(key, out var value) && value is long n ? n.ToString(CultureInfo.InvariantCulture) : "";

    // Seconds with one decimal, written with the Czech decimal comma.
    private static string Seconds(IReadOnlyDictionary<string, object> v) =>
        v.TryGetValue(ProgressKinds.Milliseconds, out var value) && value is long ms
            ? (ms / 1000.0).ToString("0.0", CultureInfo.InvariantCulture).Replace('.', ',')
            : "";
}
