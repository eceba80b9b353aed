namespace Vorlane.Profiles;

/// <summary>One child on this computer.</summary>
/// <param name="Id">Stable identity; the child's records are kept under it. Never shown.</param>
/// <param name="Name">The name a grown-up gave (1 to <see cref="MaxNameLength"/> characters).</param>
/// <param name="Animal">The picture the child knows the profile by, 0 to <see cref="AnimalCount"/> - 1.</param>
/// <param name="Settings">What a grown-up set for this child.</param>
public sealed record ChildProfile(string Id, string Name, int Animal, ProfileSettings Settings)
{
    /// <summary>How many animal pictures there are to choose from.</summary>
    public const int AnimalCount = 10;

    /// <summary>The longest name kept; a longer one is cut.</summary>
    public const int MaxNameLength = 24;
}
