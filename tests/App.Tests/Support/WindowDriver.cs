using System.Diagnostics;
using System.Globalization;

namespace App.Tests.Support;

/// <summary>
/// Drives the program's real window as a user would, with xdotool on one display, and watches the program's
/// log file for what the program says it did. Waits are bounded (60 s).
/// </summary>
public sealed class WindowDriver(string? display)
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The display the driver works on (null: the test's own DISPLAY).</summary>
    public string? Display { get; } = display;

    /// <summary>Runs xdotool with <paramref name="args"/>; fails the test when it fails; returns what it printed.</summary>
    public string Run(params string[] args)
    {
        var (exit, output, error) = Xdotool(args);
        Assert.True(exit == 0, $"xdotool {string.Join(' ', args)} failed: {error}");
        return output;
    }

    /// <summary>
    /// Sends <paramref name="count"/> zero-length clicks 5 ms apart (faster than any hand) into <paramref name="window"/>,
    /// alternately at (x, y) and one pixel to the right. The X server stamps a synthetic click with the moment it reads
    /// it, so a loaded server can give two clicks sent 5 ms apart the same millisecond; at the same place those would
    /// look like one press reported twice, which the program drops. The pixel between them keeps them two.
    /// </summary>
    public void QuickClicks(string window, int x, int y, int count)
    {
        var args = new List<string>();
        for (var i = 0; i < count; i++)
        {
            if (i > 0) args.AddRange(["sleep", "0.005"]);
            args.AddRange(["mousemove", "--window", window, (x + i % 2).ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture), "click", "1"]);
        }
        Run([.. args]);
    }

    /// <summary>
    /// Starts the program on its home scene on this display, in a window of <paramref name="width"/>x<paramref name="height"/>
    /// with its data in <paramref name="data"/> and no sound, and waits for its first frame and its window.
    /// </summary>
    /// <returns>The running program and its window's id.</returns>
    public (AppProcess.Running App, string Window) StartHome(string data, int width = 1280, int height = 720)
    {
        var app = AppProcess.Start(
            ["--scene", "Home", "--dev", "--data-dir", data, "--Sound:Enabled=false",
                "--Window:Width=" + width.ToString(CultureInfo.InvariantCulture), "--Window:Height=" + height.ToString(CultureInfo.InvariantCulture), "--quit-after", "120"],
            new Dictionary<string, string?> { ["DISPLAY"] = Display });
        try
        {
            Assert.True(WaitForLine(Path.Combine(data, "log.txt"), "First frame drawn."), "The window drew no frame.");
            var window = FindWindow(app.Process);
            Assert.False(string.IsNullOrEmpty(window), "The window cannot be found by its title.");
            return (app, window!);
        }
        catch
        {
            app.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Puts each letter of <paramref name="text"/> beyond ASCII on a spare key of this display's keyboard for good (xmodmap).
    /// Without that, xdotool lends a key to such a letter and takes it back as soon as it has pressed it; a program that
    /// reads its events late (a loaded machine) then reads the press by the map as it is again, and the letter comes out
    /// wrong or not at all. Only for a display of the test's own: the keyboard map is the display's.
    /// </summary>
    public void KeepLettersOnKeys(string text)
    {
        var spare = new Queue<int>(Xmodmap("-pke").Split('\n')
            .Select(line => line.Split('=', 2))
            .Where(parts => parts.Length == 2 && parts[0].StartsWith("keycode", StringComparison.Ordinal) && parts[1].Trim().Length == 0)
            .Select(parts => int.Parse(parts[0]["keycode".Length..].Trim(), CultureInfo.InvariantCulture)));
        foreach (var rune in text.EnumerateRunes().Where(r => r.Value > 0x7F).Distinct())
        {
            Assert.True(spare.Count > 0, "The display's keyboard has no spare key left.");
            // The same letter on both levels, so that neither Shift nor its absence turns it into the other case.
            var keysym = "U" + rune.Value.ToString("X4", CultureInfo.InvariantCulture);
            Xmodmap("-e", $"keycode {spare.Dequeue().ToString(CultureInfo.InvariantCulture)} = {keysym} {keysym}");
        }
    }

    private string Xmodmap(params string[] args)
    {
        var start = new ProcessStartInfo("xmodmap") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Display is not null) start.Environment["DISPLAY"] = Display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xmodmap did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(30)), $"xmodmap {string.Join(' ', args)} did not end.");
        Assert.True(process.ExitCode == 0, $"xmodmap {string.Join(' ', args)} failed: {error.GetAwaiter().GetResult()}");
        return output.GetAwaiter().GetResult();
    }

    /// <summary>The program's window, found by its process and title; null when it has none yet.</summary>
    public string? FindWindow(Process program) =>
        Xdotool("search", "--pid", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "Počítání s výtahem")
            .Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();

    private (int Exit, string Output, string Error) Xdotool(params string[] args)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (Display is not null) start.Environment["DISPLAY"] = Display;
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start) ?? throw new InvalidOperationException("xdotool did not start.");
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(30)))
        {
            process.Kill();
            throw new TimeoutException($"xdotool {string.Join(' ', args)} did not end.");
        }
        return (process.ExitCode, output.GetAwaiter().GetResult(), error.GetAwaiter().GetResult());
    }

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

    /// <summary>Waits, bounded (by <paramref name="limit"/>, else 60 s), until the condition holds; tells whether it did.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan? limit = null)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < (limit ?? Limit))
        {
            if (condition()) return true;
            Thread.Sleep(100);
        }
        return condition();
    }

    /// <summary>
    /// When the program wrote each line of its log that holds <paramref name="text"/>, by the line's own time stamp:
    /// the program's timeline, which a loaded machine's delays in reading the log do not shift.
    /// </summary>
    public static IReadOnlyList<DateTimeOffset> LogTimes(string log, string text) =>
        ReadLog(log).Split('\n')
            .Where(l => l.Contains(text, StringComparison.Ordinal))
            .Select(l => DateTimeOffset.ParseExact(l[..l.IndexOf(' ', StringComparison.Ordinal)], "yyyy-MM-ddTHH:mm:ss.fffZ",
                System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal))
            .ToList();

    /// <summary>Waits, bounded, until the log holds <paramref name="text"/>.</summary>
    public static bool WaitForLine(string log, string text) => WaitFor(() => ReadLog(log).Contains(text, StringComparison.Ordinal));
}
