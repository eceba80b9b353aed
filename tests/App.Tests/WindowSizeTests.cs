using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// The window opens at the screen's density and no larger than its usable area: on a scaled X11 screen
/// (SDL_VIDEO_X11_SCALING_FACTOR=2) a 1280x720-point window has 2560x1440 pixels, and on a 1280x720 screen it
/// opens smaller, leaving room for a title bar. Each run has an X server of its own (with Xvfb).
/// </summary>
public sealed class WindowSizeTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [OwnDisplayTheory]
    [InlineData(3200, 1800, "2", "Window open: 2560x1440 pixels (1280x720 points at scale 2) on x11")]
    [InlineData(1920, 1080, null, "Window open: 1280x720 pixels on x11")]
    [InlineData(1280, 720, null, "Window open: 1209x680 pixels on x11")]
    public void The_window_opens_in_screen_points_at_the_screens_density_within_its_usable_area(int screenW, int screenH, string? scaling, string line)
    {
        using var display = OwnDisplay.Start(screenW, screenH) ?? throw new InvalidOperationException("Xvfb is needed for a display of the test's own.");
        var data = temp.File("data");
        var run = AppProcess.Run(
            ["--scene", "Home", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--quit-after", "2"],
            new Dictionary<string, string?> { ["DISPLAY"] = display.Name, ["SDL_VIDEO_X11_SCALING_FACTOR"] = scaling, ["WAYLAND_DISPLAY"] = null });
        var log = WindowDriver.ReadLog(Path.Combine(data, "log.txt"));
        Assert.True(run.ExitCode == 0, $"The program ended with {run.ExitCode}: {run.Error}");
        Assert.Contains(line, log, StringComparison.Ordinal);
    }
}
