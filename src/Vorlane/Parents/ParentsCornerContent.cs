using Engine.Platform.Stats;
using Vorlane.Parents.Panels;
using Vorlane.Profiles;

namespace Vorlane.Parents;

/// <summary>
/// What the parents' corner shows that only the program knows: the pictures children choose their profile by
/// (asset paths, by <see cref="ChildProfile.Animal"/>) and how a child's records become panels. Registered on
/// the runtime by the program; without it the corner shows names without pictures and no panels.
/// </summary>
public sealed class ParentsCornerContent
{
    /// <summary>The sprite paths of the profile pictures, index by index.</summary>
    public required IReadOnlyList<string> ProfilePictures { get; init; }

    /// <summary>The panels of a child from the child's records (oldest first) at a time.</summary>
    public required Func<ChildProfile, IReadOnlyList<ProgressEntry>, DateTimeOffset, PanelSet> Panels { get; init; }

    /// <summary>
    /// The export's table of a child's records (oldest first) in a time zone; null writes them as stored
    /// (<see cref="RecordSheet.Plain"/>). Runs on a worker thread.
    /// </summary>
    public Func<ChildProfile, IReadOnlyList<ProgressEntry>, TimeZoneInfo, RecordSheet>? Sheet { get; init; }

    /// <summary>The sprite path of picture <paramref name="index"/>, or null.</summary>
    public string? PictureOf(int index) => index >= 0 && index < ProfilePictures.Count ? ProfilePictures[index] : null;
}
