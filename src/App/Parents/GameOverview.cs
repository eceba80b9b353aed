using System.Globalization;
using App.Progress;
using Engine.Platform.Stats;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace App.Parents;

/// <summary>
/// Turns a child's records of the counting game into the parents' corner's panels: minutes played on each of
/// the last <see cref="Days"/> days (bars), floors 1 to 10 with how often each was counted and how often
/// without a wrong food (a strip), the roof's sums as tables of a + b and a − b coloured by how often each was
/// solved without a wrong drop, and the species the child has met. Days are the local days of
/// <see cref="Make"/>'s zone. Stateless.
/// </summary>
public static class GameOverview
{
    /// <summary>How many days the bars show, today the last.</summary>
    public const int Days = 14;

    /// <summary>The species' names as parents read them, by species index.</summary>
    public static readonly IReadOnlyList<string> SpeciesNames = ["gorila", "chameleon", "lenochod", "levhart", "mrož", "páv", "poník", "pudl", "robot", "UFO"];

    /// <summary>The picture of species <paramref name="k"/>: its first animation frame.</summary>
    public static string SpeciesPicture(int k) => $"{Animal.SpriteFolder}/{k:00}{SoundPlayerFloor.names[k]}0000";

    /// <summary>The pictures children choose their profile by: the species, in species order.</summary>
    public static IReadOnlyList<string> ProfilePictures { get; } = Enumerable.Range(0, SoundPlayerFloor.names.Count).Select(SpeciesPicture).ToArray();

    /// <summary>The panels of <paramref name="child"/> from the child's stored records at <paramref name="now"/>.</summary>
    public static PanelSet Make(ChildProfile child, IReadOnlyList<ProgressEntry> entries, DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(child);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(zone);
        var progress = PlayRecords.FromEntries(entries);
        if (progress.IsEmpty)
            return new PanelSet(child.Name, [], $"Zatím tu nic není.\nAž si {child.Name} zahraje, uvidíte tu, co počítal(a).");
        var bars = Minutes(progress.Sessions, now, zone);
        var total = (int)Math.Round(bars.Sum(b => b.Value));
        var heading = $"{child.Name} – za posledních {Days} dní {total} min hraní, {progress.Floors.Count(f => f.Record.AnimalsFed > 0)}× patro, {progress.Roofs.Count}× příklad na střeše";
        return new PanelSet(heading,
        [
            new BarPanel("Minuty hraní za den", bars),
            new StripPanel("Patra 1–10: napoprvé bez chyby / kolikrát", Floors(progress.Floors),
                "tmavě: napoprvé bez chyby, světle: s chybou nebo nedokončené"),
            new TablePanel("Příklady na střeše", Sums(progress.Roofs, child.Settings.Numbers),
                "zelená: napoprvé · žlutá: někdy · oranžová: s chybou · šedá: ještě ne"),
            new PicturePanel("Zvířátka, která už potkal(a)", Species(progress.Floors)),
        ], "");
    }

    // Each session's minutes on the local days it covers; the bars from 13 days ago to today.
    private static List<Bar> Minutes(IReadOnlyList<PlaySession> sessions, DateTimeOffset now, TimeZoneInfo zone)
    {
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);
        var first = today.AddDays(-(Days - 1));
        var minutes = new double[Days];
        for (var i = 0; i < Days; i++)
        {
            var start = StartOf(first.AddDays(i), zone);
            var end = StartOf(first.AddDays(i + 1), zone);
            foreach (var s in sessions)
            {
                var from = s.Start > start ? s.Start : start;
                var to = s.End < end ? s.End : end;
                if (to > from) minutes[i] += (to - from).TotalMinutes;
            }
        }
        var bars = new List<Bar>(Days);
        for (var i = 0; i < Days; i++)
        {
            var day = first.AddDays(i);
            var m = minutes[i];
            var text = m <= 0 ? "" : m < 1 ? "<1" : Math.Round(m).ToString(CultureInfo.InvariantCulture);
            bars.Add(new Bar(day == today ? "dnes" : $"{day.Day}.", m, text));
        }
        return bars;
    }

    private static DateTimeOffset StartOf(DateOnly day, TimeZoneInfo zone)
    {
        var local = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        return new DateTimeOffset(local, zone.GetUtcOffset(local));
    }

    // A floor counts as practised when at least one animal was fed there; right at the first try when all were
    // fed and no wrong food was offered.
    private static List<StripCell> Floors(IReadOnlyList<Recorded<FloorVisited>> floors)
    {
        var cells = new List<StripCell>(10);
        for (var floor = 1; floor <= 10; floor++)
        {
            var visits = floors.Where(f => f.Record.Floor == floor && f.Record.AnimalsFed > 0).ToList();
            cells.Add(new StripCell(floor.ToString(CultureInfo.InvariantCulture), visits.Count,
                visits.Count(v => v.Record.Completed && v.Record.WrongFoods == 0)));
        }
        return cells;
    }

    // a + b for a, b from 1 with a + b up to the child's largest number; a − b for b below a, a up to it. A sum
    // practised beyond the child's range (from before the setting changed) widens the table to 10.
    private static List<Table> Sums(IReadOnlyList<Recorded<RoofExercised>> roofs, NumberRange numbers)
    {
        var largest = numbers == NumberRange.UpToFive && roofs.All(r => Math.Max(r.Record.First, r.Record.Result) <= 5) ? 5 : 10;
        var plus = roofs.Where(r => r.Record.Type == RoofHandler.ExerciseType.Addiction).Select(r => r.Record).ToList();
        var minus = roofs.Where(r => r.Record.Type == RoofHandler.ExerciseType.Substraction).Select(r => r.Record).ToList();
        return
        [
            Grid("a+b", Enumerable.Range(1, largest - 1), Enumerable.Range(1, largest - 1), (a, b) => a + b <= largest, plus),
            Grid("a−b", Enumerable.Range(2, largest - 1), Enumerable.Range(1, largest - 1), (a, b) => b < a, minus),
        ];
    }

    private static Table Grid(string corner, IEnumerable<int> rows, IEnumerable<int> columns, Func<int, int, bool> exists, List<RoofExercised> done)
    {
        var r = rows.ToList();
        var c = columns.ToList();
        var cells = r.Select(a => (IReadOnlyList<TableCell?>)c.Select(b =>
        {
            if (!exists(a, b)) return null;
            var these = done.Where(x => x.First == a && x.Second == b).ToList();
            return new TableCell(these.Count, these.Count(x => x.Solved && x.WrongDrops == 0));
        }).ToList()).ToList();
        return new Table(corner, r.Select(Text).ToList(), c.Select(Text).ToList(), cells);
    }

    private static string Text(int n) => n.ToString(CultureInfo.InvariantCulture);

    private static List<PanelPicture> Species(IReadOnlyList<Recorded<FloorVisited>> floors)
    {
        var met = floors.Select(f => f.Record.Species).ToHashSet();
        return Enumerable.Range(0, SpeciesNames.Count).Select(k => new PanelPicture(SpeciesPicture(k), SpeciesNames[k], met.Contains(k))).ToList();
    }
}
