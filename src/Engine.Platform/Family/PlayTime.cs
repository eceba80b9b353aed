namespace Engine.Platform.Family;

/// <summary>
/// One time of play of a child, from coming into the game to leaving it (UTC). An open one is written again as it
/// goes with a later <see cref="End"/>, under the same <see cref="Id"/>.
/// </summary>
/// <param name="Id">Globally unique id.</param>
/// <param name="Profile">The profile that played.</param>
/// <param name="Start">When it began.</param>
/// <param name="End">When it ended, or the last time it was written while still open.</param>
/// <param name="Device">The device it was played on; filled in by the store when empty.</param>
public sealed record PlayTime(string Id, string Profile, DateTimeOffset Start, DateTimeOffset End, string Device = "")
{
    /// <summary>How long it lasted.</summary>
    public TimeSpan Length => End > Start ? End - Start : TimeSpan.Zero;

    /// <summary>How much of it lies between <paramref name="from"/> and <paramref name="to"/>.</summary>
    public TimeSpan Within(DateTimeOffset from, DateTimeOffset to)
    {
        var begin = Start > from ? Start : from;
        var end = End < to ? End : to;
        return end > begin ? end - begin : TimeSpan.Zero;
    }

    /// <summary>A new id for a time of play or record beginning at <paramref name="at"/> (time-ordered, globally unique).</summary>
    public static string NewId(DateTimeOffset at) => Guid.CreateVersion7(at).ToString("N");
}
