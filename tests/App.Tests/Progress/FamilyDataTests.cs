/*
 * Exercises the family database and the preferences file over a temporary data folder, then checks
 * what the disk holds afterwards. Some tests step the program in process through ProgressRun,
 * where the fake clock moves with the frames; others start it as a separate process, which the
 * fake clock cannot reach, and read its exit code, its log or its --stats output. Tests of the
 * migration call CopyOldFolder before any run opens the folder. In process, Settle has to come
 * before a look at the disk, because stores write in the background.
 */
using System.Text;
using System.Text.Json;
using App.Progress;
using App.Tests.Support;
using Engine.Platform.Family;
using Engine.Platform.Storage;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Time.Testing;
using Vorlane.Profiles;
using Vorlane.Scenes;

namespace App.Tests.Progress;

/// <summary>
/// The family data over whole runs of the program: the migration of a data folder written by the layout before
/// the family database, deletes that leave nothing readable behind, and the listing of what is kept.
/// </summary>
public sealed class FamilyDataTests : IDisposable
{
    // The folder was written by the program before the family database: three children, ten days of play each.
    private static readonly string OldFolder = Path.Combine(AppContext.BaseDirectory, "Fixtures", "DataFolderV1");

    private readonly TempFolder temp = new();
    /// <summary>
    /// Stands still except when a ProgressRun steps its frames or a test moves it, so expected
    /// times can be computed exactly.
    /// </summary>
    private readonly FakeTimeProvider wall = new(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));

    public FamilyDataTests() => wall.SetLocalTimeZone(TimeZoneInfo.Utc);

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Evaluated on each use; the tests rely on getting the same path each time, because successive
    /// runs must share one folder.
    /// </summary>
    private string Data => temp.File("data");

    /// <summary>
    /// Works on a copy so that the fixture stays in the old layout for the next test. File.Copy
    /// does not overwrite, so a second call in one test would throw.
    /// </summary>
    private void CopyOldFolder()
    {
        Directory.CreateDirectory(Data);
        foreach (var file in Directory.GetFiles(OldFolder)) File.Copy(file, Path.Combine(Data, Path.GetFileName(file)));
    }

    [Fact]
    public Task A_data_folder_of_the_old_layout_is_taken_over_with_every_profile_setting_record_and_time_of_play() => FrameThread.Run(async () =>
    {
        CopyOldFolder();
        wall.SetUtcNow(new DateTimeOffset(2026, 12, 1, 9, 0, 0, TimeSpan.Zero));

        using (var run = new ProgressRun(Data, wall))
        {
            // Waits for the background writers, so the reads below see a finished takeover.
            run.Settle();
            Assert.Equal(["Kuba", "Ema", "Štěpán"], run.Profiles.Profiles.Select(p => p.Name));
            Assert.Equal([0, 3, 7], run.Profiles.Profiles.Select(p => p.Animal));
            var ema = run.Profiles.Profiles[1];
            Assert.Equal(ema, run.Profiles.Current);
            Assert.Equal(new ProfileSettings(NumberRange.UpToFive, DailyPlayTime.Minutes30), ema.Settings);
            foreach (var child in run.Profiles.Profiles)
            {
                var kept = await run.Read(child.Id);
                // Ten floor and ten roof records make 20 for each child, which over three children
                // gives the 60 rows counted in the database below.
                Assert.Equal((10, 10, 10), (kept.Floors.Count, kept.Roofs.Count, kept.Sessions.Count));
                Assert.Equal(TimeSpan.FromMinutes(6), kept.Sessions[0].Length);
                Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10 }, kept.Floors.Select(f => f.Record.Floor));
            }
        }

        // The profiles left the preferences, the device's settings stayed; the old table is gone.
        var preferences = File.ReadAllText(Path.Combine(Data, FilePreferenceStore.FileName));
        Assert.DoesNotContain("\"profiles\"", preferences, StringComparison.Ordinal);
        Assert.Contains("\"soundMuted\": \"true\"", preferences, StringComparison.Ordinal);
        // The run above is disposed by now. Read-only mode keeps this check from creating or
        // altering the database, and without pooling the file handle is released on dispose, so
        // the temporary folder can be removed.
        using var db = new SqliteConnection($"Data Source={Path.Combine(Data, FamilyStore.FileName)};Mode=ReadOnly;Pooling=False");
        db.Open();
        using var tables = db.CreateCommand();
        // The inner query sorts the names before they are joined and leaves out SQLite's own
        // tables. The whole list is compared, so a leftover old table fails the test, and so does
        // a new table until it is added here.
        tables.CommandText = "SELECT group_concat(name, ' ') FROM (SELECT name FROM sqlite_master WHERE type = 'table' AND name NOT LIKE 'sqlite_%' ORDER BY name)";
        Assert.Equal("family_meta play_times portal_links profiles records usage_events", tables.ExecuteScalar());
        using var ids = db.CreateCommand();
        ids.CommandText = "SELECT count(DISTINCT id), count(DISTINCT device), min(length(id)) FROM records";
        using var r = ids.ExecuteReader();
        Assert.True(r.Read());
        // 60 distinct ids mean no two records share one; a single device value covers them all,
        // and no id is shorter than 32 characters.
        Assert.Equal((60L, 1L, 32L), (r.GetInt64(0), r.GetInt64(1), r.GetInt64(2)));
    });

    [Fact]
    public void Stats_lists_every_record_of_a_migrated_folder_after_two_starts_with_a_damaged_preferences_file_between()
    {
        CopyOldFolder();
        var prefs = Path.Combine(Data, FilePreferenceStore.FileName);
        // This start does the migration, so the preferences cut below no longer hold the only copy
        // of the profiles.
        var (exit, _, error) = AppProcess.Run(["--headless", "--quit-after", "0.2", "--data-dir", Data]);
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        // Cut short, as a crash of an editor or a full disk leaves it.
        var text = File.ReadAllText(prefs);
        // Half of a JSON object lacks its closing brace and cannot be parsed. The next start meets
        // this damaged file, and the one after it meets whatever that start left behind.
        File.WriteAllText(prefs, text[..(text.Length / 2)]);
        (exit, _, error) = AppProcess.Run(["--headless", "--quit-after", "0.2", "--data-dir", Data]);
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        (exit, _, error) = AppProcess.Run(["--headless", "--quit-after", "0.2", "--data-dir", Data]);
        Assert.True(exit == 0, $"Exit code {exit}: {error}");

        (exit, var output, error) = AppProcess.Run(["--stats", "--data-dir", Data]);
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        // The output is one JSON object per line, and its kind is told by the properties it has.
        var records = lines.Where(l => l.TryGetProperty("record", out _)).ToList();
        var plays = lines.Where(l => l.TryGetProperty("playTime", out _)).ToList();
        var profiles = lines.Where(l => l.TryGetProperty("name", out _) && l.TryGetProperty("animal", out _)).ToList();
        Assert.Equal(["Kuba", "Ema", "Štěpán"], profiles.Select(p => p.GetProperty("name").GetString()));
        Assert.Equal(60, records.Count);
        Assert.Equal(30, plays.Count);
        foreach (var p in profiles)
        {
            var id = p.GetProperty("profile").GetString();
            Assert.Equal(20, records.Count(r => r.GetProperty("profile").GetString() == id));
            Assert.Equal(10, plays.Count(r => r.GetProperty("profile").GetString() == id));
        }
        // Counts alone would not show lost content, so this looks inside a record's nested values.
        Assert.Contains(records, r => r.GetProperty("kind").GetString() == ProgressKinds.RoofExercise && r.GetProperty("values").GetProperty("Operation").GetString() == "-");
    }

    [Fact]
    public Task An_open_time_of_play_is_in_the_store_as_it_goes_so_a_crash_loses_under_a_minute_of_it() => FrameThread.Run(async () =>
    {
        // Taken before the run exists, because stepping frames moves the same clock.
        var began = wall.GetUtcNow();
        using var run = new ProgressRun(Data, wall);
        var child = run.Profiles.Current.Id;
        run.Start(GameDirector.ElevatorScene);
        run.Run(200);
        run.Settle();

        // What another program (or the next start after a kill) finds in the database while the game still plays.
        using var other = new FamilyStore(Data, wall, new Engine.Diagnostics.Log());
        var stored = Assert.Single((await other.PlayTimesAsync(child, began, wall.GetUtcNow())).PlayTimes);
        // A tenth of a second allows six frames of 1/60 s between this reading and the start of
        // play.
        Assert.Equal(began, stored.Start, TimeSpan.FromSeconds(0.1));
        // After 200 simulated seconds, an end written only once at the start would lag by about
        // 200 s. The lower bound of zero also rejects an end later than now.
        Assert.InRange(wall.GetUtcNow() - stored.End, TimeSpan.Zero, ProgressRecorder.WriteEvery + TimeSpan.FromSeconds(1));
    });

    [Fact]
    public void A_hang_up_ends_the_time_of_play_cleanly()
    {
        if (OperatingSystem.IsWindows()) return; // signals are a Unix matter
        // A run started under nohup (as a CI runner may be) passes on SIGHUP ignored, and an ignored hang-up is the
        // user's choice the program keeps: the program is started with the signal's default action.
        string[] hangUpAsIs = File.Exists("/usr/bin/env") ? ["/usr/bin/env", "--default-signal=HUP"] : [];
        using var app = AppProcess.Start(["--headless", "--dev", "--scene", GameDirector.ElevatorScene, "--data-dir", Data], prefix: hangUpAsIs);
        var log = Path.Combine(Data, "log.txt");
        // The signal must wait for the scene, since a hang-up before play began would leave no
        // time of play to find.
        Assert.True(WindowDriver.WaitForLine(log, $"Scene loaded: {GameDirector.ElevatorScene}."), "The elevator did not load.");
        Assert.Equal(0, Signal(app.Process.Id, SigHup));
        var (exit, _, error) = app.WaitForExit();
        // Exit code 0 shows that the program handled the signal and shut down itself; the default
        // action of SIGHUP would have killed it.
        Assert.True(exit == 0, $"Exit code {exit}: {error}");

        var (_, output, _) = AppProcess.Run(["--stats", "--data-dir", Data]);
        var play = Assert.Single(output.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("\"playTime\"", StringComparison.Ordinal));
        using var line = JsonDocument.Parse(play);
        // The times are compared as text, which gives their order in time only while both are
        // written in the same format.
        Assert.True(line.RootElement.GetProperty("end").GetString()!.CompareTo(line.RootElement.GetProperty("start").GetString()) > 0, play);
    }

    private const int SigHup = 1;

    /// <summary>
    /// Returns 0 when the signal was sent and -1 on failure. The library is looked up at the first
    /// call, so the early return on Windows keeps it from being needed there.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    [Fact]
    public void Ten_thousand_profiles_with_the_real_ones_last_keep_every_record()
    {
        CopyOldFolder();
        var prefs = Path.Combine(Data, FilePreferenceStore.FileName);
        using (var old = JsonDocument.Parse(File.ReadAllText(prefs)))
        {
            // The profiles are a JSON document kept as a string inside the preferences JSON, hence
            // the second parse here and the serializing of the string below.
            using var profiles = JsonDocument.Parse(old.RootElement.GetProperty("profiles").GetString()!);
            var real = profiles.RootElement.GetProperty("profiles").EnumerateArray().Select(p => p.GetRawText());
            // 9,997 made-up children plus the three real ones give 10,000. The real ones are read
            // lazily, when the join below runs, so that must happen before the parsed documents
            // are disposed.
            var many = Enumerable.Range(0, 9_997).Select(i => $"{{\"id\":\"x{i}\",\"name\":\"Dítě {i}\",\"animal\":1}}").Concat(real);
            var document = $"{{\"version\":1,\"current\":\"x0\",\"profiles\":[{string.Join(",", many)}]}}";
            File.WriteAllText(prefs, JsonSerializer.Serialize(new Dictionary<string, string> { ["profiles"] = document }));
        }

        // The second start opens a folder already taken over and must neither lose nor double
        // anything.
        for (var start = 0; start < 2; start++)
        {
            var (exit, _, error) = AppProcess.Run(["--headless", "--quit-after", "0.2", "--data-dir", Data]);
            Assert.True(exit == 0, $"Exit code {exit}: {error}");
        }

        var (_, output, _) = AppProcess.Run(["--stats", "--data-dir", Data]);
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(10_000, lines.Count(l => l.Contains("\"animal\":", StringComparison.Ordinal)));
        Assert.Equal(60, lines.Count(l => l.Contains("\"record\":", StringComparison.Ordinal)));
        Assert.Equal(30, lines.Count(l => l.Contains("\"playTime\":", StringComparison.Ordinal)));
    }

    [Fact]
    public void No_preference_value_or_name_stops_the_start()
    {
        Directory.CreateDirectory(Data);
        // A lone surrogate in a setting and in a child's name of the old profiles document, and a setting written as JSON would have it.
        File.WriteAllText(Path.Combine(Data, FilePreferenceStore.FileName),
            "{\"soundMuted\": \"\\ud800\", \"kiosk\": false, \"profiles\": \"{\\\"profiles\\\":[{\\\"id\\\":\\\"a\\\",\\\"name\\\":\\\"Ema\\\\ud800\\\"},{\\\"id\\\":\\\"b\\\",\\\"name\\\":\\\"Kuba\\\"}]}\"}");

        for (var start = 0; start < 2; start++)
        {
            var (exit, _, error) = AppProcess.Run(["--headless", "--quit-after", "0.2", "--data-dir", Data]);
            Assert.True(exit == 0, $"Exit code {exit}: {error}");
        }

        var (_, output, _) = AppProcess.Run(["--stats", "--data-dir", Data]);
        var names = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => JsonDocument.Parse(l).RootElement)
            .Where(l => l.TryGetProperty("name", out _) && l.TryGetProperty("animal", out _)).Select(l => l.GetProperty("name").GetString());
        // The name with the lone surrogate gives way to the default name, while its neighbour in
        // the same document is kept.
        Assert.Equal([ProfileStore.DefaultName, "Kuba"], names);
        Assert.Contains("soundMuted", File.ReadAllText(Path.Combine(Data, "log.txt")), StringComparison.Ordinal);
    }

    public static TheoryData<string> Deletions => ["records", "profile", "pruning"];

    [Theory]
    [MemberData(nameof(Deletions))]
    public Task After_a_delete_no_value_of_a_deleted_record_can_be_found_in_any_file_of_the_data_folder(string deletion) => FrameThread.Run(async () =>
    {
        const string Secret = "Quokka-4711-Zebra";
        using var run = new ProgressRun(Data, wall);
        var kept = run.Profiles.Current.Id;
        var gone = run.Profiles.Create("Vendelín", 4)!.Id;
        run.Store.Record(kept, "Kept", new Dictionary<string, object> { ["Note"] = "stays" });
        run.Store.Record(deletion == "pruning" ? kept : gone, "Secret", new Dictionary<string, object> { ["Note"] = Secret });
        run.Settle();
        var secretId = (await run.Store.ReadAsync(deletion == "pruning" ? kept : gone)).Entries.Single(e => e.Kind == "Secret").Id;
        // Proves that the search can find the secret while it exists; otherwise the checks after
        // the delete could pass without meaning anything.
        Assert.Contains(Files(), f => Holds(f, Secret));

        switch (deletion)
        {
            case "records":
                await run.Profiles.ClearRecords(gone)!;
                break;
            case "profile":
                await run.Profiles.Delete(gone)!;
                break;
            default:
                // 400 days put both earlier records beyond the 365 kept, so "Kept" goes too; only
                // "Later", written after the jump, is expected to survive.
                wall.Advance(TimeSpan.FromDays(400));
                run.Store.Record(kept, "Later", new Dictionary<string, object> { ["Note"] = "new" });
                run.Profiles.SetRetention(RecordRetention.Days365);
                break;
        }
        run.Settle();

        var files = Files();
        // The child's name and id are searched for only when the profile itself is deleted, since
        // clearing records leaves the profile in place.
        foreach (var needle in new[] { Secret, secretId }.Concat(deletion == "profile" ? ["Vendelín", gone] : []))
            Assert.DoesNotContain(files, f => Holds(f, needle));
        Assert.Contains((await run.Store.ReadAsync(kept)).Entries, e => e.Kind == (deletion == "pruning" ? "Later" : "Kept"));
    });

    /// <summary>
    /// Searches raw bytes, so remains in unused database pages or a journal count as well, which a
    /// query would not show.
    /// </summary>
    private static bool Holds(byte[] file, string text) => file.AsSpan().IndexOf(Encoding.UTF8.GetBytes(text)) >= 0;

    // Every file of the data folder as it is on the disk now.
    private List<byte[]> Files() => Directory.GetFiles(Data).Select(path =>
    {
        // The run still has its store open, so the sharing flags allow for other handles that
        // write or delete.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }).ToList();
}
