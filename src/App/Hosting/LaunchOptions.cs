namespace App.Hosting;

/// <summary>What the command line asks for in one run.</summary>
public sealed record LaunchOptions
{
    /// <summary>The scene to start in; null for build index 0.</summary>
    public string? Scene { get; init; }

    /// <summary>Write a PNG of the window to this file and exit.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Seconds of run time after which the screenshot is taken.</summary>
    public double ScreenshotAt { get; init; }

    /// <summary>Run without window and sound device.</summary>
    public bool Headless { get; init; }

    /// <summary>End the run after this many seconds of run time; null to run until closed.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Print the stored usage events and exit.</summary>
    public bool Stats { get; init; }

    /// <summary>A development run.</summary>
    public bool Development { get; init; }
}
