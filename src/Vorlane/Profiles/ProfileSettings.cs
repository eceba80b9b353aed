namespace Vorlane.Profiles;

/// <summary>What a grown-up sets for one child, and what the program keeps for that child between runs.</summary>
/// <param name="Numbers">How far the child counts.</param>
/// <param name="DailyPlayTime">How long the child may play in one day.</param>
/// <param name="ElevatorFloor">The elevator floor the child last left, 0 to <see cref="TopFloor"/>.</param>
/// <param name="LiftedOn">The local day on which a grown-up lifted the day's play time, or null.</param>
public sealed record ProfileSettings(
    NumberRange Numbers = NumberRange.UpToTen,
    DailyPlayTime DailyPlayTime = DailyPlayTime.Off,
    int ElevatorFloor = 0,
    DateOnly? LiftedOn = null)
{
    /// <summary>The highest elevator floor kept.</summary>
    public const int TopFloor = 11;

    /// <summary>The settings nobody has changed: numbers up to 10, no limit, the ground floor.</summary>
    public static ProfileSettings Default { get; } = new();
}
