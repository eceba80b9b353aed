/*
 * Runs the program through its command line and checks the exit code, the output and the files it
 * leaves. Most tests start it as a child process with AppProcess.Run; the busy-database test calls
 * AppLauncher.Run and StatsPrinter.Print in the test process while its own connection holds the
 * same database. Tests that need stored events write them through a FamilyStore and close it
 * before the reader starts.
 */
using Engine.Platform.Family;
using System.Text.Json;
using App.Tests.Support;
using Engine.Diagnostics;
using App.Hosting;
using Engine.Platform.Stats;

namespace App.Tests;

public sealed class AppCommandLineTests : IDisposable
{
    private readonly TempFolder temp = new();

    [DisplayFact]
    public void A_screenshot_of_a_scene_is_written_and_the_program_exits_0()
    {
        using var sink = SoundSinkLock.Take();
        var shot = temp.File("demo.png");
        var (exit, _, error) = AppProcess.Run(new[] { "--screenshot", shot, "--at", "0.5", "--scene", "Demo", "--data-dir", temp.File("data") });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        var png = PngPixels.Load(shot);
        Assert.Equal((1280, 720), (png.Width, png.Height));
        Assert.True(png.DistinctColours() >= 8, $"Only {png.DistinctColours()} colours: the screenshot looks blank.");
        // More than half of the picture must match: over 460,800 of the 1280 x 720 = 921,600
        // pixels.
        Assert.True(png.Count(168, 216, 245, 4) > png.Width * png.Height / 2, "The demo's sky is missing.");
        Assert.True(png.Count(220, 40, 30, 20) > 5000, "The demo's red ball is missing.");
        Assert.True(png.Count(20, 40, 90, 30, 0, 0, png.Width, 120) > 500, "The demo's title is missing.");
    }

