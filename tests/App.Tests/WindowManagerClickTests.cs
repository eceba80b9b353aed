using System.Globalization;
using App.Tests.Support;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// One press per click, and no click lost, in the real window under the window managers that Linux users have:
/// openbox, fluxbox and xfwm4 grab the mouse button to focus a window on a click, and SDL's X11 driver then
/// reports a short press twice (the input queue drops the second). Each run has an X server of its own (with
/// Xvfb) and the window manager on it.
/// </summary>
public sealed class WindowManagerClickTests(ITestOutputHelper output) : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [WindowManagerFact(null)]
    public void Without_a_window_manager_each_click_is_one_press() => Clicks(null, showsDoubles: false);

    [WindowManagerFact("openbox")]
    public void Under_openbox_each_click_is_one_press() => Clicks("openbox", showsDoubles: true);

    [WindowManagerFact("fluxbox")]
    public void Under_fluxbox_each_click_is_one_press() => Clicks("fluxbox", showsDoubles: true);

    [WindowManagerFact("xfwm4")]
    public void Under_xfwm4_each_click_is_one_press() => Clicks("xfwm4", showsDoubles: true);

    // Eight single clicks, each once the one before has been seen, then twenty zero-length clicks 5 ms apart
    // (faster than any hand, see WindowDriver.QuickClicks), then one click elsewhere whose press says that everything before it was read.
    private void Clicks(string? manager, bool showsDoubles) =>
        ManagedHomeWindow.Run(manager, temp.File("data"), (xdo, window, log) =>
        {
            // Clicks on the home scene's open wall, left of the play button: they press and change nothing.
            string Line(int x, int y) => string.Create(CultureInfo.InvariantCulture, $"Pointer pressed at {x},{y}.");
            int Presses(int x, int y) => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains(Line(x, y), StringComparison.Ordinal));
            for (var i = 0; i < 8; i++)
            {
                var x = 200 + 10 * i;
                xdo.Run("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), "300", "click", "1");
                Assert.True(WindowDriver.WaitFor(() => Presses(x, 300) > 0), $"Single click {i + 1} was lost.");
            }
            xdo.QuickClicks(window, 300, 400, 20);
            xdo.Run("mousemove", "--window", window, "400", "400", "click", "1");
            Assert.True(WindowDriver.WaitFor(() => Presses(400, 400) > 0), "The closing click was lost.");

            var text = WindowDriver.ReadLog(log);
            var dropped = text.Split('\n').Count(l => l.Contains("reported twice was dropped", StringComparison.Ordinal));
            output.WriteLine($"{manager ?? "no window manager"}: {dropped} presses reported twice were dropped.");
            Assert.Equal(Enumerable.Repeat(1, 8), Enumerable.Range(0, 8).Select(i => Presses(200 + 10 * i, 300)));
            Assert.Equal((10, 10), (Presses(300, 400), Presses(301, 400)));
            Assert.Equal(1, Presses(400, 400));
            // Under the window managers that show the fault, the test saw it: the run met presses reported twice.
            if (showsDoubles) Assert.True(dropped > 0, $"Under {manager} no press was reported twice: the test no longer shows the case.");
        });
}
