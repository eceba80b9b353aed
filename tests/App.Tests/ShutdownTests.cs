using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using App.Tests.Support;

namespace App.Tests;

public sealed class ShutdownTests : IDisposable
{
    private const int SigTerm = 15;
    private readonly TempFolder temp = new();

    [DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    public void Dispose() => temp.Dispose();

    private string Log(string data) => Path.Combine(data, "log.txt");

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
    }

    [DisplayFact]
    public void Closing_the_window_releases_textures_the_audio_stream_the_device_and_the_window()
    {
        using var sink = SoundSinkLock.Take();
        var data = temp.File("data");
        using var app = AppProcess.Start(new[] { "--dev", "--scene", "Demo", "--data-dir", data });
        Assert.True(SpinWait.SpinUntil(() => LogSays(data, "Texture loaded successfully (256x256 | R8G8B8A8"), TimeSpan.FromSeconds(60)), "The demo's ball was never uploaded.");
        Signal(app.Process.Id, SigTerm);
        var (exit, _, error) = app.WaitForExit();
        Assert.True(exit == 0, $"Exit code {exit}: {error}");

        var log = File.ReadAllText(Log(data));
        Assert.Contains("The window is closed.", log, StringComparison.Ordinal);
        var loaded = Regex.Matches(log, @"TEXTURE: \[ID (\d+)\] Texture loaded").Select(m => m.Groups[1].Value).ToHashSet();
        var unloaded = Regex.Matches(log, @"TEXTURE: \[ID (\d+)\] (Unloaded texture data|Default texture unloaded)").Select(m => m.Groups[1].Value).ToHashSet();
        Assert.True(loaded.Count >= 3, $"Only {loaded.Count} textures were loaded.");
        Assert.Empty(loaded.Except(unloaded));
        Assert.Contains("raylib: Window closed successfully", log, StringComparison.Ordinal);
        if (log.Contains("sound: sound device", StringComparison.Ordinal))
        {
            Assert.Contains("STREAM: Unloaded audio stream data", log, StringComparison.Ordinal);
            Assert.Contains("AUDIO: Device closed successfully", log, StringComparison.Ordinal);
        }
    }
}