    [Fact]
    public void A_headless_run_with_a_time_limit_exits_0_and_writes_only_into_the_data_folder()
    {
        var home = temp.File("home");
        var data = temp.File("data");
        Directory.CreateDirectory(home);
        // Both variables lead the default data location into the test's own home folder. The test
        // creates home but not share, so a share folder found afterwards comes from the program.
        var (exit, _, error) = AppProcess.Run(new[] { "--headless", "--quit-after", "1", "--data-dir", data },
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = Path.Combine(home, "share"), ["HOME"] = home });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        Assert.True(File.Exists(Path.Combine(data, "log.txt")));
        Assert.True(File.Exists(Path.Combine(data, FamilyStore.FileName)));
        Assert.False(Directory.Exists(Path.Combine(home, "share")), "Something was written into the user's data folder despite --data-dir.");
    }

    [Fact]
    public void Without_a_data_folder_the_program_writes_into_the_users_data_folder()
    {
        var share = temp.File("share");
        // A data folder set in the tester's environment would take the place of the default one,
        // hence the null for its variable.
        var (exit, _, error) = AppProcess.Run(new[] { "--headless", "--quit-after", "0.2" },
            new Dictionary<string, string?> { ["XDG_DATA_HOME"] = share, ["POCITANI_Data__Folder"] = null });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        Assert.True(File.Exists(Path.Combine(share, "pocitani-s-vytahem", "log.txt")));
    }

    [Fact]
    public void Stats_prints_the_stored_events_one_JSON_object_a_line()
    {
        var data = temp.File("data");
        using (var stats = new FamilyStore(data, TimeProvider.System, new Log()))
        {
            stats.CustomEvent("HomeOpen", new Dictionary<string, object> { ["LevelId"] = "Home", ["Version"] = 3 });
            stats.CustomEvent("SettingsLogin", new Dictionary<string, object> { ["Comment"] = "Příliš žluťoučký kůň" });
        }

        var (exit, output, error) = AppProcess.Run(new[] { "--stats", "--data-dir", data });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        // Dropping empty entries removes the piece after the final line break; an object spread
        // over several lines would still raise the count above two.
        var lines = output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        Assert.Equal("HomeOpen", first.RootElement.GetProperty("name").GetString());
        Assert.Equal("Home", first.RootElement.GetProperty("parameters").GetProperty("LevelId").GetString());
        Assert.Equal(3, first.RootElement.GetProperty("parameters").GetProperty("Version").GetInt32());
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("Příliš žluťoučký kůň", second.RootElement.GetProperty("parameters").GetProperty("Comment").GetString());
    }

    [Fact]
    public void Stats_of_a_database_another_program_holds_says_it_is_busy_and_fails_after_a_short_wait()
    {
        var data = temp.File("data");
        // Storing one event first creates the usage_events table that the INSERT below needs.
        using (var stats = new FamilyStore(data, TimeProvider.System, new Log()))
            stats.CustomEvent("HomeOpen", new Dictionary<string, object> { ["LevelId"] = "Home" });
        // Without pooling, disposing the connection closes the database file itself; a pooled one
        // could keep it open after the test.
        using var other = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(data, FamilyStore.FileName)};Pooling=False");
        other.Open();
        using var take = other.CreateCommand();
        // A writer does not hold up readers of the write-ahead log; a program that takes the database for itself does.
        take.CommandText = "PRAGMA locking_mode = EXCLUSIVE; BEGIN EXCLUSIVE; INSERT INTO usage_events (time, name, parameters) VALUES ('', '', '{}')";
        // The transaction is neither committed nor rolled back, so it holds the lock through both
        // reads below, until the connection is disposed at the end of the test.
        take.ExecuteNonQuery();

        var output = new StringWriter();
        var exit = AppLauncher.Run(new[] { "--stats", "--data-dir", data }, output, new StringWriter());

        Assert.Equal(AppLauncher.RunFailed, exit);
        Assert.Equal("", output.ToString());
        var log = new Log();
        var captured = new CapturedLog();
        log.AddSink(captured);
        // The exit code above does not say why the run failed, so the printer is called directly,
        // with a one-second wait and a log whose lines can be searched.
        Assert.Equal(UsageReadResult.Busy, StatsPrinter.Print(data, output, log, TimeSpan.FromSeconds(1)));
        Assert.Contains(captured.Lines, l => l.Level == LogLevel.Error && l.Message.Contains("busy", StringComparison.Ordinal));
    }

    [Fact]
    public void Stats_of_an_empty_data_folder_prints_nothing_and_creates_no_database()
    {
        var data = temp.File("empty");
        var (exit, output, error) = AppProcess.Run(new[] { "--stats", "--data-dir", data });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        Assert.Equal("", output);
        // SQLite creates a missing file when it opens one in its default mode, so this fails if
        // reading the statistics opens the database that way.
        Assert.False(File.Exists(Path.Combine(data, FamilyStore.FileName)));
    }

    [Fact]
    public void Stats_of_a_data_folder_that_cannot_be_read_says_so_and_exits_1()
    {
        if (OperatingSystem.IsWindows()) return; // file modes are a Unix matter
        // Permission bits do not stop root, so a root tester needs a prefix that runs the program
        // as another user; without one the test fails here.
        Assert.True(AppProcess.AsBoundUser is not null, "As root the test needs setpriv to run the program as another user.");
        var data = temp.File("data");
        using (var stats = new FamilyStore(data, TimeProvider.System, new Log()))
            stats.CustomEvent("HomeOpen", new Dictionary<string, object> { ["LevelId"] = "Home" });
        // The other user must be able to pass through the parent folder (755 is rwxr-xr-x), or the
        // refusal would come from there and not from the mode under test.
        File.SetUnixFileMode(temp.Path, (UnixFileMode)Convert.ToInt32("755", 8));
        try
        {
            // 000 grants nothing. 444 lets the names in the folder be listed but, without the x
            // bit, the files cannot be opened, so a check that merely lists the folder would miss
            // this case.
            foreach (var mode in new[] { "000", "444" })
            {
                File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32(mode, 8));
                var (exit, output, error) = AppProcess.Run(new[] { "--stats", "--data-dir", data }, prefix: AppProcess.AsBoundUser);
                Assert.True(exit == 1, $"mode {mode}: exit code {exit}: {error}");
                Assert.Equal("", output);
                Assert.Contains($"The data folder {data} cannot be read", error, StringComparison.Ordinal);
                Assert.DoesNotContain("No usage events", error, StringComparison.Ordinal);
            }
        }
        finally
        {
            // Runs after a failed assertion too; without write and search rights the folder's
            // files could not be deleted afterwards.
            File.SetUnixFileMode(data, (UnixFileMode)Convert.ToInt32("700", 8));
        }
    }

    [Fact]
    public void A_named_pipe_in_place_of_the_log_file_is_not_opened_and_the_run_goes_on()
    {
        if (!OperatingSystem.IsLinux()) return; // named pipes of this kind are a Unix matter
        var data = temp.File("data");
        Directory.CreateDirectory(data);
        // mkfifo returns 0 on success; 600 is octal, read and write for the owner. Opening a pipe
        // for writing normally waits for a reader, and none comes here, so a program that opened
        // it could hang.
        Assert.Equal(0, mkfifo(Path.Combine(data, FileLogSink.FileName), Convert.ToUInt32("600", 8)));
        var (exit, _, error) = AppProcess.Run(new[] { "--headless", "--quit-after", "0.5", "--data-dir", data });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        Assert.Contains("The log file", error, StringComparison.Ordinal);
        Assert.Contains("named pipe", error, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(data, FamilyStore.FileName)), "the run did not get going");
    }

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int mkfifo(string path, uint mode);

    [Fact]
    public void An_unknown_scene_exits_non_zero_and_names_the_scenes_there_are()
    {
        // Demo, the scene of the screenshot test, stands for the list of scenes the message must
        // give.
        var (exit, _, error) = AppProcess.Run(new[] { "--scene", "Sklep", "--headless", "--quit-after", "1", "--data-dir", temp.File("data") });
        Assert.NotEqual(0, exit);
        Assert.Contains("There is no scene named \"Sklep\"", error, StringComparison.Ordinal);
        Assert.Contains("Demo", error, StringComparison.Ordinal);
    }

    public void Dispose() => temp.Dispose();
}
