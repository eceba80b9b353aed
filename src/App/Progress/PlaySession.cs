namespace App.Progress;

/// <summary>A time of play, from coming into the game to leaving it, in UTC.</summary>
public sealed record PlaySession(DateTimeOffset Start, DateTimeOffset End)
{
    /// <summary>How long it lasted.</summary>
    public TimeSpan Length => End - Start;

    /// <summary>How much of it lies at or after <paramref name="from"/>.</summary>
    public TimeSpan After(DateTimeOffset from)
    {
        var begin = Start > from ? Start : from;
        return End > begin ? End - begin : TimeSpan.Zero;
    }
}
