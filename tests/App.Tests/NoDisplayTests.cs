/*
 * Starts the program as a process of its own with DISPLAY absent or pointing to a display that
 * does not answer, then reads its exit code and error output.
 */
using App.Tests.Support;

namespace App.Tests;

/// <summary>Without a display the program says so in one line and exits 1, from the window library's own failure to start.</summary>
public sealed class NoDisplayTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Theory]
    [InlineData(null, "DISPLAY is not set")]
    [InlineData(":97", "the display :97 cannot be reached")]
    public void The_program_without_a_display_exits_1_with_one_line_that_names_what_is_missing(string? display, string missing)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        // WAYLAND_DISPLAY is null in both cases, so that a Wayland session on the test machine
        // cannot take the place of the X display.
        var (exit, _, error) = AppProcess.Run(
            new[] { "--data-dir", temp.File("data") },
            new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

        Assert.Equal(1, exit);
        // Single fails on a second [error] line as well as on none; lines without that prefix may
        // stand around it.
        var line = Assert.Single(error.Split('\n'), l => l.StartsWith("[error]", StringComparison.Ordinal));
        Assert.Contains(missing, line, StringComparison.Ordinal);
        Assert.Contains("--headless", line, StringComparison.Ordinal);
    }
}
