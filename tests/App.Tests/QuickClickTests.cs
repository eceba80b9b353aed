using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// A press and release sent back to back, as a touchpad's tap or a synthetic click arrives, still make one
/// click in the real window. The program gets an X server of its own where Xvfb is at hand.
/// </summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XdotoolFact]
    public void A_click_sent_back_to_back_on_the_play_button_opens_the_elevator()
    {
        using var display = OwnDisplay.Start(1600, 900);
        var (xdo, app, window, log) = StartOnHome(display, "Window open", "The window did not open.");
        using var _ = app;

        // The play button sits under the window's middle, 200 of 1080 reference pixels below it (1280x720: 133 pixels).
        xdo.Run("mousemove", "--window", window, "640", "493", "click", "1");

        Assert.True(WindowDriver.WaitForLine(log, "Scene loaded: Elevator"), "The click on the play button was lost: no elevator.");
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    [XdotoolFact]
    public void Twenty_clicks_sent_five_milliseconds_apart_on_the_play_buttons_area_give_twenty_presses()
    {
        using var display = OwnDisplay.Start(1600, 900);
        var (xdo, app, window, log) = StartOnHome(display, "First frame drawn.", "The window drew no frame.");
        using var _ = app;

        // Twenty zero-length presses and releases 5 ms apart, faster than any hand: most fall into one frame with others.
        xdo.QuickClicks(window, 640, 493, 20);

        static int Presses(string log) => WindowDriver.ReadLog(log).Split('\n')
            .Count(l => l.Contains("Pointer pressed at 640,493.", StringComparison.Ordinal) || l.Contains("Pointer pressed at 641,493.", StringComparison.Ordinal));
        WindowDriver.WaitFor(() => Presses(log) >= 20);
        Assert.Equal(20, Presses(log));
        Assert.Contains("Scene loaded: Elevator", WindowDriver.ReadLog(log), StringComparison.Ordinal);
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    [XdotoolFact]
    public void Ten_quick_Ctrl_M_chords_whose_Ctrl_is_let_go_before_the_M_each_mute_or_unmute()
    {
        using var display = OwnDisplay.Start(1600, 900);
        var (xdo, app, window, log) = StartOnHome(display, "First frame drawn.", "The window drew no frame.");
        using var _ = app;

        // Ctrl, M, Ctrl let go, M let go, sent at once: all four reach the program between two frames.
        static int Toggles(string log) => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains("Ctrl+M: sound", StringComparison.Ordinal));
        for (var i = 1; i <= 10; i++)
        {
            xdo.Run("mousemove", "--window", window, "200", "300", "keydown", "ctrl", "keydown", "m", "keyup", "ctrl", "keyup", "m");
            var expected = i;
            Assert.True(WindowDriver.WaitFor(() => Toggles(log) >= expected), $"Quick chord {i} of 10 was lost.");
        }
        var lines = WindowDriver.ReadLog(log).Split('\n').Where(l => l.Contains("Ctrl+M: sound", StringComparison.Ordinal)).ToList();
        Assert.Equal(10, lines.Count);
        Assert.EndsWith("Ctrl+M: sound on.", lines[^1].TrimEnd(), StringComparison.Ordinal);
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    // The program on its home scene in a 1280x720 window on the test's own display (or DISPLAY), once the
    // line <paramref name="ready"/> is logged, and its window.
    private (WindowDriver Xdo, AppProcess.Running App, string Window, string Log) StartOnHome(OwnDisplay? display, string ready, string notReady)
    {
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        var app = AppProcess.Start(
            ["--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--quit-after", "90"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        try
        {
            Assert.True(WindowDriver.WaitForLine(log, ready), notReady);
            var window = xdo.FindWindow(app.Process);
            Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");
            return (xdo, app, window!, log);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }
}
