using Engine.Platform.Stats;

namespace Vorlane.Profiles;

/// <summary>
/// The children on this computer (at least one; a grown-up makes up to <see cref="MaxProfiles"/>, and every profile stored is kept), the one playing now, and the device-wide
/// retention of their records. Every change is stored at once and raises <see cref="Changed"/>. A refused change
/// (unknown id, a seventh profile, a blank name, an animal out of range or one another profile has, deleting the
/// only profile) answers false or null and changes nothing. Used from the main thread.
/// </summary>
public interface IProfileStore
{
    /// <summary>The most profiles a grown-up can make here.</summary>
    const int MaxProfiles = 6;

    /// <summary>The profiles in the order they were made; never empty.</summary>
    IReadOnlyList<ChildProfile> Profiles { get; }

    /// <summary>The profile playing now.</summary>
    ChildProfile Current { get; }

    /// <summary>How long records are kept.</summary>
    RecordRetention Retention { get; }

    /// <summary>Raised after every change (of a profile, the current one or the retention).</summary>
    event Action? Changed;

    /// <summary>The profile with <paramref name="id"/>, or null.</summary>
    ChildProfile? Find(string id);

    /// <summary>Makes <paramref name="id"/> the profile playing now; false for an unknown id.</summary>
    bool Select(string id);

    /// <summary>Makes a profile with the default settings; null when six exist, the name is blank or the animal is out of range.</summary>
    ChildProfile? Create(string name, int animal);

    /// <summary>Gives a profile another name (blanks at the ends dropped, cut to <see cref="ChildProfile.MaxNameLength"/>).</summary>
    bool Rename(string id, string name);

    /// <summary>Gives a profile another animal picture.</summary>
    bool SetAnimal(string id, int animal);

    /// <summary>Changes what a grown-up set for a profile.</summary>
    bool SetSettings(string id, ProfileSettings settings);

    /// <summary>Sets how long records are kept (the program prunes what is older at once and at every start).</summary>
    void SetRetention(RecordRetention retention);

    /// <summary>
    /// Deletes a profile and all of its records; the task completes when the records are gone. Null (nothing
    /// changed) for an unknown id or the only profile. Deleting the current profile makes the first one current.
    /// </summary>
    Task<ProgressChangeResult>? Delete(string id);

    /// <summary>Deletes every record of a profile ("Smazat záznamy"); the task completes when they are gone. Null for an unknown id.</summary>
    Task<ProgressChangeResult>? ClearRecords(string id);
}
