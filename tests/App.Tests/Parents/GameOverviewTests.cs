/*
 * Feeds hand-made progress records to GameOverview.Make, with a fixed present moment and time
 * zone, and checks the heading, summary and panels that come back. The helpers Floor, Roof and
 * Session build records through Entry, and Fixture lines up a set of them whose totals the tests
 * state as plain numbers. Panel<T> then picks one panel out of the result by its type. The helpers
 * are public because OverviewExportTests and OverviewWindowTests use Fixture too, so a change to
 * its records or their order reaches those tests as well.
 */
using App.Parents;
using App.Progress;
using Engine.Platform.Stats;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace App.Tests.Parents;

/// <summary>The panels the parents' corner draws from a child's stored records.</summary>
public sealed class GameOverviewTests
{
    /// <summary>
    /// A fixed hour ahead of UTC with no summer time, so the results don't depend on the machine's
    /// own zone or its time zone data. Local builds its times with the same offset.
    /// </summary>
    private static readonly TimeZoneInfo Prague = TimeZoneInfo.CreateCustomTimeZone("test+1", TimeSpan.FromHours(1), "test+1", "test+1");

    // 25 December 2026, 14:00 local (13:00 UTC).
    private static readonly DateTimeOffset Now = new(2026, 12, 25, 13, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Has the default settings; tests that need another number range or a play limit copy it with
    /// new settings. The id is the one Entry writes into each record.
    /// </summary>
    private static readonly ChildProfile Jana = new("p1", "Jana", 6, ProfileSettings.Default);

    /// <summary>Records as the store gives them back: integers as long.</summary>
    public static ProgressEntry Entry(DateTimeOffset time, string kind, Dictionary<string, object> values) =>
        new(time, "p1", kind, values.ToDictionary(p => p.Key, p => p.Value is int i ? (object)(long)i : p.Value));

    /// <summary>
    /// The values come from PlayRecords.Values, so the tests needn't repeat the stored keys. The
    /// constant 12.5 comes out as "12,5" in the last column that OverviewExportTests reads.
    /// </summary>
    public static ProgressEntry Floor(DateTimeOffset time, int floor, int species, int fed, int wrong) =>
        Entry(time, ProgressKinds.FloorVisit, PlayRecords.Values(new FloorVisited(floor, species, fed, wrong, 12.5)));

    /// <summary>
    /// A solved exercise with no drops is what the sums table takes as right at the first try; one
    /// drop still makes it a try, but not a right one.
    /// </summary>
    public static ProgressEntry Roof(DateTimeOffset time, RoofHandler.ExerciseType type, int first, int second, bool solved, int drops)
    {
        // Any type but Addiction is subtracted: 7 and 2 give 5, which the export test expects in
        // its row even though the exercise was left unsolved.
        var result = type == RoofHandler.ExerciseType.Addiction ? first + second : first - second;
        return Entry(time, ProgressKinds.RoofExercise, PlayRecords.Values(new RoofExercised(type, first, second, result, solved, drops, 20)));
    }

    /// <summary>
    /// The record is stamped with the session's end, not its start: play from 23:50 to 0:10 is
    /// stored under the later day, and only the start kept in the values lets the minutes be split
    /// at midnight.
    /// </summary>
    public static ProgressEntry Session(DateTimeOffset start, DateTimeOffset end) =>
        Entry(end, ProgressKinds.PlaySession, PlayRecords.Values(new PlaySession(start, end)));

    // Local times of the test zone as UTC instants.
    private static DateTimeOffset Local(int day, int hour, int minute) => new DateTimeOffset(2026, 12, day, hour, minute, 0, TimeSpan.FromHours(1)).ToUniversalTime();

    /// <summary>
    /// The order matters: OverviewExportTests reads rows by position (3 is the last session, 6 the
    /// third floor visit, 11 the unsolved 7 − 2), so a record put in the middle shifts them. The
    /// sessions within the fourteen days add up to 20 + 20 + 5 = 45 minutes, which the summaries
    /// below state.
    /// </summary>
    public static IReadOnlyList<ProgressEntry> Fixture() =>
    [
        Session(Local(11, 9, 0), Local(11, 9, 30)), // 14 days ago: outside the bars
        Session(Local(12, 9, 0), Local(12, 9, 20)),
        Session(Local(24, 23, 50), Local(25, 0, 10)), // across midnight: 10 minutes on each day
        Session(Local(25, 10, 0), Local(25, 10, 5)),
        Floor(Local(25, 10, 1), 3, 6, 3, 0),
        Floor(Local(25, 10, 2), 3, 6, 3, 0),
        Floor(Local(25, 10, 3), 3, 2, 3, 2),
        Floor(Local(25, 10, 4), 5, 2, 0, 0), // left before feeding anyone: not practised
        Floor(Local(25, 10, 4), 10, 9, 7, 0), // left half way: practised, not right
        Roof(Local(25, 10, 5), RoofHandler.ExerciseType.Addiction, 2, 3, true, 0),
        Roof(Local(25, 10, 5), RoofHandler.ExerciseType.Addiction, 2, 3, true, 1),
        Roof(Local(25, 10, 5), RoofHandler.ExerciseType.Substraction, 7, 2, false, 3),
        Roof(Local(25, 10, 5), RoofHandler.ExerciseType.Substraction, 4, 1, true, 0),
    ];

    /// <summary>
    /// Single throws when the set holds no panel of the type or more than one, so each use also
    /// checks that there is just one.
    /// </summary>
    private static T Panel<T>(PanelSet set) where T : Panel => set.Panels.OfType<T>().Single();

    [Fact]
    public void Minutes_fall_on_the_local_days_they_were_played_over_the_last_fourteen()
    {
        var bars = Panel<BarPanel>(GameOverview.Make(Jana, Fixture(), Now, Prague)).Bars;
        Assert.Equal(14, bars.Count);
        Assert.Equal("12. 12.", bars[0].Label);
        Assert.Equal("25. 12.", bars[^1].Label);
        Assert.Equal(20, bars[0].Value, 6);
        // The session across midnight gives 24 December its ten minutes before midnight; the other
        // ten join the five-minute session of the 25th and make 15 there.
        Assert.Equal(10, bars[^2].Value, 6);
        Assert.Equal(15, bars[^1].Value, 6);
        Assert.Equal("15", bars[^1].ValueText);
        // Indexes 1 to 11 are 13 to 23 December, days without play: their bars stay in the row
        // with no text, rather than with a "0" or "<1".
        Assert.All(bars.Skip(1).Take(11), b => Assert.Equal(("", 0.0), (b.ValueText, b.Value)));
    }

    [Fact]
    public void The_strip_counts_each_floor_practised_and_the_visits_without_a_wrong_food()
    {
        var cells = Panel<StripPanel>(GameOverview.Make(Jana, Fixture(), Now, Prague)).Cells;
        Assert.Equal(Enumerable.Range(1, 10).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)), cells.Select(c => c.Label));
        // Floor 3 has three visits, one of them with two wrong foods, hence 3 and 2. Cell indexes
        // are one less than the floor's number.
        Assert.Equal((3, 2), (cells[2].Tries, cells[2].FirstTryRight));
        Assert.Equal((0, 0), (cells[4].Tries, cells[4].FirstTryRight));
        // Seven were fed on floor 10 with nothing wrong, yet the visit was broken off, so it
        // counts as a try and not as right.
        Assert.Equal((1, 0), (cells[9].Tries, cells[9].FirstTryRight));
    }

    [Fact]
    public void The_sums_tables_colour_each_sum_by_its_first_tries()
    {
        var tables = Panel<TablePanel>(GameOverview.Make(Jana, Fixture(), Now, Prague)).Tables;
        var (plus, minus) = (tables[0], tables[1]);
        Assert.Equal(("a+b", 9, 9), (plus.Corner, plus.Rows.Count, plus.Columns.Count));
        // Cells are indexed by row, then column. The places are looked up by label, so the test
        // doesn't depend on the number a table starts with.
        var twoPlusThree = plus.Cells[plus.Rows.ToList().IndexOf("2")][plus.Columns.ToList().IndexOf("3")]!;
        Assert.Equal((2, 1), (twoPlusThree.Tries, twoPlusThree.FirstTryRight));
        Assert.Equal(PanelLayout.Fair, PanelLayout.CellColor(twoPlusThree));
        // 6 + 5 would be 11. A null cell means that the table has no such sum, unlike a cell that
        // is there with no tries.
        Assert.Null(plus.Cells[plus.Rows.ToList().IndexOf("6")][plus.Columns.ToList().IndexOf("5")]);
        // 7 − 2 was left unsolved: unfinished, not a mistake.
        var sevenMinusTwo = minus.Cells[minus.Rows.ToList().IndexOf("7")][minus.Columns.ToList().IndexOf("2")]!;
        // The three drops don't make it a try: an unsolved exercise raises only the unfinished
        // count, and so gets a colour of its own.
        Assert.Equal((0, 0, 1), (sevenMinusTwo.Tries, sevenMinusTwo.FirstTryRight, sevenMinusTwo.Unfinished));
        Assert.Equal(PanelLayout.Unfinished, PanelLayout.CellColor(sevenMinusTwo));
        var fourMinusOne = minus.Cells[minus.Rows.ToList().IndexOf("4")][minus.Columns.ToList().IndexOf("1")]!;
        Assert.Equal(PanelLayout.Good, PanelLayout.CellColor(fourMinusOne));
        Assert.Equal(PanelLayout.Untried, PanelLayout.CellColor(minus.Cells[0][0]!));
        Assert.Null(minus.Cells[0][1]);
    }

    /// <summary>
    /// 2 + 2 stays within five and leaves the table at 4 rows; 4 + 4 = 8 goes past five and brings
    /// the full 9, although the child's setting is still five. With the range at ten there are 9
    /// rows without any bigger sum.
    /// </summary>
    [Theory]
    [InlineData(5, false, 4)]
    [InlineData(5, true, 9)]
    [InlineData(10, false, 9)]
    public void A_child_counting_to_five_gets_small_tables_unless_bigger_sums_were_practised(int numbers, bool bigSum, int rows)
    {
        var child = Jana with { Settings = new ProfileSettings((NumberRange)numbers) };
        var entries = new List<ProgressEntry> { Roof(Now, RoofHandler.ExerciseType.Addiction, 2, 2, true, 0) };
        if (bigSum) entries.Add(Roof(Now, RoofHandler.ExerciseType.Addiction, 4, 4, true, 0));
        var plus = Panel<TablePanel>(GameOverview.Make(child, entries, Now, Prague)).Tables[0];
        Assert.Equal(rows, plus.Rows.Count);
    }

    [Fact]
    public void The_species_met_are_shown_in_full_and_the_others_faint()
    {
        var pictures = Panel<PicturePanel>(GameOverview.Make(Jana, Fixture(), Now, Prague)).Pictures;
        Assert.Equal(10, pictures.Count);
        // A picture's index is its species number. The fixture's floor visits have species 6, 2
        // and 9, so just these are met.
        Assert.Equal(new[] { 2, 6, 9 }, pictures.Select((p, i) => (p, i)).Where(x => x.p.Met).Select(x => x.i));
        Assert.Equal("Sprites/Animals/06ponik0000", pictures[6].Sprite);
        // Looks for each picture in the real assets folder, so a sprite renamed or removed there
        // fails here even if the names in the code still agree.
        Assert.All(pictures, p => Assert.True(File.Exists(Path.Combine(Engine.Assets.AssetStore.FindAssetsFolder(AppContext.BaseDirectory), p.Sprite + ".png")), p.Sprite));
    }

    [Fact]
    public void A_child_with_nothing_recorded_gets_a_friendly_message_instead_of_empty_pictures()
    {
        var set = GameOverview.Make(Jana, [], Now, Prague);
        Assert.True(set.IsEmpty);
        Assert.Contains("Jana", set.EmptyMessage, StringComparison.Ordinal);
        var shapes = PanelLayout.Lay(set);
        Assert.DoesNotContain(shapes, s => s.Kind == ShapeKind.Picture);
        // The message has two lines, as the last test shows; a shape whose text is the first line
        // alone means that the layout splits it at the line break.
        Assert.Contains(shapes, s => s.Text == "Za posledních 14 dní tu nic není.");
    }

    [Fact]
    public void Every_figure_counts_the_fourteen_days_its_heading_names()
    {
        // A year of daily play before the fourteen days, and the fixture's own days.
        var old = Enumerable.Range(15, 365).SelectMany(d => new[]
        {
            Session(Now.AddDays(-d), Now.AddDays(-d).AddMinutes(30)),
            Floor(Now.AddDays(-d), 4, 1, 4, 0),
            Roof(Now.AddDays(-d), RoofHandler.ExerciseType.Addiction, 1, 1, true, 0),
        });
        // The old records run from 15 days back to 379, newest first, so the list is not in time
        // order, and the days must be picked by each record's time.
        var set = GameOverview.Make(Jana, old.Concat(Fixture()).ToList(), Now, Prague);

        Assert.Equal("Jana – posledních 14 dní (12. 12. – 25. 12. 2026)", set.Heading);
        // 20 + 10 + 15 minutes; floors 3, 3, 3 and 10 (floor 5 fed nobody); four sums.
        Assert.Equal("45 min hraní · 4× patro · 4× příklad na střeše", set.Summary);
        // Floor 4, the sum 1 + 1 and species 1 occur only in the old records, so one of them
        // leaking into a panel shows at once.
        Assert.Equal(0, Panel<StripPanel>(set).Cells[3].Tries);
        Assert.Equal(0, Panel<TablePanel>(set).Tables[0].Cells[0][0]!.Tries);
        Assert.False(Panel<PicturePanel>(set).Pictures[1].Met);
    }

    /// <summary>
    /// 59.6 s is 0.99 minutes and gives 1; 20 s is not rounded down to nothing but shown as
    /// "&lt;1"; 150 s is exactly 2.5 and must give 3, where .NET's default rounding to even would
    /// give 2.
    /// </summary>
    [Theory]
    [InlineData(59.6, "1", "1 min hraní")]
    [InlineData(20, "<1", "<1 min hraní")]
    [InlineData(150, "3", "3 min hraní")]
    public void The_summary_and_the_bar_round_the_same_way(double seconds, string bar, string summary)
    {
        var end = Now.AddMinutes(-1);
        var set = GameOverview.Make(Jana, [Session(end.AddSeconds(-seconds), end)], Now, Prague);
        Assert.Equal(bar, Panel<BarPanel>(set).Bars[^1].ValueText);
        Assert.StartsWith(summary, set.Summary, StringComparison.Ordinal);
    }

    /// <summary>
    /// The fixture has 15 minutes of play on the 25th, counting the ten after midnight. A limit of
    /// 30 leaves 15, a limit of 15 is used up, and a limit lifted for that same local date no
    /// longer applies.
    /// </summary>
    [Theory]
    [InlineData(DailyPlayTime.Off, "")]
    [InlineData(DailyPlayTime.Minutes30, " · dnes zbývá 15 z 30 min")]
    [InlineData(DailyPlayTime.Minutes15, " · dnešních 15 min je vyčerpáno")]
    [InlineData(DailyPlayTime.Minutes15, " · dnes bez omezení (povolil dospělý)", true)]
    public void The_summary_says_what_is_left_of_todays_play_time(DailyPlayTime limit, string tail, bool lifted = false)
    {
        var child = Jana with { Settings = new ProfileSettings(DailyPlayTime: limit, LiftedOn: lifted ? new DateOnly(2026, 12, 25) : null) };
        var set = GameOverview.Make(child, Fixture(), Now, Prague);
        Assert.Equal("45 min hraní · 4× patro · 4× příklad na střeše" + tail, set.Summary);
    }

    [Fact]
    public void A_child_counting_to_five_sees_floors_one_to_five()
    {
        var child = Jana with { Settings = new ProfileSettings(NumberRange.UpToFive) };
        var strip = Panel<StripPanel>(GameOverview.Make(child, [Floor(Now, 2, 0, 2, 0)], Now, Prague));
        Assert.Equal(5, strip.Cells.Count);
        Assert.Equal("Patra 1–5: bez chyby / celkem", strip.Title);
    }

    [Fact]
    public void Without_play_in_the_fourteen_days_the_corner_says_so()
    {
        // Unlike the child with no records at all, this one has a visit, but 30 days back: the set
        // must count as empty all the same.
        var set = GameOverview.Make(Jana, [Floor(Now.AddDays(-30), 2, 0, 2, 0)], Now, Prague);
        Assert.True(set.IsEmpty);
        Assert.Equal("Za posledních 14 dní tu nic není.\nAž si Jana zahraje, uvidíte tu přehled hraní.", set.EmptyMessage);
    }
}
