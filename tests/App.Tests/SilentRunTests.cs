/*
 * Runs the program with its sound servers made unreachable and checks that it still exits well,
 * writes its screenshot and logs the silence.
 */
using App.Tests.Support;

namespace App.Tests;

public sealed class SilentRunTests : IDisposable
{
    private readonly TempFolder temp = new();

    [DisplayFact]
    public void Without_a_sound_server_the_program_runs_silent_and_says_so_once()
    {
        var data = temp.File("data");
        var shot = temp.File("silent.png");
        // The two sound variables point PulseAudio and ALSA at nothing usable; the null removes CI
        // from the child's environment.
        var (exit, _, error) = AppProcess.Run(
            new[] { "--screenshot", shot, "--at", "0.3", "--scene", "Demo", "--data-dir", data },
            new Dictionary<string, string?>
            {
                ["PULSE_SERVER"] = "unix:/nonexistent/pulse/native",
                ["ALSA_CONFIG_PATH"] = "/dev/null",
                ["CI"] = null,
            });
        Assert.True(exit == 0, $"Exit code {exit}: {error}");
        Assert.True(File.Exists(shot), "No screenshot was written.");
        var lines = File.ReadAllLines(Path.Combine(data, "log.txt"));
        // Single fails on a repeated line as well as on a missing one.
        Assert.Single(lines, l => l.Contains("No sound device can be opened: the game runs silent.", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("sound: silent", StringComparison.Ordinal));
    }

    public void Dispose() => temp.Dispose();
}
