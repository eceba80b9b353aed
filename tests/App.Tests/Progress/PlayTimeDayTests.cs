using App.Tests.Support;
using Engine.Platform.Family;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Profiles;
using Vorlane.Scenes;

namespace App.Tests.Progress;

/// <summary>
/// Which times of play count as today's: the day begins at local midnight through the time zone (here Prague,
/// with its summer time), and nothing dated after now counts.
/// </summary>
public sealed class PlayTimeDayTests : IDisposable
{
    private static readonly TimeZoneInfo Prague = TimeZoneInfo.FindSystemTimeZoneById("Europe/Prague");

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private static DateTimeOffset Utc(string text) => DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string, string, string, double> Days => new()
    {
        // Summer time begins on 29 March 2026: the day began at 23:00 UTC of the 28th, not at 22:00.
        { "spring, the evening before", "2026-03-29T08:00:00Z", "2026-03-28T22:15:00Z", "2026-03-28T22:45:00Z", 0 },
        { "spring, just after midnight", "2026-03-29T08:00:00Z", "2026-03-28T23:10:00Z", "2026-03-28T23:40:00Z", 30 },
        { "spring, across midnight", "2026-03-29T08:00:00Z", "2026-03-28T22:50:00Z", "2026-03-28T23:20:00Z", 20 },
        // Summer time ends on 25 October 2026: the day began at 22:00 UTC of the 24th, not at 23:00.
        { "autumn, just after midnight", "2026-10-25T09:00:00Z", "2026-10-24T22:15:00Z", "2026-10-24T22:45:00Z", 30 },
        { "autumn, the evening before", "2026-10-25T09:00:00Z", "2026-10-24T21:15:00Z", "2026-10-24T21:45:00Z", 0 },
        // Times dated after now count nowhere: one two days ahead, one that ends in 2099.
        { "two days ahead", "2026-10-25T09:00:00Z", "2026-10-27T08:00:00Z", "2026-10-27T08:40:00Z", 0 },
        { "ending in 2099", "2026-10-25T09:00:00Z", "2026-10-25T07:00:00Z", "2099-01-01T00:00:00Z", 0 },
    };

    [Theory]
    [MemberData(nameof(Days))]
    public void A_time_of_play_counts_for_the_day_it_was_played_on_in_the_local_zone(string what, string now, string start, string end, double minutes)
    {
        var wall = new FakeTimeProvider(Utc(now));
        wall.SetLocalTimeZone(Prague);
        var data = temp.File("data");
        using (var folder = new FamilyFolder(data, wall))
        {
            var child = folder.Profiles.Current.Id;
            folder.Profiles.SetSettings(child, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes30));
            folder.Played(child, Utc(start), Utc(end));
        }

        using var run = new ProgressRun(data, wall);
        run.Start(HomeScene.Name);
        run.Run(ProgressRun.Frame);

        Assert.True(Math.Abs(run.Keeper.PlayedToday.TotalMinutes - minutes) < 0.05, $"{what}: {run.Keeper.PlayedToday.TotalMinutes} minutes counted, {minutes} meant.");
        Assert.Equal(minutes >= 30, run.Rest.IsResting);
    }

    [Theory]
    [InlineData("2026-03-29", "2026-03-28T23:00:00Z")]
    [InlineData("2026-03-30", "2026-03-29T22:00:00Z")]
    [InlineData("2026-10-25", "2026-10-24T22:00:00Z")]
    [InlineData("2026-10-26", "2026-10-25T23:00:00Z")]
    public void A_local_day_begins_at_its_midnight_with_the_offset_of_that_moment(string day, string start)
    {
        Assert.Equal(Utc(start), LocalDay.StartOf(DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture), Prague));
    }

    [Fact]
    public void A_midnight_the_clocks_skip_begins_the_day_at_the_first_time_after_the_gap()
    {
        // Havana's summer time began at midnight on 8 March 2026: 00:00 did not happen, 01:00 did.
        var havana = TimeZoneInfo.FindSystemTimeZoneById("America/Havana");
        Assert.Equal(Utc("2026-03-08T05:00:00Z"), LocalDay.StartOf(new DateOnly(2026, 3, 8), havana));
    }
}
