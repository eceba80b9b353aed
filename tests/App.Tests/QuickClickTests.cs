using System.Diagnostics;
using App.Tests.Support;

namespace App.Tests;

/// <summary>A press and release sent back to back, as a touchpad's tap or a synthetic click arrives, still make one click in the real window.</summary>
public sealed class QuickClickTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [DisplayFact]
    public void A_click_sent_back_to_back_on_the_play_button_opens_the_elevator()
    {
        var xdotool = TestEnvironment.FindProgram("xdotool");
        if (xdotool is null)
        {
            Assert.False(TestEnvironment.IsCi, "xdotool is missing: CI installs it (.ci/run).");
            return;
        }
        var data = temp.File("data");
        using var app = AppProcess.Start(new[] { "--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false", "--quit-after", "60" });
        var log = Path.Combine(data, "log.txt");
        Assert.True(WaitFor(() => LogHas(log, "Window open")), "The window did not open.");
        var window = Run(xdotool, "search", "--name", "Počítání s výtahem").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
        Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");

        // The play button sits under the window's middle, 200 of 1080 reference pixels below it (1280x720: 133 pixels).
        Run(xdotool, "mousemove", "--window", window!, "640", "493", "click", "1");

        Assert.True(WaitFor(() => LogHas(log, "Scene loaded: Elevator")), "The click on the play button was lost: no elevator.");
        app.Process.Kill();
        app.Process.WaitForExit();
    }

    private static bool LogHas(string path, string text)
    {
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var reader = new StreamReader(stream);
            return reader.ReadToEnd().Contains(text, StringComparison.Ordinal);
        }
        catch (IOException)
        {
            return false;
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

    private static string Run(string program, params string[] args)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
        return output.GetAwaiter().GetResult();
    }
}
