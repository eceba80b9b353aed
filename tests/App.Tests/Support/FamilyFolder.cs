using Engine.Diagnostics;
using Engine.Platform.Family;
using Engine.Platform.Storage;
using Vorlane.Profiles;

namespace App.Tests.Support;

/// <summary>
/// A data folder's family store and profiles opened as the program opens them, to set a folder up before a run
/// (profiles, their settings, records, times of play); disposing writes everything and closes the database.
/// </summary>
internal sealed class FamilyFolder : IDisposable
{
    public FamilyFolder(string dataFolder, TimeProvider clock)
    {
        Preferences = new FilePreferenceStore(dataFolder, Log);
        Store = new FamilyStore(dataFolder, clock, Log, () => ProfileStore.ReadLegacy(Preferences, Log, clock.GetUtcNow()));
        Profiles = new ProfileStore(Preferences, Store, clock, Log);
    }

    public Log Log { get; } = new();

    public FilePreferenceStore Preferences { get; }

    public FamilyStore Store { get; }

    public ProfileStore Profiles { get; }

    /// <summary>Stores a finished time of play of <paramref name="profile"/>.</summary>
    public void Played(string profile, DateTimeOffset start, DateTimeOffset end) =>
        Store.WritePlayTime(new PlayTime(PlayTime.NewId(start), profile, start, end));

    public void Dispose()
    {
        Assert.True(Store.Flush(TimeSpan.FromSeconds(30)), "the family store did not write everything");
        Store.Dispose();
    }
}
