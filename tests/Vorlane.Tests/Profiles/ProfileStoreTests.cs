/*
 * Checks ProfileStore: creating, changing, choosing and deleting child profiles, reading stored
 * ones and taking over an older document. The store works on two places, a preference store and a
 * records store that also holds the profiles. Most tests call Reopen, which builds a new store
 * over the same folder and the same records, and so plays the part of the next program start.
 * Others pass in preferences prepared by hand, or two file stores on one folder to act as two
 * running copies.
 */
using Engine.Diagnostics;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Tests.Shared;
using Vorlane.Profiles;

namespace Vorlane.Tests.Profiles;

/// <summary>
/// The test framework makes a new instance for each test, so folder, log and records start empty
/// every time and Dispose removes the folder afterwards.
/// </summary>
public sealed class ProfileStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly CapturedLog captured = new();
    private readonly Log log = new();
    private readonly MemoryUsageStatistics records = new(TimeProvider.System);

    public ProfileStoreTests() => log.AddSink(captured);

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Only the store is new; folder and records are shared between calls. What a second store
    /// knows must therefore have been written by the first.
    /// </summary>
    private ProfileStore Reopen() => new(new FilePreferenceStore(folder.Path, log), records, TimeProvider.System, log);

    [Fact]
    public void Nobody_setting_anything_gives_one_profile_up_to_ten_without_limit_kept_for_ninety_days_and_stored_at_once()
    {
        var store = Reopen();

        var only = Assert.Single(store.Profiles);
        Assert.Equal(only, store.Current);
        Assert.Equal(ProfileStore.DefaultName, only.Name);
        Assert.Equal(new ProfileSettings(NumberRange.UpToTen, DailyPlayTime.Off), only.Settings);
        Assert.Equal(RecordRetention.Days90, store.Retention);

        // No change was made in between, so an equal profile, id included, shows that the first
        // start stored it at once.
        var again = Reopen();
        Assert.Equal(only, Assert.Single(again.Profiles));
    }

    [Fact]
    public void Every_change_survives_the_next_start()
    {
        var store = Reopen();
        var changes = 0;
        store.Changed += () => changes++;
        var first = store.Current;
        var ema = store.Create("  Ema  ", 4)!;
        store.Rename(first.Id, "Kuba");
        store.SetAnimal(first.Id, 9);
        store.SetSettings(ema.Id, new ProfileSettings(NumberRange.UpToFive, DailyPlayTime.Minutes30));
        store.Select(ema.Id);
        store.SetRetention(RecordRetention.Forever);

        var again = Reopen();

        // Create, Rename, SetAnimal, SetSettings, Select and SetRetention raise Changed once each,
        // which makes six. The spaces around Ema are trimmed on the way.
        Assert.Equal(6, changes);
        Assert.Equal(["Kuba", "Ema"], again.Profiles.Select(p => p.Name));
        Assert.Equal(9, again.Profiles[0].Animal);
        Assert.Equal(ema.Id, again.Current.Id);
        Assert.Equal(new ProfileSettings(NumberRange.UpToFive, DailyPlayTime.Minutes30), again.Current.Settings);
        Assert.Equal(RecordRetention.Forever, again.Retention);
    }

    [Fact]
    public void A_refused_change_answers_so_and_changes_nothing()
    {
        var store = Reopen();
        Assert.Null(store.Create("Stejné", store.Current.Animal));
        // Fills the store to its limit with pictures 2 and up. Picture 1 stays free, so the
        // refusal of "Sedmé" below can only come from the number of profiles.
        for (var i = 2; i <= IProfileStore.MaxProfiles; i++) Assert.NotNull(store.Create($"Dítě {i}", i));
        // A copy of the list is taken, and the handler attached only now, so that filling the
        // store does not count as a change.
        var before = store.Profiles.ToList();
        var changes = 0;
        store.Changed += () => changes++;
        var id = store.Current.Id;

        Assert.Null(store.Create("Sedmé", 1));
        // A name of nothing but white space is refused, not replaced by the default name.
        Assert.False(store.Rename(id, " \t\n"));
        Assert.False(store.Rename("nobody", "Ema"));
        // Pictures are numbered from 0, so AnimalCount itself is the first number out of range.
        Assert.False(store.SetAnimal(id, ChildProfile.AnimalCount));
        Assert.False(store.SetAnimal(id, -1));
        // Each child's picture is their own: one another profile has is refused.
        Assert.False(store.SetAnimal(id, 2));
        // Neither cast number is a defined member of its enum; such a value is refused whole
        // instead of being stored.
        Assert.False(store.SetSettings(id, new ProfileSettings((NumberRange)7)));
        Assert.False(store.SetSettings(id, new ProfileSettings(DailyPlayTime: (DailyPlayTime)20)));
        Assert.False(store.Select("nobody"));
        Assert.Null(store.Delete("nobody"));
        Assert.Null(store.ClearRecords("nobody"));

        Assert.Equal(before, store.Profiles);
        Assert.Equal(0, changes);
    }

    [Fact]
    public void The_only_profile_cannot_be_deleted()
    {
        var store = Reopen();
        Assert.Null(store.Delete(store.Current.Id));
        Assert.Single(store.Profiles);
    }

    /// <summary>
    /// Names are cut at 24 UTF-16 units: "Maxmilián Ferdinand Rudo" is exactly 24. In the last case
    /// 11 units come before the dogs, which take two each; six make 23, and a seventh would be
    /// split in the middle, so 23 are kept.
    /// </summary>
    [Theory]
    [InlineData("Žofie", "Žofie")]
    [InlineData("Ema\u0007\n", "Ema")]
    [InlineData("Maxmilián Ferdinand Rudolf II.", "Maxmilián Ferdinand Rudo")]
    [InlineData("Ema a Pepa 🐶🐶🐶🐶🐶🐶🐶", "Ema a Pepa 🐶🐶🐶🐶🐶🐶")]
    public void Names_keep_their_letters_lose_control_characters_and_are_cut_between_whole_characters(string given, string kept)
    {
        var store = Reopen();
        Assert.True(store.Rename(store.Current.Id, given));
        Assert.Equal(kept, Reopen().Current.Name);
    }

    [Fact]
    public async Task Deleting_a_profile_takes_its_records_and_the_next_profile_plays()
    {
        var store = Reopen();
        var kuba = store.Current;
        var ema = store.Create("Ema", 2)!;
        store.Select(ema.Id);
        records.Record(ema.Id, "FloorVisit", new Dictionary<string, object>());
        records.Record(kuba.Id, "FloorVisit", new Dictionary<string, object>());

        // The profile goes and a task for its records comes back; for a refused deletion there is
        // no task but null, hence the exclamation mark below.
        var deleting = store.Delete(ema.Id);

        // The 1 is the number of records removed: Ema's, while Kuba's stays.
        Assert.Equal(new ProgressChangeResult(StoreOutcome.Done, 1), await deleting!);
        Assert.Equal(kuba, store.Current);
        Assert.Equal([kuba.Id], records.Records.Select(r => r.Profile));
        Assert.Equal([kuba.Id], Reopen().Profiles.Select(p => p.Id));
    }

    [Fact]
    public async Task Clearing_records_keeps_the_profile()
    {
        var store = Reopen();
        records.Record(store.Current.Id, "RoofExercise", new Dictionary<string, object>());

        Assert.Equal(1, (await store.ClearRecords(store.Current.Id)!).Removed);
        Assert.Empty(records.Records);
        Assert.Single(store.Profiles);
    }

    [Fact]
    public void The_old_profiles_document_is_taken_over_whole_and_then_left_out_of_the_preferences()
    {
        var preferences = new MemoryPreferenceStore();
        // Eight more profiles p1 to p8, so that together with a and b there are ten, above the
        // limit Create keeps to.
        var listed = string.Join(",", Enumerable.Range(1, 8).Select(i => $"{{\"id\":\"p{i}\",\"name\":\"Dítě {i}\",\"animal\":{i % 10}}}"));
        // Each entry tests one rule: a has a picture and a number range out of bounds, the second
        // a repeats an id, one entry has no id and is dropped, and b has an empty name.
        preferences.SetString(ProfileStore.ProfilesKey,
            "{\"current\":\"p7\",\"profiles\":[{\"id\":\"a\",\"name\":\"Ema\",\"animal\":42,\"numbers\":7,\"dailyMinutes\":45,\"kiosk\":true},"
            + "{\"id\":\"a\",\"name\":\"Twice\"},{\"name\":\"No id\"},{\"id\":\"b\",\"name\":\"\"}," + listed + "]}");
        preferences.SetString(ProfileStore.RetentionKey, "12");

        var store = new ProfileStore(preferences, records, TimeProvider.System, log);

        // A seventh profile and more are kept; a duplicate id is one profile (its records cannot be told apart), said once.
        Assert.Equal(["a", "b", "p1", "p2", "p3", "p4", "p5", "p6", "p7", "p8"], store.Profiles.Select(p => p.Id));
        // Only the bad values fall back, picture 42 to 0 and numbers 7 to UpToTen, while the valid
        // 45 minutes stay.
        Assert.Equal(new ChildProfile("a", "Ema", 0, new ProfileSettings(NumberRange.UpToTen, DailyPlayTime.Minutes45)), store.Profiles[0]);
        Assert.Equal(ProfileStore.DefaultName, store.Profiles[1].Name);
        Assert.Equal("p7", store.Current.Id);
        // The stored 12 is no known retention, so the default of 90 days applies.
        Assert.Equal(RecordRetention.Days90, store.Retention);
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("twice", StringComparison.Ordinal));
        Assert.False(preferences.HasKey(ProfileStore.ProfilesKey));
        Assert.Equal("p7", preferences.GetString(ProfileStore.CurrentKey));

        // The old document is gone by now, so the second store must find the same profiles where
        // the first one put them.
        var again = new ProfileStore(preferences, records, TimeProvider.System, log);
        Assert.Equal(store.Profiles, again.Profiles);
    }

    [Fact]
    public void A_profiles_document_that_cannot_be_read_deletes_nothing_and_one_profile_plays()
    {
        var preferences = new MemoryPreferenceStore();
        // The text breaks off in the middle of a value, so it cannot be parsed.
        preferences.SetString(ProfileStore.ProfilesKey, "{\"profiles\": [tru");
        records.Record("kept", "FloorVisit", new Dictionary<string, object>());

        var store = new ProfileStore(preferences, records, TimeProvider.System, log);

        Assert.Single(store.Profiles);
        // The record belongs to an id that no profile has after the failed reading, and it must
        // stay all the same.
        Assert.Single(records.Records);
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("cannot be read", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Settings_this_program_does_not_know_are_kept_and_the_ones_it_knows_fall_back_alone()
    {
        var now = DateTimeOffset.UtcNow;
        // The profile is put in before the store opens. Range 7 is unknown and month 13 does not
        // exist, so these two fall back to UpToTen and null; "future" is a key the store does not
        // know.
        records.SaveProfile(new Engine.Platform.Family.FamilyProfile("x", "Ema", 3,
            new Dictionary<string, string> { ["numbers"] = "7", ["dailyMinutes"] = "30", ["elevatorFloor"] = "9", ["liftedOn"] = "2026-13-01", ["future"] = "kept" }, now, now));

        var store = Reopen();
        Assert.Equal(new ProfileSettings(NumberRange.UpToTen, DailyPlayTime.Minutes30, 9, null), store.Current.Settings);
        // Writing the settings back is the step that could lose the unknown key, so the raw row is
        // read afterwards.
        Assert.True(store.SetSettings("x", store.Current.Settings with { LiftedOn = new DateOnly(2026, 3, 2) }));

        var row = Assert.Single((await records.ReadProfilesAsync()).Profiles);
        Assert.Equal("kept", row.Settings["future"]);
        Assert.Equal("2026-03-02", row.Settings[ProfileStore.LiftedOnSetting]);
        Assert.Equal(new DateOnly(2026, 3, 2), Reopen().Current.Settings.LiftedOn);
    }

    [Fact]
    public async Task A_profile_another_copy_makes_or_deletes_on_the_same_folder_shows_here_once_the_profiles_are_read_again()
    {
        // Two stores on one folder act as two running copies. They are disposed when the test
        // ends, before Dispose removes the folder.
        using var first = new Engine.Platform.Family.FamilyStore(folder.Path, TimeProvider.System, log);
        using var second = new Engine.Platform.Family.FamilyStore(folder.Path, TimeProvider.System, log);
        var here = new ProfileStore(new FilePreferenceStore(folder.Path, log), first, TimeProvider.System, log);
        var there = new ProfileStore(new FilePreferenceStore(folder.Path, log), second, TimeProvider.System, log);
        Assert.Equal(here.Current.Id, there.Current.Id);
        var changes = 0;
        here.Changed += () => changes++;
        // The order matters: Refresh asks for the reading, Flush waits up to 30 seconds for it to
        // finish, and Pump brings the result into the store's profiles.
        void ReadAgain()
        {
            here.Refresh();
            Assert.True(first.Flush(TimeSpan.FromSeconds(30)));
            here.Pump();
        }

        var made = here.Create("Kuba", 1)!;
        var ema = there.Create("Ema", 2)!;
        // The other copy's writing must be finished before this one reads, or Ema might not be
        // found yet.
        Assert.True(second.Flush(TimeSpan.FromSeconds(30)));
        ReadAgain();
        Assert.Equal([ProfileStore.DefaultName, "Kuba", "Ema"], here.Profiles.Select(p => p.Name));

        await there.Delete(ema.Id)!;
        there.Rename(there.Current.Id, "Jakub");
        Assert.True(second.Flush(TimeSpan.FromSeconds(30)));
        ReadAgain();
        Assert.Equal(["Jakub", "Kuba"], here.Profiles.Select(p => p.Name));
        Assert.Equal(made, here.Find(made.Id));
        // A lower bound only, as the number of times Changed is raised while reading again is not
        // fixed here.
        Assert.True(changes >= 2);
    }

    /// <summary>
    /// Counted back from 1 May 2024: 30 days give 1 April, and 90 give 1 February, since that
    /// February has 29 days. For the same reason 365 days reach only 2 May 2023. Forever has no
    /// limit and gives null.
    /// </summary>
    [Theory]
    [InlineData(RecordRetention.Days30, "2024-04-01")]
    [InlineData(RecordRetention.Days90, "2024-02-01")]
    [InlineData(RecordRetention.Days365, "2023-05-02")]
    [InlineData(RecordRetention.Forever, null)]
    public void The_retention_keeps_records_from_that_many_days_back(RecordRetention retention, string? from)
    {
        var now = new DateTimeOffset(2024, 5, 1, 0, 0, 0, TimeSpan.Zero);
        Assert.Equal(from is null ? null : DateTimeOffset.Parse(from + "T00:00:00Z", System.Globalization.CultureInfo.InvariantCulture), ProfileStore.KeepFrom(retention, now));
    }
}
