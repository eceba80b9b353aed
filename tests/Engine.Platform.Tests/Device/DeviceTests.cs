/*
 * Checks how a device opens web addresses and which platform it reports. Accepted addresses are
 * read back from a recording device, while the desktop device is tested through the start info it
 * builds and through small shell scripts that stand in for the system's opener. Devices built here
 * write to the test's own log, whose lines are captured so that refusals and failures can be
 * counted.
 */
using Engine.Platform.Device;
using Engine.Diagnostics;

namespace Engine.Platform.Tests.Device;

public sealed class DeviceTests
{
    private readonly CapturedLog captured = new();
    private readonly Log log = new();

    public DeviceTests() => log.AddSink(captured);

    /// <summary>
    /// The expected text is the normalised address, not the one passed in: a space becomes %20, and
    /// scheme and host turn to lower case while the path keeps its capitals.
    /// </summary>
    [Theory]
    [InlineData("https://www.example.cz/registrace?from=hra", "https://www.example.cz/registrace?from=hra")]
    [InlineData("http://example.org/a b", "http://example.org/a%20b")]
    [InlineData("HTTPS://Example.ORG/Path", "https://example.org/Path")]
    public async Task Absolute_http_and_https_addresses_are_opened(string url, string opened)
    {
        var device = new RecordingDevice(log);

        Assert.True(await device.OpenUrl(url));

        Assert.Equal([opened], device.OpenedUrls);
        // An opened address must leave the log empty, at any level the log lets through.
        Assert.Empty(captured.Lines);
    }

    [Theory]
    [InlineData("javascript:alert(1)")]
    [InlineData("file:///etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("//example.org/x")]
    [InlineData("mailto:dite@example.cz")]
    [InlineData("ftp://example.org/")]
    [InlineData("www.example.cz")]
    [InlineData("--help")]
    [InlineData("")]
    [InlineData(null)]
    public async Task Other_addresses_are_refused_with_a_warning(string? url)
    {
        var recording = new RecordingDevice(log);
        var desktop = new DesktopDevice(log);

        Assert.False(await recording.OpenUrl(url!));
        Assert.False(await desktop.OpenUrl(url!));

        Assert.Empty(recording.OpenedUrls);
        // Both devices write to the same log, so two warnings mean one from each.
        Assert.Equal(2, captured.Lines.Count(l => l.Level == LogLevel.Warning));
    }

    [Fact]
    public void The_desktop_browser_gets_the_address_as_one_argument_without_a_shell()
    {
        if (OperatingSystem.IsWindows()) return;

        var start = DesktopDevice.StartInfo("https://example.org/a%20b;rm%20-rf");

        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.False(start.UseShellExecute);
        Assert.Equal(["https://example.org/a%20b;rm%20-rf"], start.ArgumentList);
        // Process start refuses a start info that fills both Arguments and ArgumentList, so the
        // address may stand only in the list, where its semicolon stays part of one argument.
        Assert.Equal("", start.Arguments);
    }

    [Fact]
    public void The_desktop_program_reports_the_desktop_platform()
    {
        Assert.Equal(RuntimePlatformKind.Desktop, new DesktopDevice(log).Platform);
        Assert.Equal(RuntimePlatformKind.Android, new RecordingDevice(log, RuntimePlatformKind.Android).Platform);
    }

    [Theory]
    [InlineData("exit 0", true)]
    [InlineData("echo 'no method available' >&2; exit 3", false)]
    [InlineData("exit 1", false)]
    public async Task An_opener_that_fails_is_a_failure_and_one_that_finds_a_browser_is_not(string script, bool opened)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("opener-");
        try
        {
            var opener = Path.Combine(folder.FullName, "xdg-open");
            File.WriteAllText(opener, "#!/bin/sh\n" + script + "\n");
            // Without the execute bit the system could not start the script, and the exit codes
            // under test would never be reached.
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);

            Assert.Equal(opened, await new DesktopDevice(log, opener).OpenUrl("https://example.org/"));
            // "exit 3" must give false and one error line that mentions the exit code; "exit 0"
            // gives true and none.
            Assert.Equal(opened ? 0 : 1, captured.Lines.Count(l => l.Level == LogLevel.Error && l.Message.Contains("exit code", StringComparison.Ordinal)));
        }
        finally
        {
            folder.Delete(true);
        }
    }

    [Fact]
    public async Task An_opener_that_keeps_running_counts_as_opened()
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("opener-");
        try
        {
            var opener = Path.Combine(folder.FullName, "browser");
            // For eight seconds there is no exit code to judge by, so an answer within that time
            // rests on the opener still running.
            File.WriteAllText(opener, "#!/bin/sh\nsleep 8\n");
            File.SetUnixFileMode(opener, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Assert.True(await new DesktopDevice(log, opener).OpenUrl("https://example.org/"));
        }
        finally
        {
            folder.Delete(true);
        }
    }
}
