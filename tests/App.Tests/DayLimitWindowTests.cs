using Engine.Platform.Family;
using System.Globalization;
using App.Progress;
using App.Tests.Support;
using Engine.Platform.Stats;
using Engine.Platform.Storage;
using Vorlane.Profiles;

namespace App.Tests;

/// <summary>
/// The day's play time in the real window: a child whose time is over finishes the floor being played (by taps),
/// hears the goodbye, and the home scene comes up resting instead of the elevator. The program gets an X server of
/// its own (1600x900) where Xvfb is at hand.
/// </summary>
public sealed class DayLimitWindowTests : IDisposable
{
    // Window pixels of a 1280x720 window: the five foods and the one animal of floor 1.
    private static readonly (int X, int Y)[] Foods = [(120, 473), (120, 587), (1160, 587), (1160, 475), (1160, 363)];
    private static readonly (int X, int Y) Animal = (640, 393);

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XdotoolFact]
    public void A_child_whose_time_is_over_finishes_the_floor_hears_the_goodbye_and_the_home_scene_rests()
    {
        var data = temp.File("data");
        var now = DateTimeOffset.UtcNow;
        using (var folder = new FamilyFolder(data, TimeProvider.System))
        {
            var child = folder.Profiles.Current.Id;
            folder.Profiles.SetSettings(child, new ProfileSettings(DailyPlayTime: DailyPlayTime.Minutes15));
            folder.Played(child, now.AddMinutes(-15), now);
        }

        using var display = OwnDisplay.Start(1600, 900);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var log = Path.Combine(data, "log.txt");
        using var app = AppProcess.Start(
            ["--scene", "Floor", "--floor", "1", "--species", "1", "--dev", "--data-dir", data, "--Sound:Enabled=false",
                "--Window:Width=1280", "--Window:Height=720", "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        Assert.True(WindowDriver.WaitForLine(log, "Floor voice: the introduction."), "The floor did not begin.");
        var id = xdo.FindWindow(app.Process);
        Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");
        bool Fed() => WindowDriver.ReadLog(log).Contains("Floor: every animal fed.", StringComparison.Ordinal);
        string At(int v) => v.ToString(CultureInfo.InvariantCulture);

        // The time is over from the start, but the floor being played is played to its end.
        for (var i = 0; i < Foods.Length && !Fed(); i++)
        {
            xdo.Run("mousemove", "--window", id!, At(Foods[i].X), At(Foods[i].Y), "click", "1");
            xdo.Run("mousemove", "--window", id!, At(Animal.X), At(Animal.Y), "click", "1");
            WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains(" at rest.", StringComparison.Ordinal)) > i || Fed());
        }
        Assert.True(Fed(), "The floor was not fed by taps.");

        Assert.True(WindowDriver.WaitForLine(log, "The day's play time is over: the goodbye is said."), "No goodbye.");
        Assert.True(WindowDriver.WaitForLine(log, "the home scene rests."), "The home scene does not rest.");
        // The home scene may say it rests before its load is logged: waited for, not read at once.
        Assert.True(WindowDriver.WaitForLine(log, "Scene loaded: Home"), "The home scene did not come.");
        var lines = WindowDriver.ReadLog(log);
        Assert.DoesNotContain("Scene loaded: Elevator", lines, StringComparison.Ordinal);
    }
}
