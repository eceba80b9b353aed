using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// F11 fills the screen and gives the window back its size, with and without a window manager (icewm kept the
/// screen's size on leaving fullscreen; with none, SDL only moved the window to the corner). Each run has an X
/// server of its own (with Xvfb), 1600x900, and a 1280x720 window.
/// </summary>
public sealed class FullscreenWindowTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowManagerFact(null)]
    public void Without_a_window_manager_F11_fills_the_screen_and_gives_the_size_back() => SwitchTwice(null);

    [WindowManagerFact("icewm")]
    public void Under_icewm_F11_fills_the_screen_and_gives_the_size_back() => SwitchTwice("icewm");

    [WindowManagerFact("openbox")]
    public void Under_openbox_F11_fills_the_screen_and_gives_the_size_back() => SwitchTwice("openbox");

    private void SwitchTwice(string? manager) =>
        ManagedHomeWindow.Run(manager, temp.File("data"), (xdo, window, log) =>
        {
            // The key goes to the window under the pointer's focus (no window manager gives the focus otherwise).
            xdo.Run("mousemove", "--window", window, "200", "300", "key", "F11");
            Assert.True(WindowDriver.WaitForLine(log, "Fullscreen:"), "F11 did not switch to fullscreen.");
            xdo.Run("mousemove", "200", "300", "key", "F11");
            Assert.True(WindowDriver.WaitForLine(log, "Windowed:"), "The second F11 did not switch back.");

            var lines = WindowDriver.ReadLog(log).Split('\n');
            Assert.Contains(lines, l => l.Contains("Fullscreen: 1600x900 pixels.", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.Contains("Windowed: 1280x720 pixels.", StringComparison.Ordinal));
        });
}
