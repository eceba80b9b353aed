namespace Tests.Shared.Display;

/// <summary>What the machine running the tests offers: a display, a sound server's tools, CI.</summary>
public static class TestEnvironment
{
    /// <summary>True when CI=true: tests that need a display or a sound server must run, and fail loudly.</summary>
    public static bool IsCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when an X or Wayland display is set.</summary>
    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>Whether a PulseAudio server with a sink named "game" answers (pactl list short sinks).</summary>
    public static bool HasGameSink()
    {
        var pactl = FindProgram("pactl");
        if (pactl is null) return false;
        var start = new System.Diagnostics.ProcessStartInfo(pactl, "list short sinks") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        using var process = System.Diagnostics.Process.Start(start);
        if (process is null) return false;
        var output = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromSeconds(10)))
        {
            process.Kill();
            return false;
        }
        return process.ExitCode == 0 && output.GetAwaiter().GetResult().Split('\n').Any(l => l.Split('\t').ElementAtOrDefault(1) == "game");
    }

    /// <summary>The full path of a program on PATH, or null.</summary>
    public static string? FindProgram(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    /// <summary>The repository's root folder (the one holding CountingGame.slnx).</summary>
    public static string RepoRoot => BuiltProgram.RepoRoot;

    /// <summary>The assets folder of the repository.</summary>
    public static string AssetsRoot => Path.Combine(RepoRoot, "assets");
}
