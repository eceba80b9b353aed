namespace App.Progress;

/// <summary>A time of play, from coming into the game to leaving it, in UTC.</summary>
public sealed record PlaySession(DateTimeOffset Start, DateTimeOffset End)
{
    /// <summary>How long it lasted.</summary>
    public TimeSpan Length => End - Start;

    /// <summary>How much of it lies at or after <paramref name="from"/>.</summary>
    public TimeSpan After(DateTimeOffset from) => Overlap(Start, End, from);

    /// <summary>How much of the span from <paramref name="start"/> to <paramref name="end"/> lies at or after <paramref name="from"/>.</summary>
    public static TimeSpan Overlap(DateTimeOffset start, DateTimeOffset end, DateTimeOffset from)
    {
        var begin = start > from ? start : from;
        return end > begin ? end - begin : TimeSpan.Zero;
    }
}
