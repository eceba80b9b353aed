/*
 * Checks that PlayRecords.Values and PlayRecords.FromEntries are inverse to each other, and that
 * FromEntries passes over rows it cannot take. Entry puts the values into a stored row with the
 * fixed time At, and the rows read back are compared as whole records.
 */
using App.Progress;
using Engine.Platform.Stats;

namespace App.Tests.Progress;

public sealed class PlayRecordsTests
{
    private static readonly DateTimeOffset At = new(2026, 3, 2, 9, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Integers become long, the form in which the store gives them back, so the reader meets the
    /// types it has to handle in use.
    /// </summary>
    private static ProgressEntry Entry(string kind, Dictionary<string, object> values) =>
        new(At, "p", kind, values.ToDictionary(v => v.Key, v => v.Value is int n ? (object)(long)n : v.Value));

    /// <summary>
    /// 12.345 seconds are kept as 12345 milliseconds and must come back equal; the second sum
    /// covers a duration of zero and an unsolved exercise.
    /// </summary>
    public static TheoryData<RoofExercised> Sums => new()
    {
        new RoofExercised(RoofHandler.ExerciseType.Addiction, 3, 6, 9, true, 0, 12.345),
        new RoofExercised(RoofHandler.ExerciseType.Substraction, 5, 2, 3, false, 4, 0),
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void A_roof_sum_reads_back_as_it_was_kept_to_the_millisecond(RoofExercised sum)
    {
        var read = PlayRecords.FromEntries([Entry(ProgressKinds.RoofExercise, PlayRecords.Values(sum))]);

        Assert.Equal(new Recorded<RoofExercised>(At, sum), Assert.Single(read.Roofs));
    }

    [Fact]
    public void A_floor_visit_and_a_time_of_play_read_back_as_they_were_kept()
    {
        var visit = new FloorVisited(7, 9, 5, 2, 31.5);
        var session = new PlaySession(At.AddMinutes(-12), At);

        var read = PlayRecords.FromEntries([
            Entry(ProgressKinds.FloorVisit, PlayRecords.Values(visit)),
            Entry(ProgressKinds.PlaySession, PlayRecords.Values(session)),
        ]);

        Assert.Equal(visit, Assert.Single(read.Floors).Record);
        Assert.Equal(session, Assert.Single(read.Sessions));
        // The session lasts from 12 minutes before At until At, so only its last 2 minutes lie
        // after the given moment.
        Assert.Equal(TimeSpan.FromMinutes(2), session.After(At.AddMinutes(-2)));
    }

    [Fact]
    public void Rows_of_another_kind_or_with_values_out_of_place_are_skipped()
    {
        // Each row has its own reason to be skipped: an unknown kind, floor 12, a floor given as
        // text, an unknown operation, a start an hour later than the row's own time, and a start
        // that is no date.
        var read = PlayRecords.FromEntries([
            Entry("SomethingNew", new() { ["Floor"] = 3 }),
            Entry(ProgressKinds.FloorVisit, new() { ["Floor"] = 12, ["Species"] = 1, ["AnimalsFed"] = 1, ["WrongFoods"] = 0, ["Milliseconds"] = 1 }),
            Entry(ProgressKinds.FloorVisit, new() { ["Floor"] = "3" }),
            Entry(ProgressKinds.RoofExercise, new() { ["Operation"] = "*", ["First"] = 1, ["Second"] = 1, ["Result"] = 1, ["Solved"] = 1, ["WrongDrops"] = 0, ["Milliseconds"] = 1 }),
            Entry(ProgressKinds.PlaySession, new() { ["Start"] = "2026-03-02T10:00:00.000Z", ["Milliseconds"] = 1 }),
            Entry(ProgressKinds.PlaySession, new() { ["Start"] = "yesterday" }),
        ]);

        // One bad row must neither throw nor leave a partly filled record behind.
        Assert.True(read.IsEmpty);
    }
}
