using Engine.Platform.Stats;

namespace Engine.Platform.Family;

/// <summary>
/// The family data of this computer: the children's profiles with their own settings, their progress records and
/// their times of play (<see cref="IProgressStore"/>). A profile is only ever removed by <see cref="DeleteProfileAsync"/>,
/// which takes its records with it. Writes are queued and done in the background in the order given; reads answer
/// after everything queued before them.
/// </summary>
public interface IFamilyStore : IProgressStore
{
    /// <summary>
    /// Every profile, in the order they were made; when there is none yet, <paramref name="first"/> is stored
    /// first (in the same transaction, so that two programs starting at once make one).
    /// </summary>
    Task<ProfilesReadResult> LoadProfilesAsync(FamilyProfile first);

    /// <summary>Every profile as stored now, in the order they were made.</summary>
    Task<ProfilesReadResult> ReadProfilesAsync();

    /// <summary>Queues storing a new or changed profile; a stored profile changed later than <see cref="FamilyProfile.Changed"/> is kept as it is.</summary>
    void SaveProfile(FamilyProfile profile);

    /// <summary>Removes a profile with all its records and times of play, in one transaction; waits for a held database.</summary>
    Task<ProgressChangeResult> DeleteProfileAsync(string profile);
}
