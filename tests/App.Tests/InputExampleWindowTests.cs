using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using App.Tests.Support;
using Tests.Shared;
using Tests.Shared.Display;

namespace App.Tests;

/// <summary>
/// The input example in the real window, driven as a user would with xdotool: arrow keys through the
/// real keyboard path walk the figure, and a drag of the joystick's handle gives the direction it points
/// to. What the scene reads is observed in its debug lines (a development run). The program gets an X
/// server of its own where Xvfb is at hand, so that other tests' windows cannot take its keys.
/// </summary>
public sealed partial class InputExampleWindowTests : IDisposable
{
    private const int Width = 1280, Height = 720;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [XdotoolFact]
    public void Arrow_keys_walk_the_figure_and_a_drag_of_the_joystick_points_it()
    {
        using var display = OwnDisplay.Start(Width + 320, Height + 180);
        var xdo = new WindowDriver(display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY"));
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        using var app = AppProcess.Start(["--scene", "InputExample", "--dev", "--data-dir", data, "--Sound:Enabled=false",
            $"--Window:Width={Width}", $"--Window:Height={Height}", "--quit-after", "90"],
            new Dictionary<string, string?> { ["DISPLAY"] = xdo.Display });
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("Window open", StringComparison.Ordinal)), "The window did not open.");
        var window = xdo.FindWindow(app.Process);
        Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");
        // The how-to plays first; then the readout shows the controls at rest.
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("InputExample: horizontal: None   vertical: None", StringComparison.Ordinal)), "The how-to did not hand over control.");
        xdo.Run("windowfocus", "--sync", window!);

        xdo.Run("keydown", "--window", window!, "Right");
        const string Right = "InputExample: horizontal: Right   vertical: None";
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains(Right, StringComparison.Ordinal)), "The right arrow did not reach the controller.");
        // Held for 0.6 s after the program took it, by its own log, however late the log is read.
        var left = WindowDriver.LogTimes(log, Right)[0].AddSeconds(0.6) - DateTimeOffset.UtcNow;
        if (left > TimeSpan.Zero) Thread.Sleep(left);
        xdo.Run("keyup", "--window", window!, "Right");
        Assert.True(WindowDriver.WaitFor(() => StopsAt(WindowDriver.ReadLog(log)) is not null), "The figure did not stop.");
        var (x, y) = StopsAt(WindowDriver.ReadLog(log))!.Value;
        Assert.True(x > 50 && y == -40, $"The figure should have walked right from (0, -40), it stopped at ({x}, {y}).");

        // The joystick's area: 280 reference pixels from the bottom left corner, scaled to the window.
        var scale = Math.Sqrt(Width / 1920.0 * (Height / 1080.0));
        var cx = (int)Math.Round(280 * scale);
        var cy = Height - (int)Math.Round(280 * scale);
        xdo.Run("mousemove", "--window", window!, Str(cx), Str(cy), "mousedown", "1");
        Thread.Sleep(150);
        xdo.Run("mousemove", "--window", window!, Str(cx + 30), Str(cy - 30));
        Thread.Sleep(100);
        xdo.Run("mousemove", "--window", window!, Str(cx + 70), Str(cy - 70));
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("InputExample: horizontal: Right   vertical: Up   action: Release   joystick: 45°", StringComparison.Ordinal)),
            "The drag up and right did not point the joystick up and right.");
        xdo.Run("mousemove", "--window", window!, Str(cx - 70), Str(cy));
        Assert.True(WindowDriver.WaitFor(() => WindowDriver.ReadLog(log).Contains("InputExample: horizontal: Left   vertical: None   action: Release   joystick: 270°", StringComparison.Ordinal)),
            "The drag to the left did not point the joystick left.");
        xdo.Run("mouseup", "1");
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    private static string Str(int v) => v.ToString(CultureInfo.InvariantCulture);

    // The last place the figure stopped at, from its debug lines.
    private static (int X, int Y)? StopsAt(string log)
    {
        var m = StopLine().Matches(log);
        if (m.Count == 0) return null;
        var last = m[^1];
        return (int.Parse(last.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(last.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    [GeneratedRegex(@"Figure: stops at \((-?\d+), (-?\d+)\)")]
    private static partial Regex StopLine();
}
