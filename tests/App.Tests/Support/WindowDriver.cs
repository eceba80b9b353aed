using System.Diagnostics;

namespace App.Tests.Support;

/// <summary>
/// Drives the program's real window as a user would, with xdotool on one display, and watches the program's
/// log file for what the program says it did. Waits are bounded (60 s).
/// </summary>
public sealed class WindowDriver(string xdotool, string? display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The display the driver works on (null: the test's own DISPLAY).</summary>
    public string? Display { get; } = display;

    /// <summary>xdotool, or null where it is missing (then CI fails the test: .ci/run installs it).</summary>
    public static string? FindXdotool()
    {
        var xdotool = TestEnvironment.FindProgram("xdotool");
        Assert.False(xdotool is null && TestEnvironment.IsCi, "xdotool is missing: CI installs it (.ci/run).");
        return xdotool;
    }

    /// <summary>Runs xdotool with <paramref name="args"/> and returns what it printed.</summary>
    public string Run(params string[] args)
    {
        var start = new ProcessStartInfo(xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Display is not null) start.Environment["DISPLAY"] = Display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30))) process.Kill();
        return output.GetAwaiter().GetResult();
    }

    /// <summary>The program's window, found by its process and title; null when it has none.</summary>
    public string? FindWindow(Process program) =>
        Run("search", "--pid", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Počítání s výtahem")
            .Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    /// <summary>The log file's text so far ("" while it does not exist).</summary>
    public static string ReadLog(string path)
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

    /// <summary>Waits, bounded, until the condition holds; tells whether it did.</summary>
    public static bool WaitFor(Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Limit)
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>Waits, bounded, until the log holds <paramref name="text"/>.</summary>
    public static bool WaitForLine(string log, string text) => WaitFor(() => ReadLog(log).Contains(text, StringComparison.Ordinal));
}
