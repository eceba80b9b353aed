using Engine.Platform.Family;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Parents;

namespace Vorlane.Tests.Parents;

/// <summary>
/// The corner's pictures read the last days from the local midnight of the first of them, through the clock's
/// time zone (here Prague, whose summer time began on 29 March 2026 and ended on 25 October 2026).
/// </summary>
public sealed class CornerDaysTests
{
    private static readonly TimeZoneInfo Prague = TimeZoneInfo.FindSystemTimeZoneById("Europe/Prague");

    private static DateTimeOffset Utc(string text) => DateTimeOffset.Parse(text, System.Globalization.CultureInfo.InvariantCulture);

    public static TheoryData<string, string, string, string> FirstDays => new()
    {
        // The first day is 29 March: it began at 23:00 UTC of the 28th (winter time), not at 00:00 UTC nor at 22:00.
        { "spring", "2026-04-11T10:00:00Z", "2026-03-28T22:50:00Z", "2026-03-28T23:10:00Z" },
        // The first day is 25 October: it began at 22:00 UTC of the 24th (summer time), not at 23:00.
        { "autumn", "2026-11-07T10:00:00Z", "2026-10-24T21:50:00Z", "2026-10-24T22:10:00Z" },
        // A winter day: it began at 23:00 UTC of the day before.
        { "winter", "2027-01-14T10:00:00Z", "2026-12-31T22:50:00Z", "2026-12-31T23:10:00Z" },
    };

    [Theory]
    [MemberData(nameof(FirstDays))]
    public void The_pictures_begin_at_the_local_midnight_of_their_first_day(string what, string now, string before, string after)
    {
        var clock = new FakeTimeProvider(Utc(before));
        clock.SetLocalTimeZone(Prague);
        using var run = new CornerRun(clock);
        var child = run.Profiles.Current;
        run.Record(child, "BeforeTheFirstDay");
        clock.SetUtcNow(Utc(after));
        run.Record(child, "OnTheFirstDay");
        clock.SetUtcNow(Utc(now));
        run.OpenCorner();

        // The fixture's own check: "after" falls on the first of the days the pictures show.
        Assert.Equal(ParentsCorner.PictureDays - 1, LocalDay.Of(Utc(now), Prague).DayNumber - LocalDay.Of(Utc(after), Prague).DayNumber);
        Assert.True(run.Corner.Records is [{ Kind: "OnTheFirstDay" }], $"{what}: the pictures read {string.Join(", ", run.Corner.Records?.Select(r => $"{r.Kind} at {r.Time:O}") ?? [])}.");
    }
}
