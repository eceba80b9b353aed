using System.Globalization;
using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// The grown-ups' gate in the real window, driven with xdotool as a child would: taps at random on the keypad
/// and around it, and long holds, never open the parents' corner, and three wrong answers rest the keypad.
/// The program gets an X server of its own (1600x900; the kiosk's fullscreen test 1280x720) where Xvfb is at hand.
/// </summary>
public sealed class ParentsWindowTests : IDisposable
{
    // Window pixels of a 1280x720 window: the grown-ups' button and the gate's keys 1-9, delete, 0, OK.
    private static readonly (int X, int Y) ParentsButton = (1166, 666);
    private static readonly (int X, int Y)[] Keys =
        [(510, 377), (640, 377), (770, 377), (510, 470), (640, 470), (770, 470), (510, 563), (640, 563), (770, 563), (510, 656), (640, 656), (770, 656)];
    private static readonly (int X, int Y) Ok = (770, 656);

    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XdotoolFact]
    public void Random_taps_and_long_holds_do_not_pass_the_gate_and_three_wrong_answers_rest_its_keypad() => OnHome((xdo, id, log) =>
    {
        void Click((int X, int Y) at) => xdo.Run("mousemove", "--window", id, Text(at.X), Text(at.Y), "click", "1");

        Click(ParentsButton);
        Assert.True(WindowDriver.WaitForLine(log, "NumberGate: shown."), "The grown-ups' button did not show the gate.");

        // A child's taps: mostly on the keys (OK among them), some anywhere in the window.
        var random = new Random(20261225);
        for (var i = 0; i < 60; i++)
        {
            var at = random.Next(5) == 0 ? (random.Next(1280), random.Next(720)) : i % 4 == 3 ? Ok : Keys[random.Next(Keys.Length)];
            Click(at);
        }
        foreach (var key in new[] { Keys[4], Ok })
        {
            xdo.Run("mousemove", "--window", id, Text(key.X), Text(key.Y), "mousedown", "1");
            Thread.Sleep(TimeSpan.FromSeconds(4));
            xdo.Run("mouseup", "1");
        }
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("NumberGate: a wrong answer.", StringComparison.Ordinal)
            || WindowDriver.ReadLog(log).Contains("the keypad rests", StringComparison.Ordinal)), "No wrong answer was counted.");
        var text = WindowDriver.ReadLog(log);
        Assert.DoesNotContain("NumberGate: passed.", text, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene loaded: ParentsCorner", text, StringComparison.Ordinal);
        Assert.Contains("the keypad rests for 60 s.", text, StringComparison.Ordinal);
    });

    [XdotoolFact]
    public void Digits_typed_on_the_keyboard_top_row_and_keypad_reach_the_gate() => OnHome((xdo, id, log) =>
    {
        xdo.Run("mousemove", "--window", id, Text(ParentsButton.X), Text(ParentsButton.Y), "click", "1");
        Assert.True(WindowDriver.WaitForLine(log, "NumberGate: shown."), "The grown-ups' button did not show the gate.");

        // Enter with nothing typed does nothing: an answer is counted only when the digits arrived.
        xdo.Run("key", "--window", id, "--delay", "120", "1", "2", "Return");
        Assert.True(WindowDriver.WaitFor(() => Answers(log) == 1), "The top row's digits did not reach the gate.");
        xdo.Run("key", "--window", id, "--delay", "120", "KP_4", "KP_5", "KP_Enter");
        Assert.True(WindowDriver.WaitFor(() => Answers(log) == 2), "The keypad's digits did not reach the gate.");
    });

    [XdotoolFact]
    public void In_kiosk_the_window_opens_fullscreen_and_closing_it_F11_and_Esc_at_home_all_ask_for_the_gate()
    {
        var openbox = TestEnvironment.FindProgram("openbox");
        if (openbox is null && !TestEnvironment.IsCi) return; // the window's close comes from a window manager (Debian package openbox)
        Assert.NotNull(openbox);
        using var display = OwnDisplay.Start(1280, 720);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        new Engine.Platform.Storage.FilePreferenceStore(data, new Engine.Diagnostics.Log()).SetString(Vorlane.KioskSetting.PreferenceKey, "true");
        // The manager must have taken over the screen before the program maps its window: otherwise Alt+F4 can reach
        // the window as a plain key before the manager grabs it, and nothing asks to close.
        Assert.NotNull(xdo.Display);
        using var manager = WindowManager.Start("openbox", xdo.Display);
        using var app = AppProcess.Start(
            ["--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=960", "--Window:Height=540", "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        try
        {
            Assert.True(WindowDriver.WaitForLine(log, "First frame drawn."), "The window drew no frame.");
            var id = xdo.FindWindow(app.Process);
            Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");
            Assert.True(WindowDriver.WaitFor(() => xdo.Run("getwindowgeometry", id!).Contains("1280x720", StringComparison.Ordinal)),
                "In kiosk the window did not fill the screen: " + xdo.Run("getwindowgeometry", id!));

            // The window manager's close (Alt+F4 asks the window to close, as its close button does).
            xdo.Run("windowactivate", "--sync", id!);
            xdo.Run("key", "alt+F4");
            Assert.True(WindowDriver.WaitForLine(log, "NumberGate: shown."), "Closing the window did not ask for the gate.");
            Assert.True(WindowDriver.WaitForLine(log, "Closing the window was refused."), "The close was not refused.");
            Assert.False(app.Process.HasExited, "The window closed in kiosk.");

            xdo.Run("key", "--window", id!, "Escape");
            Assert.True(WindowDriver.WaitFor(() => Count(log, "NumberGate: closed.") == 1), "Esc did not close the gate.");
            xdo.Run("key", "--window", id!, "F11");
            Assert.True(WindowDriver.WaitForLine(log, "Switching fullscreen was refused."), "F11 left fullscreen in kiosk.");
            Assert.True(WindowDriver.WaitFor(() => Count(log, "NumberGate: shown.") == 2), "F11 did not ask for the gate.");
            xdo.Run("key", "--window", id!, "Escape");
            Assert.True(WindowDriver.WaitFor(() => Count(log, "NumberGate: closed.") == 2), "Esc did not close the gate.");
            xdo.Run("key", "--window", id!, "Escape");
            Assert.True(WindowDriver.WaitFor(() => Count(log, "NumberGate: shown.") == 3), "Esc on the home screen did not ask for the gate.");
            Assert.False(app.Process.HasExited, "The game ended without the gate.");
            Assert.Contains("1280x720", xdo.Run("getwindowgeometry", id!), StringComparison.Ordinal);
        }
        finally
        {
            app.Process.Kill();
            app.Process.WaitForExit();
        }
    }

    // Runs body on the program's home scene in a 1280x720 window, on a 1600x900 display of its own (or the test's
    // DISPLAY without Xvfb), with the driver, the window's id and the program's log file; then ends the program.
    private void OnHome(Action<WindowDriver, string, string> body)
    {
        using var display = OwnDisplay.Start(1600, 900);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var (app, id) = xdo.StartHome(data);
        using var running = app;
        try
        {
            body(xdo, id, Path.Combine(data, "log.txt"));
        }
        finally
        {
            app.Process.Kill();
            app.Process.WaitForExit();
        }
    }

    private static int Answers(string log) => Count(log, "NumberGate: a wrong answer.") + Count(log, "NumberGate: passed.");

    private static int Count(string log, string text) => WindowDriver.ReadLog(log).Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
