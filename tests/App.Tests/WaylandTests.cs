using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// The game on Wayland: under weston's headless backend it opens on SDL's wayland driver, at the screen's density on a
/// scale-2 output, and draws the home scene (its screenshot). Skipped without weston unless CI=true.
/// </summary>
public sealed class WaylandTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WestonTheory]
    [InlineData(1600, 900, 1, "Window open: 1280x720 pixels on wayland")]
    [InlineData(3200, 1800, 2, "Window open: 2560x1440 pixels (1280x720 points at scale 2) on wayland")]
    // A 1280x720 screen: the window and the compositor's title bar fit on it.
    [InlineData(1280, 720, 1, "Window open: 1209x680 pixels on wayland")]
    public void The_game_opens_natively_on_wayland_and_draws_the_home_scene(int width, int height, int scale, string line)
    {
        using var weston = Weston.Start(width, height, scale);
        var data = temp.File("data");
        var shot = temp.File("home.png");
        var run = AppProcess.Run(
            ["--scene", "Home", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--screenshot", shot, "--at", "2", "--quit-after", "3"],
            new Dictionary<string, string?> { ["WAYLAND_DISPLAY"] = weston.Socket, ["XDG_RUNTIME_DIR"] = weston.RuntimeFolder, ["DISPLAY"] = null });
        var log = WindowDriver.ReadLog(Path.Combine(data, "log.txt"));
        Assert.True(run.ExitCode == 0, $"The program ended with {run.ExitCode}: {run.Error}");
        Assert.Contains(line, log, StringComparison.Ordinal);
        Assert.DoesNotContain("[warning]", log, StringComparison.Ordinal);

        // The home scene: its light blue wall, the green play button in the middle, the parents' dark button bottom right.
        var png = PngPixels.Load(shot);
        var (w, h) = (png.Width, png.Height);
        Assert.True(png.Count(170, 222, 255, 30) > w * h / 3, "The home scene's wall is missing from the picture.");
        Assert.True(png.Count(107, 211, 115, 40, w * 2 / 5, h / 2, w * 3 / 5, h * 4 / 5) > w * h / 100, "No green play button in the middle.");
    }
}
