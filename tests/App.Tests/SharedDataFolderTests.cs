using System.Runtime.InteropServices;
using App.Progress;
using App.Tests.Progress;
using App.Tests.Support;
using Engine.Platform.Storage;
using Microsoft.Extensions.Time.Testing;

namespace App.Tests;

/// <summary>
/// Two copies of the game on one data folder, as a parent who starts it twice has them: one in its real window
/// (its own X server where Xvfb is at hand), the other the program's composition in this process on the headless host.
/// </summary>
public sealed class SharedDataFolderTests : IDisposable
{
    private const int SigTerm = 15;

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    [XdotoolFact]
    public Task One_copy_making_a_profile_and_playing_while_the_other_mutes_leaves_the_profile_and_all_its_records() => FrameThread.Run(async () =>
    {
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        using var display = OwnDisplay.Start(1280, 720);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        // The window's copy starts first, so that what it read of the folder is older than the other's changes.
        using var window = AppProcess.Start(
            ["--dev", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        Assert.True(WindowDriver.WaitForLine(log, "First frame drawn."), "The window drew no frame.");
        var id = xdo.FindWindow(window.Process);
        Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");

        var wall = new FakeTimeProvider(DateTimeOffset.UtcNow);
        wall.SetLocalTimeZone(TimeZoneInfo.Utc);
        string ema;
        int records;
        using (var run = new ProgressRun(data, wall, new GameStartOptions { Floor = 1, Species = 2 }))
        {
            ema = run.Profiles.Create("Ema", 5)!.Id;
            run.Profiles.Select(ema);
            run.Start(GameDirector.FloorScene);
            run.FeedAll();
            run.RunUntil(() => run.Scene == GameDirector.ElevatorScene, 30, "the elevator");
            run.Settle();
            records = (await run.Store.ReadAsync(ema)).Entries.Count;

            // The window's copy mutes while the other still plays.
            xdo.Run("key", "--window", id!, "ctrl+m");
            Assert.True(WindowDriver.WaitForLine(log, "Ctrl+M: sound off."), "The window's copy did not mute.");
            run.Run(2);
        }
        Assert.Equal(0, Signal(window.Process.Id, SigTerm));
        var (exit, _, error) = window.WaitForExit();
        Assert.True(exit == 0, $"Exit code {exit}: {error}");

        // The next start of either finds both changes and every record.
        using var next = new ProgressRun(data, wall);
        next.Settle();
        Assert.Contains(next.Profiles.Profiles, p => p.Id == ema && p.Name == "Ema");
        var kept = await next.Read(ema);
        Assert.Single(kept.Floors);
        Assert.Single(kept.Sessions);
        Assert.Equal(records, (await next.Store.ReadAsync(ema)).Entries.Count);
        var preferences = new FilePreferenceStore(data, new Engine.Diagnostics.Log());
        Assert.Equal("true", preferences.GetString(Vorlane.MuteSetting.PreferenceKey));
        Assert.Equal(ema, next.Profiles.Current.Id);
    });
}
