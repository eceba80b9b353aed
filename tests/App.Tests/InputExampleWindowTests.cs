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

    [DisplayFact]
    public void Arrow_keys_walk_the_figure_and_a_drag_of_the_joystick_points_it()
    {
        var xdotool = TestEnvironment.FindProgram("xdotool");
        if (xdotool is null)
        {
            Assert.False(TestEnvironment.IsCi, "xdotool is missing: CI installs it (.ci/run).");
            return;
        }
        using var display = OwnDisplay.Start();
        display_ = display?.Name ?? Environment.GetEnvironmentVariable("DISPLAY");
        var data = temp.File("data");
        var log = Path.Combine(data, "log.txt");
        using var app = AppProcess.Start(["--scene", "InputExample", "--dev", "--data-dir", data, "--Sound:Enabled=false",
            $"--Window:Width={Width}", $"--Window:Height={Height}", "--quit-after", "90"],
            new Dictionary<string, string?> { ["DISPLAY"] = display_ });
        Assert.True(WaitFor(() => Log(log).Contains("Window open", StringComparison.Ordinal)), "The window did not open.");
        var window = Run(xdotool, "search", "--pid", Str(app.Process.Id), "--name", "Počítání s výtahem").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");
        // The how-to plays first; then the readout shows the controls at rest.
        Assert.True(WaitFor(() => Log(log).Contains("InputExample: horizontal: None   vertical: None", StringComparison.Ordinal)), "The how-to did not hand over control.");
        Run(xdotool, "windowfocus", "--sync", window!);

        Run(xdotool, "keydown", "--window", window!, "Right");
        Assert.True(WaitFor(() => Log(log).Contains("InputExample: horizontal: Right   vertical: None", StringComparison.Ordinal)), "The right arrow did not reach the controller.");
        Thread.Sleep(600);
        Run(xdotool, "keyup", "--window", window!, "Right");
        Assert.True(WaitFor(() => StopsAt(Log(log)) is not null), "The figure did not stop.");
        var (x, y) = StopsAt(Log(log))!.Value;
        Assert.True(x > 50 && y == -40, $"The figure should have walked right from (0, -40), it stopped at ({x}, {y}).");

        // The joystick's area: 280 reference pixels from the bottom left corner, scaled to the window.
        var scale = Math.Sqrt(Width / 1920.0 * (Height / 1080.0));
        var cx = (int)Math.Round(280 * scale);
        var cy = Height - (int)Math.Round(280 * scale);
        Run(xdotool, "mousemove", "--window", window!, Str(cx), Str(cy), "mousedown", "1");
        Thread.Sleep(150);
        Run(xdotool, "mousemove", "--window", window!, Str(cx + 30), Str(cy - 30));
        Thread.Sleep(100);
        Run(xdotool, "mousemove", "--window", window!, Str(cx + 70), Str(cy - 70));
        Assert.True(WaitFor(() => Log(log).Contains("InputExample: horizontal: Right   vertical: Up   action: Release   joystick: 45°", StringComparison.Ordinal)),
            "The drag up and right did not point the joystick up and right.");
        Run(xdotool, "mousemove", "--window", window!, Str(cx - 70), Str(cy));
        Assert.True(WaitFor(() => Log(log).Contains("InputExample: horizontal: Left   vertical: None   action: Release   joystick: 270°", StringComparison.Ordinal)),
            "The drag to the left did not point the joystick left.");
        Run(xdotool, "mouseup", "1");
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    private string? display_;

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

    private static string Log(string path)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd();
        }
        catch (IOException)
        {
            return "";
        }
    }

    /// <summary>Waits (bounded, 60 s) for something the program writes into its log.</summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(60))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    private string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (display_ is not null) start.Environment["DISPLAY"] = display_;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
        return output.GetAwaiter().GetResult();
    }

    /// <summary>An Xvfb server of the test's own, on the display number it picks; null where Xvfb is missing.</summary>
    private sealed class OwnDisplay : IDisposable
    {
        private readonly Process server;

        private OwnDisplay(Process server, string name)
        {
            this.server = server;
            Name = name;
        }

        public string Name { get; }

        public static OwnDisplay? Start()
        {
            var xvfb = TestEnvironment.FindProgram("Xvfb");
            if (xvfb is null) return null;
            var start = new ProcessStartInfo(xvfb) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { "-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp" }) start.ArgumentList.Add(a);
            var server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var number = server.StandardOutput.ReadLineAsync();
            if (!number.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(number.Result))
            {
                server.Kill();
                server.Dispose();
                throw new InvalidOperationException("Xvfb did not say which display it serves.");
            }
            return new OwnDisplay(server, ":" + number.Result.Trim());
        }

        public void Dispose()
        {
            if (!server.HasExited) server.Kill();
            server.WaitForExit();
            server.Dispose();
        }
    }
}
