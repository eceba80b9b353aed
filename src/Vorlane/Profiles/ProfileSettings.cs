namespace Vorlane.Profiles;

/// <summary>What a grown-up sets for one child.</summary>
/// <param name="Numbers">How far the child counts.</param>
/// <param name="DailyPlayTime">How long the child may play in one day.</param>
public sealed record ProfileSettings(
    NumberRange Numbers = NumberRange.UpToTen,
    DailyPlayTime DailyPlayTime = DailyPlayTime.Off)
{
    /// <summary>The settings nobody has changed: numbers up to 10, no limit.</summary>
    public static ProfileSettings Default { get; } = new();
}
