using System.Globalization;
using App.Progress;
using Engine.Platform.Family;
using Engine.Platform.Stats;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace App.Parents;

/// <summary>
/// Turns a child's records of the counting game into the parents' corner's panels, all over the last
/// <see cref="Days"/> days: minutes played on each day (bars), floors 1 to 10 (1 to 5 for a child counting to five)
/// with how often each was counted and how often without a wrong food (a strip), the roof's sums as tables of
/// a + b and a − b coloured by how often each was solved without a wrong drop (a sum left unsolved counts as
/// unfinished, not as a mistake), and the species the child has met; above them the child's name, the days'
/// range and what they add up to, with what is left of today's play time. Days are the local days of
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

    /// <summary>
    /// The panels of <paramref name="child"/> from the child's stored records at <paramref name="now"/>: every figure,
    /// the heading's and the summary's too, counts the last <see cref="Days"/> local days only.
    /// </summary>
    public static PanelSet Make(ChildProfile child, IReadOnlyList<ProgressEntry> entries, DateTimeOffset now, TimeZoneInfo zone)
    {
        ArgumentNullException.ThrowIfNull(child);
        ArgumentNullException.ThrowIfNull(entries);
        ArgumentNullException.ThrowIfNull(zone);
        var progress = PlayRecords.FromEntries(entries);
        var today = DateOnly.FromDateTime(TimeZoneInfo.ConvertTime(now, zone).DateTime);
        var first = today.AddDays(-(Days - 1));
        var from = LocalDay.StartOf(first, zone);
        var heading = $"{child.Name} – posledních {Days} dní ({Range(first, today)})";
        var floors = progress.Floors.Where(f => f.Time >= from && f.Time <= now).ToList();
        var roofs = progress.Roofs.Where(r => r.Time >= from && r.Time <= now).ToList();
        var bars = Minutes(progress.Sessions, first, zone);
        // The corner reads these days alone: nothing in them is all it can tell (older records go into the saved overview).
        if (floors.Count == 0 && roofs.Count == 0 && bars.All(b => b.Value <= 0))
            return new PanelSet(heading, [], $"Za posledních {Days} dní tu nic není.\nAž si {child.Name} zahraje, uvidíte tu přehled hraní.");
        var played = bars.Sum(b => b.Value);
        var summary = $"{MinutesText(played)} min hraní · {floors.Count(f => f.Record.AnimalsFed > 0)}× patro · {roofs.Count}× příklad na střeše"
            + TodayLeft(child.Settings.DailyPlayTime, child.Settings.LiftedOn == today, bars[^1].Value);
        var highest = child.Settings.Numbers == NumberRange.UpToFive && floors.All(f => f.Record.Floor <= 5) ? 5 : 10;
        return new PanelSet(heading,
        [
            new BarPanel("Minuty hraní za den", bars),
            new StripPanel($"Patra 1–{highest}: bez chyby / celkem", Floors(floors, highest),
                "tmavá část: bez chyby · světlá část: s chybou nebo nedokončeno"),
            new TablePanel("Příklady na střeše", Sums(roofs, child.Settings.Numbers),
                "zelená: většinou napoprvé · žlutá: občas · oranžová: často s chybou · modrá: nedokončeno · šedá: zatím nehráno"),
            new PicturePanel("Potkaná zvířátka", Species(floors)),
        ], "")
        { Summary = summary };
    }

    /// <summary>
    /// Minutes as the corner writes them, the same in the summary and over the bars: whole minutes, "&lt;1" for
    /// less than half a minute of play, "0" for none.
    /// </summary>
    public static string MinutesText(double minutes) =>
        minutes <= 0 ? "0" : Math.Round(minutes, MidpointRounding.AwayFromZero) is var m && m < 1 ? "<1" : m.ToString(CultureInfo.InvariantCulture);

    // "21. 12. – 3. 1. 2027", the year once when both days are in it.
    private static string Range(DateOnly first, DateOnly last) =>
        first.Year == last.Year
            ? $"{first.Day}. {first.Month}. – {last.Day}. {last.Month}. {last.Year}"
            : $"{first.Day}. {first.Month}. {first.Year} – {last.Day}. {last.Month}. {last.Year}";

    private static string TodayLeft(DailyPlayTime limit, bool lifted, double playedToday)
    {
        var minutes = (int)limit;
        if (minutes <= 0) return "";
        if (lifted) return " · dnes bez omezení (povolil dospělý)";
        var left = minutes - playedToday;
        return left <= 0 ? $" · dnešních {minutes} min je vyčerpáno" : $" · dnes zbývá {MinutesText(left)} z {minutes} min";
    }

    // Each session's minutes on the local days it covers; the bars from the first day to today, labelled by day and month.
    private static List<Bar> Minutes(IReadOnlyList<PlaySession> sessions, DateOnly first, TimeZoneInfo zone)
    {
        var minutes = new double[Days];
        for (var i = 0; i < Days; i++)
        {
            var start = LocalDay.StartOf(first.AddDays(i), zone);
            var end = LocalDay.StartOf(first.AddDays(i + 1), zone);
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
            bars.Add(new Bar($"{day.Day}. {day.Month}.", m, m <= 0 ? "" : MinutesText(m)));
        }
        return bars;
    }

    // A floor counts as practised when at least one animal was fed there; right at the first try when all were
    // fed and no wrong food was offered.
    private static List<StripCell> Floors(IReadOnlyList<Recorded<FloorVisited>> floors, int highest)
    {
        var cells = new List<StripCell>(highest);
        for (var floor = 1; floor <= highest; floor++)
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
            // A sum left before it was solved is no mistake: it counts apart, as unfinished.
            var these = done.Where(x => x.First == a && x.Second == b).ToList();
            return new TableCell(these.Count(x => x.Solved), these.Count(x => x.Solved && x.WrongDrops == 0), these.Count(x => !x.Solved));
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
