using System.Globalization;
using App.Tests.Support;

namespace App.Tests;

/// <summary>
/// The grown-ups' gate in the real window, driven with xdotool as a child would: taps at random on the keypad
/// and around it, and long holds, never open the parents' corner, and three wrong answers rest the keypad.
/// The program gets an X server of its own (1280x720) where Xvfb is at hand.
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
    public void Random_taps_and_long_holds_do_not_pass_the_gate_and_three_wrong_answers_rest_its_keypad()
    {
        using var display = OwnDisplay.Start(1280, 720);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        using var app = AppProcess.Start(
            ["--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--Window:Width=1280", "--Window:Height=720", "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        try
        {
            Assert.True(WindowDriver.WaitForLine(log, "First frame drawn."), "The window drew no frame.");
            var id = xdo.FindWindow(app.Process);
            Assert.False(string.IsNullOrEmpty(id), "The window cannot be found by its title.");
            void Click((int X, int Y) at) => xdo.Run("mousemove", "--window", id!, Text(at.X), Text(at.Y), "click", "1");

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
                xdo.Run("mousemove", "--window", id!, Text(key.X), Text(key.Y), "mousedown", "1");
                Thread.Sleep(TimeSpan.FromSeconds(4));
                xdo.Run("mouseup", "1");
            }
            Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("NumberGate: a wrong answer.", StringComparison.Ordinal)
                || WindowDriver.ReadLog(log).Contains("the keypad rests", StringComparison.Ordinal)), "No wrong answer was counted.");
            var text = WindowDriver.ReadLog(log);
            Assert.DoesNotContain("NumberGate: passed.", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Scene loaded: ParentsCorner", text, StringComparison.Ordinal);
            Assert.Contains("the keypad rests for 60 s.", text, StringComparison.Ordinal);
        }
        finally
        {
            app.Process.Kill();
            app.Process.WaitForExit();
        }
    }

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);
}
