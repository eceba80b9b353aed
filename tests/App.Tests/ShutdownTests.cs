/*
 * Starts the built program as a child process, ends it with a termination signal and checks how it
 * shuts down. Both tests poll the log for a line showing that the program is up before they signal
 * it. After the exit they check the code, then what the shutdown logged.
 */
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using App.Tests.Support;

namespace App.Tests;

public sealed class ShutdownTests : IDisposable
{
    private const int SigTerm = 15;
    /// <summary>
    /// xUnit disposes the test class after the method's using locals, so the child process has
    /// ended before its data folder goes.
    /// </summary>
    private readonly TempFolder temp = new();

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which a program cannot handle; SIGTERM can be handled.
    /// </summary>
    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    public void Dispose() => temp.Dispose();

    private string Log(string data) => Path.Combine(data, "log.txt");

    /// <summary>
    /// False while the log does not exist, so polling can begin at once.
    /// </summary>
    private bool LogSays(string data, string text) =>
        File.Exists(Log(data)) && File.ReadAllText(Log(data)).Contains(text, StringComparison.Ordinal);

    [Fact]
    public void A_termination_request_ends_a_headless_run_cleanly()
    {
        var data = temp.File("data");
        using var app = AppProcess.Start(new[] { "--headless", "--data-dir", data });
        Assert.True(SpinWait.SpinUntil(() => LogSays(data, "Headless run in real time"), TimeSpan.FromSeconds(60)), "The headless run did not start.");
        Signal(app.Process.Id, SigTerm);
        var (exit, _, error) = app.WaitForExit();
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        // The log file's writer wrote out what was logged up to the end.
        Assert.True(LogSays(data, "[info] The headless run has ended."), "The log lost its last lines.");
    }

    [DisplayFact]
    public void Closing_the_window_releases_textures_the_sound_device_and_the_window()
    {
        using var sink = SoundSinkLock.Take();
        var data = temp.File("data");
        using var app = AppProcess.Start(new[] { "--dev", "--scene", "Demo", "--data-dir", data });
        Assert.True(SpinWait.SpinUntil(() => LogSays(data, "First frame drawn."), TimeSpan.FromSeconds(60)), "The window drew no frame.");
        Signal(app.Process.Id, SigTerm);
        var (exit, _, error) = app.WaitForExit();
        Assert.True(exit == 0, $"Exit code {exit}: {error}");

        var log = File.ReadAllText(Log(data));
        Assert.Contains("The window is closed.", log, StringComparison.Ordinal);
        // "Window closed: 12 sprite textures released (0 left)." gives groups 12 and 0; the
        // optional third fails without failing the match.
        var closed = Regex.Match(log, @"Window closed: (\d+) sprite textures released \((\d+) left\)(, the sound device closed)?\.");
        Assert.True(closed.Success, "The host did not say what it released.");
        Assert.True(int.Parse(closed.Groups[1].Value) >= 1, "The demo's pictures were never uploaded.");
        Assert.Equal("0", closed.Groups[2].Value);
        // The device must be reported closed exactly when the log mentions one.
        Assert.Equal(log.Contains("sound: sound device", StringComparison.Ordinal), closed.Groups[3].Success);
    }
}
